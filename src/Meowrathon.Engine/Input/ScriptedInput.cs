using System.Numerics;

namespace Meowrathon.Engine.Input;

/// <summary>
/// Input fed by code: each call queues events for a coming frame, one frame after another, so that a bot or a
/// test drives the game through the same routing a person's mouse and keyboard go through.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<List<InputEvent>> _frames = new();
    private readonly object _gate = new();

    /// <summary>Frames of queued events not yet delivered.</summary>
    public int PendingFrames
    {
        get
        {
            lock (_gate)
            {
                return _frames.Count;
            }
        }
    }

    /// <summary>Queues events that arrive together in one frame.</summary>
    public void Enqueue(params InputEvent[] events)
    {
        lock (_gate)
        {
            _frames.Enqueue([.. events]);
        }
    }

    /// <summary>Moves the pointer to <paramref name="p"/> and clicks there (press and release in one frame).</summary>
    public void Click(Vector2 p) => Enqueue(InputEvent.Move(p), InputEvent.PointerDown(p), InputEvent.PointerUp(p));

    /// <summary>Presses the pointer at <paramref name="p"/> (held until <see cref="PointerUp"/>).</summary>
    public void PointerDown(Vector2 p) => Enqueue(InputEvent.Move(p), InputEvent.PointerDown(p));

    /// <summary>Releases the pointer at <paramref name="p"/>.</summary>
    public void PointerUp(Vector2 p) => Enqueue(InputEvent.Move(p), InputEvent.PointerUp(p));

    /// <summary>Moves the pointer to <paramref name="p"/>.</summary>
    public void MoveTo(Vector2 p) => Enqueue(InputEvent.Move(p));

    /// <summary>Drags with the button held from <paramref name="from"/> to <paramref name="to"/> over <paramref name="steps"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        PointerUp(to);
    }

    /// <summary>Turns the wheel with the pointer at <paramref name="p"/>.</summary>
    public void Scroll(Vector2 p, float notches) => Enqueue(InputEvent.Move(p), InputEvent.Wheel(p, notches));

    /// <summary>Taps a key: down in one frame, up in the next.</summary>
    public void Press(Key key)
    {
        Enqueue(InputEvent.Down(key));
        Enqueue(InputEvent.Up(key));
    }

    /// <summary>Holds a key down until <see cref="Release"/>.</summary>
    public void Hold(Key key) => Enqueue(InputEvent.Down(key));

    /// <summary>Releases a held key.</summary>
    public void Release(Key key) => Enqueue(InputEvent.Up(key));

    /// <summary>Taps a gamepad button: down in one frame, up in the next.</summary>
    public void PressButton(GamepadButton button, int gamepad = 0)
    {
        Enqueue(InputEvent.PadDown(button, gamepad));
        Enqueue(InputEvent.PadUp(button, gamepad));
    }

    /// <summary>Holds a gamepad button down until <see cref="ReleaseButton"/>.</summary>
    public void HoldButton(GamepadButton button, int gamepad = 0) => Enqueue(InputEvent.PadDown(button, gamepad));

    /// <summary>Releases a held gamepad button.</summary>
    public void ReleaseButton(GamepadButton button, int gamepad = 0) => Enqueue(InputEvent.PadUp(button, gamepad));

    /// <summary>Puts the left stick at a raw position (x to the right, y downwards) in one frame.</summary>
    public void MoveStick(Vector2 position, int gamepad = 0) =>
        Enqueue(InputEvent.PadAxis(GamepadAxis.LeftX, position.X, gamepad), InputEvent.PadAxis(GamepadAxis.LeftY, position.Y, gamepad));

    /// <summary>Types a text, one character per frame (as a person's key repeat would deliver it).</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            Enqueue(InputEvent.Char(c));
        }
    }

    /// <summary>Lets one frame pass with no events (a pause between actions).</summary>
    public void Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Enqueue();
        }
    }

    /// <inheritdoc />
    public void Poll(List<InputEvent> events)
    {
        lock (_gate)
        {
            if (_frames.TryDequeue(out var frame))
            {
                events.AddRange(frame);
            }
        }
    }
}
