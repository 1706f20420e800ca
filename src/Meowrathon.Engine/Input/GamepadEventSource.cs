namespace Meowrathon.Engine.Input;

/// <summary>
/// Turns gamepad state, read once a frame, into input events: plugging in and out, each button going down or
/// up, and the left stick's axes when they move. A gamepad unplugged with buttons held releases them first, so
/// nothing stays held. Gamepads report state, not events, so a press and release between two reads is not seen.
/// </summary>
public sealed class GamepadEventSource : IInputSource
{
    /// <summary>Smallest axis change reported (smaller ones are sensor noise).</summary>
    public const float AxisEpsilon = 0.01f;

    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToArray();
    private static readonly GamepadAxis[] Axes = [GamepadAxis.LeftX, GamepadAxis.LeftY];
    private readonly IGamepadReader _reader;
    private readonly bool[] _connected = new bool[InputSystem.MaxGamepads];
    private readonly bool[,] _down = new bool[InputSystem.MaxGamepads, Buttons.Length];
    private readonly float[,] _axis = new float[InputSystem.MaxGamepads, Axes.Length];

    /// <summary>Reads gamepads through <paramref name="reader"/>.</summary>
    public GamepadEventSource(IGamepadReader reader) => _reader = reader;

    /// <inheritdoc />
    public void Poll(List<InputEvent> events)
    {
        for (int pad = 0; pad < InputSystem.MaxGamepads; pad++)
        {
            bool connected = _reader.IsConnected(pad);
            if (connected && !_connected[pad])
            {
                _connected[pad] = true;
                events.Add(InputEvent.PadConnected(pad));
            }

            for (int i = 0; i < Buttons.Length; i++)
            {
                bool down = connected && _reader.IsDown(pad, Buttons[i]);
                if (down != _down[pad, i])
                {
                    _down[pad, i] = down;
                    events.Add(down ? InputEvent.PadDown(Buttons[i], pad) : InputEvent.PadUp(Buttons[i], pad));
                }
            }

            for (int i = 0; i < Axes.Length; i++)
            {
                float value = connected ? Math.Clamp(_reader.Axis(pad, Axes[i]), -1, 1) : 0;
                if (MathF.Abs(value - _axis[pad, i]) >= AxisEpsilon || (value == 0 && _axis[pad, i] != 0))
                {
                    _axis[pad, i] = value;
                    events.Add(InputEvent.PadAxis(Axes[i], value, pad));
                }
            }

            if (!connected && _connected[pad])
            {
                _connected[pad] = false;
                events.Add(InputEvent.PadDisconnected(pad));
            }
        }
    }
}
