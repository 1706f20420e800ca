using System.Numerics;
using System.Text;

namespace Meowrathon.Engine.Input;

/// <summary>
/// The input of one runtime: at the start of every frame it collects the events of its sources (the window's
/// devices, gamepads, code-fed input) and keeps the key, pointer, gamepad and action state that components read
/// during the frame. Created on first use and driven as a frame service.
/// </summary>
public sealed class InputSystem : IFrameService
{
    /// <summary>Gamepads told apart (numbered 0 to 3).</summary>
    public const int MaxGamepads = 4;

    private const int KeySlots = 512;
    private readonly List<IInputSource> _sources = new();
    private readonly List<InputEvent> _events = new();
    private readonly bool[] _down = new bool[KeySlots];
    private readonly bool[] _pressed = new bool[KeySlots];
    private readonly bool[] _released = new bool[KeySlots];
    private readonly bool[] _pointerDown = new bool[3];
    private readonly bool[] _pointerPressed = new bool[3];
    private readonly bool[] _pointerReleased = new bool[3];
    private readonly StringBuilder _typed = new();
    private readonly uint[] _padDown = new uint[MaxGamepads];
    private readonly bool[] _padConnected = new bool[MaxGamepads];
    private readonly Vector2[] _padStick = new Vector2[MaxGamepads];
    private uint _padPressed;
    private uint _padReleased;
    private string? _typedText;
    private float _stickDeadZone = 0.25f;

    private InputSystem() => Actions = new InputActions(this);

    /// <summary>This frame's events, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Pointer position in screen pixels (origin top-left).</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>Wheel notches turned this frame.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typedText ??= _typed.ToString();

    /// <summary>The named game actions ("Jump", "Left", "Right", "Use", "Pause").</summary>
    public InputActions Actions { get; }

    /// <summary>The kind of device the player used last (a key hint shows its buttons).</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.KeyboardMouse;

    /// <summary>The gamepad used last (its stick is <see cref="LeftStick"/>).</summary>
    public int LastGamepad { get; private set; }

    /// <summary>Gamepads plugged in now.</summary>
    public int ConnectedGamepads { get; private set; }

    /// <summary>
    /// Share of the stick's travel, from the centre, that reads as no movement (0 to 0.9; 0.25 by default):
    /// a worn stick resting off-centre moves nothing, and the rest of the travel is stretched to the full range.
    /// </summary>
    public float StickDeadZone
    {
        get => _stickDeadZone;
        set => _stickDeadZone = Math.Clamp(value, 0, 0.9f);
    }

    /// <summary>The last used gamepad's left stick after the dead zone: x to the right, y downwards, length at most 1.</summary>
    public Vector2 LeftStick => ApplyDeadZone(_padStick[LastGamepad], _stickDeadZone);

    /// <summary>Raised (during the input stage) when the player switches between keyboard/mouse and a gamepad.</summary>
    public event Action<InputDevice>? LastDeviceChanged;

    /// <summary>The input of <paramref name="runtime"/>, created (and added as a frame service) on first use.</summary>
    public static InputSystem Of(Runtime runtime) => runtime.Modules.Input;

    /// <summary>Makes the input of <paramref name="runtime"/> and adds it as a frame service; the runtime's modules call it once.</summary>
    internal static InputSystem Create(Runtime runtime)
    {
        var input = new InputSystem();
        runtime.AddService(input);
        return input;
    }

    /// <summary>Adds a source of events.</summary>
    public void AddSource(IInputSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    /// <summary>Removes a source.</summary>
    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsKeyDown(Key key) => Slot(key) is int i && _down[i];

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool WasKeyPressed(Key key) => Slot(key) is int i && _pressed[i];

    /// <summary>True in the frame <paramref name="key"/> went up.</summary>
    public bool WasKeyReleased(Key key) => Slot(key) is int i && _released[i];

    /// <summary>True while pointer button <paramref name="button"/> (0 left, 1 right, 2 middle) is held.</summary>
    public bool IsPointerDown(int button = 0) => (uint)button < 3 && _pointerDown[button];

    /// <summary>True in the frame the pointer button went down.</summary>
    public bool WasPointerPressed(int button = 0) => (uint)button < 3 && _pointerPressed[button];

    /// <summary>True in the frame the pointer button went up.</summary>
    public bool WasPointerReleased(int button = 0) => (uint)button < 3 && _pointerReleased[button];

    /// <summary>True while <paramref name="button"/> is held on any gamepad.</summary>
    public bool IsGamepadButtonDown(GamepadButton button)
    {
        uint bit = Bit(button);
        foreach (var d in _padDown)
        {
            if ((d & bit) != 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True in the frame <paramref name="button"/> went down on a gamepad.</summary>
    public bool WasGamepadButtonPressed(GamepadButton button) => (_padPressed & Bit(button)) != 0;

    /// <summary>True in the frame <paramref name="button"/> went up on a gamepad.</summary>
    public bool WasGamepadButtonReleased(GamepadButton button) => (_padReleased & Bit(button)) != 0;

    /// <summary>True while gamepad <paramref name="gamepad"/> is plugged in.</summary>
    public bool IsGamepadConnected(int gamepad) => (uint)gamepad < MaxGamepads && _padConnected[gamepad];

    /// <summary>
    /// A stick position after a radial dead zone: inside <paramref name="deadZone"/> it is zero, beyond it the length
    /// is rescaled from the dead zone's edge (0) to full travel (1), keeping the direction.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 raw, float deadZone)
    {
        float length = raw.Length();
        if (length <= deadZone || length == 0)
        {
            return Vector2.Zero;
        }

        float scaled = Math.Min(1, (length - deadZone) / (1 - deadZone));
        return raw * (scaled / length);
    }

    /// <inheritdoc />
    public void EarlyUpdate()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_pointerPressed);
        Array.Clear(_pointerReleased);
        _padPressed = 0;
        _padReleased = 0;
        _typed.Clear();
        _typedText = null;
        ScrollDelta = 0;
        _events.Clear();
        Actions.BeginFrame();
        foreach (var s in _sources)
        {
            s.Poll(_events);
        }

        var device = LastDevice;
        for (int i = 0; i < _events.Count; i++)
        {
            // Every source's events carry the modifiers held at their moment, whether the source knew them or not.
            var e = _events[i];
            var held = HeldModifiers();
            if ((e.Modifiers & held) != held)
            {
                e = e with { Modifiers = e.Modifiers | held };
                _events[i] = e;
            }

            Apply(e);
            device = DeviceOf(e) ?? device;
        }

        Actions.AfterEvents();
        if (device != LastDevice)
        {
            LastDevice = device;
            LastDeviceChanged?.Invoke(device);
        }
    }

    /// <inheritdoc />
    public void LateFrame()
    {
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown when Slot(e.Key) is int i:
                if (!_down[i])
                {
                    _pressed[i] = true;
                }

                _down[i] = true;
                break;
            case InputEventKind.KeyUp when Slot(e.Key) is int i:
                if (_down[i])
                {
                    _released[i] = true;
                }

                _down[i] = false;
                break;
            case InputEventKind.Character:
                _typed.Append(e.Character);
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown when (uint)e.Button < 3:
                PointerPosition = e.Position;
                _pointerPressed[e.Button] |= !_pointerDown[e.Button];
                _pointerDown[e.Button] = true;
                break;
            case InputEventKind.PointerUp when (uint)e.Button < 3:
                PointerPosition = e.Position;
                _pointerReleased[e.Button] |= _pointerDown[e.Button];
                _pointerDown[e.Button] = false;
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Scroll;
                break;
            case InputEventKind.GamepadDown when (uint)e.Gamepad < MaxGamepads:
                _padPressed |= Bit(e.Pad) & ~_padDown[e.Gamepad];
                _padDown[e.Gamepad] |= Bit(e.Pad);
                LastGamepad = e.Gamepad;
                break;
            case InputEventKind.GamepadUp when (uint)e.Gamepad < MaxGamepads:
                _padReleased |= Bit(e.Pad) & _padDown[e.Gamepad];
                _padDown[e.Gamepad] &= ~Bit(e.Pad);
                break;
            case InputEventKind.GamepadAxisMove when (uint)e.Gamepad < MaxGamepads:
                ref var stick = ref _padStick[e.Gamepad];
                float v = Math.Clamp(e.Value, -1, 1);
                if (e.Axis == GamepadAxis.LeftX)
                {
                    stick.X = v;
                }
                else if (e.Axis == GamepadAxis.LeftY)
                {
                    stick.Y = v;
                }

                if (ApplyDeadZone(stick, _stickDeadZone) != Vector2.Zero)
                {
                    LastGamepad = e.Gamepad;
                }

                break;
            case InputEventKind.GamepadConnected when (uint)e.Gamepad < MaxGamepads && !_padConnected[e.Gamepad]:
                _padConnected[e.Gamepad] = true;
                ConnectedGamepads++;
                break;
            case InputEventKind.GamepadDisconnected when (uint)e.Gamepad < MaxGamepads && _padConnected[e.Gamepad]:
                // Nothing stays held on a gamepad that is gone.
                _padReleased |= _padDown[e.Gamepad];
                _padDown[e.Gamepad] = 0;
                _padStick[e.Gamepad] = Vector2.Zero;
                _padConnected[e.Gamepad] = false;
                ConnectedGamepads--;
                break;
        }
    }

    private InputDevice? DeviceOf(in InputEvent e) => e.Kind switch
    {
        InputEventKind.KeyDown or InputEventKind.Character or InputEventKind.PointerDown or InputEventKind.Scroll => InputDevice.KeyboardMouse,
        InputEventKind.GamepadDown => InputDevice.Gamepad,
        InputEventKind.GamepadAxisMove when ApplyDeadZone(_padStick[(uint)e.Gamepad < MaxGamepads ? e.Gamepad : 0], _stickDeadZone) != Vector2.Zero => InputDevice.Gamepad,
        _ => null,
    };

    private KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (_down[(int)Key.LeftShift] || _down[(int)Key.RightShift])
        {
            m |= KeyModifiers.Shift;
        }

        if (_down[(int)Key.LeftControl] || _down[(int)Key.RightControl])
        {
            m |= KeyModifiers.Control;
        }

        if (_down[(int)Key.LeftAlt] || _down[(int)Key.RightAlt])
        {
            m |= KeyModifiers.Alt;
        }

        return m;
    }

    private static uint Bit(GamepadButton button) => button is > GamepadButton.None and <= GamepadButton.RightStick ? 1u << (int)button : 0;

    private static int? Slot(Key key) => (int)key is > 0 and < KeySlots ? (int)key : null;
}
