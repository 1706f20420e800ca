using System.Numerics;

namespace Meowrathon.Engine.Input;

/// <summary>What happened in one input event.</summary>
public enum InputEventKind
{
    /// <summary>A key went down (or, with <see cref="InputEvent.Repeat"/>, the held key repeated).</summary>
    KeyDown,

    /// <summary>A key went up.</summary>
    KeyUp,

    /// <summary>A character was typed.</summary>
    Character,

    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove,

    /// <summary>A pointer button went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,

    /// <summary>A pointer button went up at <see cref="InputEvent.Position"/>.</summary>
    PointerUp,

    /// <summary>The wheel turned by <see cref="InputEvent.Scroll"/> notches (positive: away from the user).</summary>
    Scroll,

    /// <summary>Gamepad button <see cref="InputEvent.Pad"/> went down on gamepad <see cref="InputEvent.Gamepad"/>.</summary>
    GamepadDown,

    /// <summary>Gamepad button <see cref="InputEvent.Pad"/> went up.</summary>
    GamepadUp,

    /// <summary>Gamepad axis <see cref="InputEvent.Axis"/> moved to <see cref="InputEvent.Value"/> (raw, before the dead zone).</summary>
    GamepadAxisMove,

    /// <summary>Gamepad <see cref="InputEvent.Gamepad"/> was plugged in.</summary>
    GamepadConnected,

    /// <summary>Gamepad <see cref="InputEvent.Gamepad"/> was unplugged (its held buttons were released just before).</summary>
    GamepadDisconnected,
}

/// <summary>
/// One input event. Positions are screen pixels with the origin at the top-left. Events of a frame are handled
/// in order, so a press and a release in the same frame still make a click. <see cref="Modifiers"/> are the
/// modifier keys held when the event happened (the input system fills them in for every source).
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Key Key = Key.None,
    char Character = '\0',
    Vector2 Position = default,
    int Button = 0,
    float Scroll = 0,
    KeyModifiers Modifiers = KeyModifiers.None,
    bool Repeat = false,
    GamepadButton Pad = GamepadButton.None,
    int Gamepad = 0,
    GamepadAxis Axis = GamepadAxis.None,
    float Value = 0)
{
    /// <summary>A key press.</summary>
    public static InputEvent Down(Key key) => new(InputEventKind.KeyDown, key);

    /// <summary>A key press with modifiers held (Shift+Tab, Alt+Enter).</summary>
    public static InputEvent Down(Key key, KeyModifiers modifiers) => new(InputEventKind.KeyDown, key, Modifiers: modifiers);

    /// <summary>The held key repeating (as the system's key repeat delivers it).</summary>
    public static InputEvent Repeated(Key key) => new(InputEventKind.KeyDown, key, Repeat: true);

    /// <summary>A key release.</summary>
    public static InputEvent Up(Key key) => new(InputEventKind.KeyUp, key);

    /// <summary>A typed character.</summary>
    public static InputEvent Char(char c) => new(InputEventKind.Character, Character: c);

    /// <summary>A pointer move.</summary>
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, Position: p);

    /// <summary>A pointer button press.</summary>
    public static InputEvent PointerDown(Vector2 p, int button = 0) => new(InputEventKind.PointerDown, Position: p, Button: button);

    /// <summary>A pointer button release.</summary>
    public static InputEvent PointerUp(Vector2 p, int button = 0) => new(InputEventKind.PointerUp, Position: p, Button: button);

    /// <summary>A wheel turn with the pointer at <paramref name="p"/>.</summary>
    public static InputEvent Wheel(Vector2 p, float notches) => new(InputEventKind.Scroll, Position: p, Scroll: notches);

    /// <summary>A gamepad button press.</summary>
    public static InputEvent PadDown(GamepadButton button, int gamepad = 0) => new(InputEventKind.GamepadDown, Pad: button, Gamepad: gamepad);

    /// <summary>A gamepad button release.</summary>
    public static InputEvent PadUp(GamepadButton button, int gamepad = 0) => new(InputEventKind.GamepadUp, Pad: button, Gamepad: gamepad);

    /// <summary>A gamepad axis at a new raw value.</summary>
    public static InputEvent PadAxis(GamepadAxis axis, float value, int gamepad = 0) => new(InputEventKind.GamepadAxisMove, Axis: axis, Value: value, Gamepad: gamepad);

    /// <summary>A gamepad plugged in.</summary>
    public static InputEvent PadConnected(int gamepad) => new(InputEventKind.GamepadConnected, Gamepad: gamepad);

    /// <summary>A gamepad unplugged.</summary>
    public static InputEvent PadDisconnected(int gamepad) => new(InputEventKind.GamepadDisconnected, Gamepad: gamepad);
}
