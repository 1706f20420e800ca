namespace Meowrathon.Engine.Input;

/// <summary>
/// Named game actions bound to keys and to on-screen controls, so that a match plays the same with the
/// keyboard, the mouse on the touch-style buttons, or a bot.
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
    }

    /// <summary>Adds keys to an action (creating the action when new).</summary>
    public void Bind(string action, params Key[] keys)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            _bindings[action] = b = new Binding();
        }

        foreach (var k in keys)
        {
            if (!b.Keys.Contains(k))
            {
                b.Keys.Add(k);
            }
        }
    }

    /// <summary>True while any key of the action or an on-screen control for it is held.</summary>
    public bool IsHeld(string action)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            return false;
        }

        if (b.VirtualHolds > 0)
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

        return false;
    }

    /// <summary>True in the frame the action was pressed (a key of it went down or its control was pressed).</summary>
    public bool WasPressed(string action)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            return false;
        }

        if (b.VirtualPressed)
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

        return false;
    }

    /// <summary>True in the frame the action was let go.</summary>
    public bool WasReleased(string action)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            return false;
        }

        if (b.VirtualReleased)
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

        return false;
    }

    /// <summary>An on-screen control was pressed (true) or let go (false) for <paramref name="action"/>.</summary>
    public void SetControl(string action, bool down)
    {
        if (!_bindings.TryGetValue(action, out var b))
        {
            _bindings[action] = b = new Binding();
        }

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

    private sealed class Binding
    {
        public List<Key> Keys { get; } = new();

        public int VirtualHolds { get; set; }

        public bool VirtualPressed { get; set; }

        public bool VirtualReleased { get; set; }
    }
}
