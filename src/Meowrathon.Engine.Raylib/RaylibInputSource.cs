using System.Numerics;
using Meowrathon.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// Turns the window's keyboard and mouse state into input events, once per frame: the fallback where the window
/// library's own events cannot be hooked. raylib queues the keys pressed during a frame, so a key tapped within
/// one frame still arrives (as a press and a release); a mouse button pressed and released within one frame is lost.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    private readonly HashSet<int> _tapped = new();

    public void Poll(List<InputEvent> events)
    {
        _tapped.Clear();
        for (int queued = (int)RL.GetKeyPressed(); queued != 0; queued = (int)RL.GetKeyPressed())
        {
            if (!RL.IsKeyDown((KeyboardKey)queued) && _tapped.Add(queued))
            {
                events.Add(InputEvent.Down((Key)queued));
                events.Add(InputEvent.Up((Key)queued));
            }
        }

        foreach (var k in Keys)
        {
            var key = (KeyboardKey)(int)k;
            if (_tapped.Contains((int)k))
            {
                continue;
            }

            if (RL.IsKeyPressed(key))
            {
                events.Add(InputEvent.Down(k));
            }
            else if (RL.IsKeyReleased(key))
            {
                events.Add(InputEvent.Up(k));
            }
        }

        foreach (var k in Repeating)
        {
            if (RL.IsKeyPressedRepeat((KeyboardKey)(int)k))
            {
                events.Add(InputEvent.Repeated(k));
            }
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c is > 0 and < 0x10000)
            {
                events.Add(InputEvent.Char((char)c));
            }
        }

        var mouse = RL.GetMousePosition();
        if (mouse != _lastMouse)
        {
            events.Add(InputEvent.Move(mouse));
            _lastMouse = mouse;
        }

        for (int b = 0; b < 3; b++)
        {
            if (RL.IsMouseButtonPressed((MouseButton)b))
            {
                events.Add(InputEvent.PointerDown(mouse, b));
            }

            if (RL.IsMouseButtonReleased((MouseButton)b))
            {
                events.Add(InputEvent.PointerUp(mouse, b));
            }
        }

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
        {
            events.Add(InputEvent.Wheel(mouse, wheel));
        }
    }
}
