using System.Numerics;
using System.Text;

namespace Meowrathon.Engine.Input;

/// <summary>
/// The input of one runtime: at the start of every frame it collects the events of its sources (the window's
/// devices, code-fed input) and keeps the key, pointer and action state that components read during the frame.
/// Created on first use and driven as a frame service.
/// </summary>
public sealed class InputSystem : IFrameService
{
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
    private string? _typedText;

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

    /// <summary>The input of <paramref name="runtime"/>, created (and added as a frame service) on first use.</summary>
    public static InputSystem Of(Runtime runtime)
    {
        var input = runtime.Modules.Find<InputSystem>();
        if (input == null)
        {
            input = new InputSystem();
            runtime.Modules.Set(input);
            runtime.AddService(input);
        }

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

    /// <inheritdoc />
    public void EarlyUpdate()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_pointerPressed);
        Array.Clear(_pointerReleased);
        _typed.Clear();
        _typedText = null;
        ScrollDelta = 0;
        _events.Clear();
        Actions.BeginFrame();
        foreach (var s in _sources)
        {
            s.Poll(_events);
        }

        foreach (var e in _events)
        {
            Apply(e);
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
        }
    }

    private static int? Slot(Key key) => (int)key is > 0 and < KeySlots ? (int)key : null;
}
