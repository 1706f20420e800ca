/*
 * Sends clicks and key taps to a real window with xdotool and checks that a press and release
 * falling in one frame still reach the engine. TapProbe works inside the frame loop: it clicks the
 * button until one click lands within a frame, then types three keys, and quits when their events
 * have arrived or time runs out. The test reads the probe's counters after the run. It also
 * requires that raylib's own per-frame state missed the press, since otherwise the tap was not
 * quick enough to test anything.
 */
using System.Numerics;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.UI;
using Meowrathon.Testing;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>
/// Quick clicks and key taps, as touchpads and scripted input make them (press and release within one frame),
/// sent by xdotool to the real window on an X server of the test's own.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputWindowTests
{
    [SkippableFact]
    public void A_click_and_key_taps_within_one_frame_all_arrive_in_order_and_press_what_they_hit()
    {
        using var display = TestDisplay.Start(1600, 900);
        var runtime = new Runtime();
        // At 20 frames a second a frame lasts about 50 ms, which gives both halves of a click a
        // good chance to fall into the same one.
        var runner = new WindowRunner(new WindowOptions { TargetFrameRate = 20, Audio = false });
        var probe = new TapProbe(display);
        runner.Ready += rt =>
        {
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            var rect = RectTransform.Create("Play", canvasObj).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
            rect.SceneObject.AddComponent<Image>();
            probe.Button = rect.SceneObject.AddComponent<Button>();
            probe.Button.OnClick.AddListener(() => probe.Clicks++);
            rt.Add(canvasObj);
            var probeObj = new SceneObject("Probe");
            probeObj.AddComponent(probe);
            rt.Add(probeObj);
        };

        runner.Run(runtime);

        Assert.True(runner.HooksWindowEvents, "the window's events were not hooked");
        Assert.True(probe.OneFrameClicks > 0, $"no click fell within one frame in {probe.Attempts} tries");
        // Clicks split over two frames count here too: each release must have led to exactly one
        // press of the button.
        Assert.Equal(probe.PointerUps, probe.Clicks);
        Assert.True(probe.RaylibSawPress == 0, "raylib's per-frame state saw a press that was released in the same frame, so the test proves nothing");

        // xdotool key a b space: each key down and up, one after another, with the characters typed in between.
        var keys = probe.KeyEvents.Select(e => (e.Kind, e.Key, e.Character)).ToArray();
        Assert.Equal(
            [
                (InputEventKind.KeyDown, Key.A, '\0'), (InputEventKind.Character, Key.None, 'a'), (InputEventKind.KeyUp, Key.A, '\0'),
                (InputEventKind.KeyDown, Key.B, '\0'), (InputEventKind.Character, Key.None, 'b'), (InputEventKind.KeyUp, Key.B, '\0'),
                (InputEventKind.KeyDown, Key.Space, '\0'), (InputEventKind.Character, Key.None, ' '), (InputEventKind.KeyUp, Key.Space, '\0'),
            ],
            keys);
        Assert.True(probe.JumpPressedOnTap, "a tap of Space within one frame did not press Jump");
    }

    /// <summary>Sends the taps once the window runs and records what reaches the game, frame by frame.</summary>
    private sealed class TapProbe(PrivateDisplay display) : Component
    {
        private int _frame;
        private int _nextClickFrame = 5;
        private bool _keysSent;
        private int _keysSentFrame;

        public Button? Button { get; set; }

        public int Clicks { get; set; }

        public int Attempts { get; private set; }

        public int PointerUps { get; private set; }

        public int OneFrameClicks { get; private set; }

        public int RaylibSawPress { get; private set; }

        public bool JumpPressedOnTap { get; private set; }

        public List<InputEvent> KeyEvents { get; } = new();

        protected override void Update()
        {
            _frame++;
            var input = InputSystem.Of(Runtime);
            bool down = false, up = false;
            foreach (var e in input.Events)
            {
                switch (e.Kind)
                {
                    case InputEventKind.PointerDown:
                        down = true;
                        break;
                    case InputEventKind.PointerUp:
                        up = true;
                        PointerUps++;
                        break;
                    // The guard covers all three kinds, so key events that arrive before the taps
                    // are sent do not disturb the expected list of nine.
                    case InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.Character when _keysSent:
                        KeyEvents.Add(e);
                        break;
                }
            }

            if (down && up)
            {
                OneFrameClicks++;
                // Asked in the same frame as the events, so the two views of one click can be
                // compared. The sum stays 0 only if raylib saw none of the one-frame clicks.
                RaylibSawPress += RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left) || RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left) ? 1 : 0;
            }

            // Both must hold in the same frame: Space is already up again, yet the Jump action
            // still counts as pressed.
            if (_keysSent && input.WasKeyReleased(Key.Space) && input.Actions.WasPressed(InputActions.Jump))
            {
                JumpPressedOnTap = true;
            }

            // Tries at frames 5, 15, 25, 35 and 45 at the latest, and stops as soon as one click
            // has fallen within a frame.
            if (OneFrameClicks == 0 && _frame >= _nextClickFrame && Attempts < 5)
            {
                // A press split over two frames by chance proves nothing: try again a little later.
                Attempts++;
                _nextClickFrame = _frame + 10;
                // The button's centre is relative to the window while xdotool moves the pointer in
                // screen coordinates, so the window's position is added.
                var at = RL.GetWindowPosition() + Button!.Rect!.ScreenCenter;
                display.XdoTool("mousemove", ((int)at.X).ToString(), ((int)at.Y).ToString(), "click", "1").Dispose();
            }
            else if (OneFrameClicks > 0 && !_keysSent && !down)
            {
                // Set before the keys go out, so they are sent once and the next updates already
                // collect their events.
                _keysSent = true;
                _keysSentFrame = _frame;
                // A delay of 0 leaves no pause between the strokes, so that each tap can fit
                // within a frame.
                display.XdoTool("key", "--delay", "0", "a", "b", "space").Dispose();
            }

            // Nine events are three keys with a down, a character and an up each. Failing that,
            // the run ends 100 frames after the keys were sent, or after 300 in all, about 15
            // seconds.
            if ((_keysSent && (KeyEvents.Count >= 9 || _frame - _keysSentFrame > 100)) || _frame > 300)
            {
                Runtime.Quit();
            }
        }
    }
}
