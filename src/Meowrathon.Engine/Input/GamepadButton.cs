namespace Meowrathon.Engine.Input;

/// <summary>The buttons of a standard gamepad, named by position (A is the bottom face button).</summary>
public enum GamepadButton
{
    /// <summary>No button.</summary>
    None = 0,
#pragma warning disable CS1591 // The button names say it all.
    A,
    B,
    X,
    Y,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Start,
    Back,
    Guide,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    LeftStick,
    RightStick,
#pragma warning restore CS1591
}

/// <summary>The gamepad axes the game reads: the left stick (x to the right, y downwards, each -1 to 1).</summary>
public enum GamepadAxis
{
    /// <summary>No axis.</summary>
    None = 0,

    /// <summary>Left stick, left (-1) to right (1).</summary>
    LeftX,

    /// <summary>Left stick, up (-1) to down (1).</summary>
    LeftY,
}

/// <summary>Which kind of device the player used last.</summary>
public enum InputDevice
{
    /// <summary>Keyboard and mouse (also touch-style on-screen controls).</summary>
    KeyboardMouse,

    /// <summary>A gamepad.</summary>
    Gamepad,
}

/// <summary>Modifier keys held when a key or pointer event happened.</summary>
[Flags]
public enum KeyModifiers
{
    /// <summary>None held.</summary>
    None = 0,

    /// <summary>Either Shift key.</summary>
    Shift = 1,

    /// <summary>Either Control key.</summary>
    Control = 2,

    /// <summary>Either Alt key.</summary>
    Alt = 4,
}
