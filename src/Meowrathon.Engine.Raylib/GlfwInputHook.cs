using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Meowrathon.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// Every key, character, mouse button, pointer move and wheel turn of the window, as the window library reports
/// it, in order: its callbacks are chained in front of raylib's (raylib still gets each one first), so a press
/// and a release between two frames both arrive, where reading raylib's per-frame state would lose the pair.
/// The callbacks run on the main thread while raylib polls the window at the end of a frame; the events are
/// handed to the input system at the start of the next.
/// </summary>
internal sealed unsafe class GlfwInputHook : IInputSource, IDisposable
{
    private const int Release = 0;
    private const int Press = 1;
    private const int KeypadEnter = 335;

    // The window library calls plain functions; raylib has one window per process, so one hook is active at a time.
    private static GlfwInputHook? _active;

    private readonly GlfwFunctions _glfw;
    private readonly nint _window;
    private readonly List<InputEvent> _pending = new(64);
    private nint _previousKey;
    private nint _previousChar;
    private nint _previousButton;
    private nint _previousCursor;
    private nint _previousScroll;

    private GlfwInputHook(GlfwFunctions glfw, nint window)
    {
        _glfw = glfw;
        _window = window;
    }

    /// <summary>Hooks the open window; null with the reason when the callbacks cannot be reached (the caller polls instead).</summary>
    public static GlfwInputHook? TryInstall(out string reason)
    {
        if (_active != null)
        {
            reason = "another window is hooked";
            return null;
        }

        var window = (nint)RL.GetWindowHandle();
        if (window == 0)
        {
            reason = "no window";
            return null;
        }

        var glfw = GlfwFunctions.TryResolve(out reason);
        if (glfw == null)
        {
            return null;
        }

        var hook = new GlfwInputHook(glfw, window);
        _active = hook;
        hook._previousKey = Set(glfw.SetKeyCallback, window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        hook._previousChar = Set(glfw.SetCharCallback, window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
        hook._previousButton = Set(glfw.SetMouseButtonCallback, window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        hook._previousCursor = Set(glfw.SetCursorPosCallback, window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        hook._previousScroll = Set(glfw.SetScrollCallback, window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        return hook;
    }

    /// <inheritdoc />
    public void Poll(List<InputEvent> events)
    {
        events.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>Gives raylib its callbacks back (before the window closes).</summary>
    public void Dispose()
    {
        if (_active != this)
        {
            return;
        }

        Set(_glfw.SetKeyCallback, _window, _previousKey);
        Set(_glfw.SetCharCallback, _window, _previousChar);
        Set(_glfw.SetMouseButtonCallback, _window, _previousButton);
        Set(_glfw.SetCursorPosCallback, _window, _previousCursor);
        Set(_glfw.SetScrollCallback, _window, _previousScroll);
        _active = null;
        _pending.Clear();
    }

    private static nint Set(nint setter, nint window, nint callback) => ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setter)(window, callback);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        var hook = _active;
        if (hook == null)
        {
            return;
        }

        if (hook._previousKey != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)hook._previousKey)(window, key, scancode, action, mods);
        }

        if (key <= 0)
        {
            return;
        }

        var k = key == KeypadEnter ? Key.Enter : (Key)key;
        var modifiers = (KeyModifiers)(mods & 7);
        hook._pending.Add(action switch
        {
            Press => new InputEvent(InputEventKind.KeyDown, k, Modifiers: modifiers),
            Release => new InputEvent(InputEventKind.KeyUp, k, Modifiers: modifiers),
            _ => new InputEvent(InputEventKind.KeyDown, k, Modifiers: modifiers, Repeat: true),
        });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        var hook = _active;
        if (hook == null)
        {
            return;
        }

        if (hook._previousChar != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, uint, void>)hook._previousChar)(window, codepoint);
        }

        if (codepoint is > 0 and < 0x10000)
        {
            hook._pending.Add(InputEvent.Char((char)codepoint));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var hook = _active;
        if (hook == null)
        {
            return;
        }

        if (hook._previousButton != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)hook._previousButton)(window, button, action, mods);
        }

        if (button is >= 0 and < 3)
        {
            var at = RL.GetMousePosition();
            var kind = action == Press ? InputEventKind.PointerDown : InputEventKind.PointerUp;
            hook._pending.Add(new InputEvent(kind, Position: at, Button: button, Modifiers: (KeyModifiers)(mods & 7)));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        var hook = _active;
        if (hook == null)
        {
            return;
        }

        if (hook._previousCursor != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, double, double, void>)hook._previousCursor)(window, x, y);
        }

        // raylib's own position (it applies the window's scale); a run of moves is one move to where it ended.
        var move = InputEvent.Move(RL.GetMousePosition());
        var pending = hook._pending;
        if (pending.Count > 0 && pending[^1].Kind == InputEventKind.PointerMove)
        {
            pending[^1] = move;
        }
        else
        {
            pending.Add(move);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        var hook = _active;
        if (hook == null)
        {
            return;
        }

        if (hook._previousScroll != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, double, double, void>)hook._previousScroll)(window, x, y);
        }

        if (y != 0)
        {
            hook._pending.Add(InputEvent.Wheel(RL.GetMousePosition(), (float)y));
        }
    }
}
