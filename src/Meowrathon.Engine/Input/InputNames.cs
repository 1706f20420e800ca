namespace Meowrathon.Engine.Input;

/// <summary>Short names of keys, gamepad buttons and stick directions as a key hint shows them ("Space", "A", "Start").</summary>
public static class InputNames
{
    /// <summary>The name of a key: the letter or digit itself, or a short word ("Space", "Enter", "Esc", "Shift").</summary>
    public static string Of(Key key) => KeyNames.TryGetValue(key, out var name) ? name : string.Empty;

    /// <summary>The name of a gamepad button as printed on the common pads ("A", "Start", "D-pad left").</summary>
    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.None => string.Empty,
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.A => "A",
        GamepadButton.B => "B",
        GamepadButton.X => "X",
        GamepadButton.Y => "Y",
        GamepadButton.Start => "Start",
        GamepadButton.Back => "Back",
        GamepadButton.Guide => "Guide",
        _ => string.Empty,
    };

    /// <summary>The name of a stick direction ("Stick left").</summary>
    public static string Of(StickDirection direction) => direction switch
    {
        StickDirection.Left => "Stick left",
        StickDirection.Right => "Stick right",
        StickDirection.Up => "Stick up",
        StickDirection.Down => "Stick down",
        _ => string.Empty,
    };

    // Built once: hints are read every frame and must not make new strings.
    private static readonly Dictionary<Key, string> KeyNames = Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k, k => k switch
    {
        Key.Escape => "Esc",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        _ => k.ToString(),
    });
}
