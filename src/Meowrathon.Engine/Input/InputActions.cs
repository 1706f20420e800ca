namespace Meowrathon.Engine.Input;

/// <summary>A direction of the left stick that holds an action (pushed at least half way).</summary>
public enum StickDirection
{
    /// <summary>Not bound to the stick.</summary>
    None,
#pragma warning disable CS1591 // The directions say it all.
    Left,
    Right,
    Up,
    Down,
#pragma warning restore CS1591
}

/// <summary>
/// Named game actions bound to keys, gamepad buttons, the left stick and on-screen controls, so that a match
/// plays the same with the keyboard, a gamepad, the mouse on the touch-style buttons, or a bot.
/// </summary>
public sealed class InputActions
{
    /// <summary>Jump (double tap for the double jump).</summary>
    public const string Jump = "Jump";

    /// <summary>Move left.</summary>
    public const string Left = "Left";

    /// <summary>Move right.</summary>
    public const string Right = "Right";

    /// <summary>Use the held power-up.</summary>
    public const string Use = "Use";

    /// <summary>Open the pause menu.</summary>
    public const string Pause = "Pause";

    /// <summary>Share of the stick's travel (after the dead zone) at which a stick direction holds its action.</summary>
    public const float StickThreshold = 0.5f;

    private readonly InputSystem _input;
    private readonly Dictionary<string, Binding> _bindings = new(StringComparer.Ordinal);

    internal InputActions(InputSystem input)
    {
        _input = input;
        Bind(Jump, Key.Space, Key.W, Key.Up);
        Bind(Left, Key.A, Key.Left);
        Bind(Right, Key.D, Key.Right);
        Bind(Use, Key.E, Key.LeftShift, Key.RightShift);
        Bind(Pause, Key.Escape, Key.P);
        Bind(Jump, GamepadButton.A);
        Bind(Use, GamepadButton.X);
        Bind(Pause, GamepadButton.Start);
        Bind(Left, GamepadButton.DPadLeft);
        Bind(Right, GamepadButton.DPadRight);
        BindStick(Left, StickDirection.Left);
        BindStick(Right, StickDirection.Right);
    }

    /// <summary>Adds keys to an action (creating the action when new).</summary>
    public void Bind(string action, params Key[] keys)
    {
        var b = BindingOf(action);
        foreach (var k in keys)
        {
            if (!b.Keys.Contains(k))
            {
                b.Keys.Add(k);
            }
        }
    }

    /// <summary>Adds gamepad buttons to an action (creating the action when new).</summary>
    public void Bind(string action, params GamepadButton[] buttons)
    {
        var b = BindingOf(action);
        foreach (var button in buttons)
        {
            if (!b.Buttons.Contains(button))
            {
                b.Buttons.Add(button);
            }
        }
    }

    /// <summary>Makes a direction of the left stick hold an action (one direction per action).</summary>
    public void BindStick(string action, StickDirection direction) => BindingOf(action).Stick = direction;

    /// <summary>True while any key, button or stick direction of the action, or an on-screen control for it, is held.</summary>
    public bool IsHeld(string action)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            return false;
        }

        if (b.VirtualHolds > 0 || b.StickHeld)
        {
            return true;
        }

        foreach (var k in b.Keys)
        {
            if (_input.IsKeyDown(k))
            {
                return true;
            }
        }

        foreach (var button in b.Buttons)
        {
            if (_input.IsGamepadButtonDown(button))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True in the frame the action was pressed (a key or button of it went down, its control was pressed, the stick reached it).</summary>
    public bool WasPressed(string action)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            return false;
        }

        if (b.VirtualPressed || b.StickPressed)
        {
            return true;
        }

        foreach (var k in b.Keys)
        {
            if (_input.WasKeyPressed(k))
            {
                return true;
            }
        }

        foreach (var button in b.Buttons)
        {
            if (_input.WasGamepadButtonPressed(button))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True in the frame the action was let go.</summary>
    public bool WasReleased(string action)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            return false;
        }

        if (b.VirtualReleased || b.StickReleased)
        {
            return true;
        }

        foreach (var k in b.Keys)
        {
            if (_input.WasKeyReleased(k))
            {
                return true;
            }
        }

        foreach (var button in b.Buttons)
        {
            if (_input.WasGamepadButtonReleased(button))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The name of the first key (keyboard) or button (gamepad) bound to an action, for the device the player
    /// used last: "Space", "A", "Start". Empty when nothing of that device is bound.
    /// </summary>
    public string Hint(string action) => Hint(action, _input.LastDevice);

    /// <summary>The name of the first key or button of <paramref name="device"/> bound to an action ("" when none).</summary>
    public string Hint(string action, InputDevice device)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            return string.Empty;
        }

        if (device == InputDevice.Gamepad)
        {
            return b.Buttons.Count > 0 ? InputNames.Of(b.Buttons[0]) : b.Stick != StickDirection.None ? InputNames.Of(b.Stick) : string.Empty;
        }

        return b.Keys.Count > 0 ? InputNames.Of(b.Keys[0]) : string.Empty;
    }

    /// <summary>An on-screen control was pressed (true) or let go (false) for <paramref name="action"/>.</summary>
    public void SetControl(string action, bool down)
    {
        var b = BindingOf(action);
        if (down)
        {
            b.VirtualHolds++;
            b.VirtualPressed = true;
        }
        else if (b.VirtualHolds > 0)
        {
            b.VirtualHolds--;
            b.VirtualReleased = true;
        }
    }

    internal void BeginFrame()
    {
        foreach (var b in _bindings.Values)
        {
            b.VirtualPressed = false;
            b.VirtualReleased = false;
        }
    }

    /// <summary>After the frame's events: the stick directions' held, pressed and released states.</summary>
    internal void AfterEvents()
    {
        var stick = _input.LeftStick;
        foreach (var b in _bindings.Values)
        {
            bool held = b.Stick switch
            {
                StickDirection.Left => stick.X <= -StickThreshold,
                StickDirection.Right => stick.X >= StickThreshold,
                StickDirection.Up => stick.Y <= -StickThreshold,
                StickDirection.Down => stick.Y >= StickThreshold,
                _ => false,
            };
            b.StickPressed = held && !b.StickHeld;
            b.StickReleased = !held && b.StickHeld;
            b.StickHeld = held;
        }
    }

    private Binding BindingOf(string action)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            _bindings[action] = b = new Binding();
        }

        return b;
    }

    private sealed class Binding
    {
        public List<Key> Keys { get; } = new();

        public List<GamepadButton> Buttons { get; } = new();

        public StickDirection Stick { get; set; }

        public bool StickHeld { get; set; }

        public bool StickPressed { get; set; }

        public bool StickReleased { get; set; }

        public int VirtualHolds { get; set; }

        public bool VirtualPressed { get; set; }

        public bool VirtualReleased { get; set; }
    }
}
