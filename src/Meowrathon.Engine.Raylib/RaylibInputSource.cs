using System.Numerics;
using Meowrathon.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>Turns the window's keyboard and mouse into input events, once per frame.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    public void Poll(List<InputEvent> events)
    {
        foreach (var k in Keys)
        {
            var key = (KeyboardKey)(int)k;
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
                events.Add(InputEvent.Down(k));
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
