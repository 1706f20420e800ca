/*
 * Drives a WindowRunner on a private X display and checks that size and mode agree between what
 * Graphics reports, runner.State and the StateChanged notices. Both tests go through Run, which
 * adds a FrameProbe to the scene once the runner is ready; the probe calls the test's lambda on
 * each update and quits the runtime when it returns true. Both lambdas also give up after a number
 * of frames, so a step that never takes effect ends in a failed assertion and not in a hang.
 */
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Testing;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>Full screen and the window's size on an X server of the test's own, with a 1600 x 900 screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class FullscreenWindowTests
{
    [SkippableFact]
    public void F11_and_Alt_Enter_toggle_full_screen_and_resizing_is_told_without_the_game_seeing_those_keys()
    {
        using var display = TestDisplay.Start(1600, 900);
        string title = $"Meowrathon window test {Guid.NewGuid():N}";
        var runner = new WindowRunner(new WindowOptions { Title = title, TargetFrameRate = 30, Audio = false });
        var told = new List<WindowState>();
        runner.StateChanged += told.Add;
        var screens = new List<(int, int, bool)>();
        var gameKeys = new List<Key>();
        // Each xdotool command is paired with the state that proves it worked. The title holds a
        // fresh GUID so that the search finds this window alone, and %@ passes what it found on to
        // windowsize.
        var steps = new Queue<(string[] Command, (int, int, bool) Until)>(
        [
            (["key", "F11"], (1600, 900, true)),
            (["keydown", "alt", "key", "Return", "keyup", "alt"], (1280, 720, false)),
            (["search", "--name", title, "windowsize", "%@", "1366", "768"], (1366, 768, false)),
        ]);

        Run(runner, frame =>
        {
            var rt = frame.Runtime;
            var g = Graphics.Of(rt);
            var now = (g.ScreenWidth, g.ScreenHeight, runner.State.Fullscreen);
            gameKeys.AddRange(InputSystem.Of(rt).Events.Where(e => e.Kind == InputEventKind.KeyDown).Select(e => e.Key));
            // Frame 3 only sends the first command. After that a frame acts only when the head
            // step's state is reached: F11 must show (1600, 900, true) before Alt+Enter is sent.
            if (frame.Number == 3 || (steps.Count > 0 && now == steps.Peek().Until && frame.Number > 3))
            {
                if (frame.Number > 3)
                {
                    screens.Add(now);
                    steps.Dequeue();
                }

                if (steps.Count > 0)
                {
                    display.XdoTool(steps.Peek().Command).Dispose();
                }
            }

            return steps.Count == 0 || frame.Number > 300;
        });

        Assert.Equal([(1600, 900, true), (1280, 720, false), (1366, 768, false)], screens);
        // The window's own size stays in the state during full screen, hence 1280 x 720 with true
        // while the screen is 1600 x 900. Distinct lets the same state be told more than once.
        Assert.Equal([new WindowState(1280, 720, true), new WindowState(1280, 720, false), new WindowState(1366, 768, false)], told.Distinct());
        Assert.Equal(new WindowState(1366, 768, false), runner.State);
        Assert.DoesNotContain(Key.F11, gameKeys);
        Assert.DoesNotContain(Key.Enter, gameKeys);
    }

    [SkippableFact]
    public void A_kept_size_and_mode_open_the_window_as_it_was_left()
    {
        using var display = TestDisplay.Start(1600, 900);
        var kept = new WindowState(1000, 600, true);
        var runner = new WindowRunner(new WindowOptions { TargetFrameRate = 30, Audio = false }.With(kept));
        var screens = new List<(int, int)>();

        Run(runner, frame =>
        {
            var g = Graphics.Of(frame.Runtime);
            // Keeps changes of size only, so the list has two entries however many frames each
            // size lasts.
            if (screens.Count == 0 || screens[^1] != (g.ScreenWidth, g.ScreenHeight))
            {
                screens.Add((g.ScreenWidth, g.ScreenHeight));
            }

            if (frame.Number == 5)
            {
                Assert.Equal(kept, runner.State);
                runner.SetFullscreen(false);
            }

            // The && terms bind first, so the cap of 200 frames ends the run by itself even if the
            // window never returns to 1000 x 600.
            return frame.Number > 10 && !runner.State.Fullscreen && (g.ScreenWidth, g.ScreenHeight) == (1000, 600) || frame.Number > 200;
        });

        Assert.Equal([(1600, 900), (1000, 600)], screens);
        Assert.Equal(new WindowState(1000, 600, false), runner.State);
    }

    private static void Run(WindowRunner runner, Func<Frame, bool> everyFrame)
    {
        var runtime = new Runtime();
        runner.Ready += rt =>
        {
            var obj = new SceneObject("Probe");
            obj.AddComponent(new FrameProbe(everyFrame));
            rt.Add(obj);
        };
        runner.Run(runtime);
    }

    private readonly record struct Frame(Runtime Runtime, int Number);

    /// <summary>Calls the test's check every frame until it says the run is done.</summary>
    private sealed class FrameProbe(Func<Frame, bool> everyFrame) : Component
    {
        private int _frame;

        protected override void Update()
        {
            if (everyFrame(new Frame(Runtime, ++_frame)))
            {
                Runtime.Quit();
            }
        }
    }
}
