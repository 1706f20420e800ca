using System.Numerics;

namespace Meowrathon.Engine.Input;

/// <summary>What happened in one input event.</summary>
public enum InputEventKind
{
    /// <summary>A key went down.</summary>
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
}

/// <summary>
/// One input event. Positions are screen pixels with the origin at the top-left. Events of a frame are handled
/// in order, so a press and a release in the same frame still make a click.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, char Character = '\0', Vector2 Position = default, int Button = 0, float Scroll = 0)
{
    /// <summary>A key press.</summary>
    public static InputEvent Down(Key key) => new(InputEventKind.KeyDown, key);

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
}
