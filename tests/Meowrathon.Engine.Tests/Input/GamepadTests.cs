/*
 * Checks the way from raw gamepad state to game actions. One test polls a GamepadEventSource over
 * the fake reader PadStates and compares the events of each frame, and another feeds numbers
 * straight to the dead zone function. The remaining tests queue events in a ScriptedInput, step a
 * Runtime so that InputSystem takes them in, and then read actions, hints, the last device or
 * event modifiers. Pressed and released hold for the frame of the change, held for as long as the
 * input lasts.
 */
using System.Numerics;
using Meowrathon.Engine.Input;

namespace Meowrathon.Engine.Tests.Input;

public sealed class GamepadTests
{
    [Fact]
    public void Gamepad_state_read_each_frame_becomes_ordered_events_and_unplugging_releases_what_was_held()
    {
        var pads = new PadStates();
        var source = new GamepadEventSource(pads);
        var frames = new List<List<InputEvent>>();
        // Applies one change to the fake pad and polls once, so frames[n] holds the events of the
        // nth call, counted from 0. State that is not changed carries over to later calls.
        void Frame(Action change)
        {
            change();
            var events = new List<InputEvent>();
            source.Poll(events);
            frames.Add(events);
        }

        Frame(() => { });
        // Using pad 1 and not 0 shows that the pad's index is carried into the events.
        Frame(() => pads.Connected[1] = true);
        Frame(() => pads.Down.Add((1, GamepadButton.A)));
        Frame(() => { pads.Axes[(1, GamepadAxis.LeftX)] = -0.8f; pads.Down.Add((1, GamepadButton.DPadUp)); });
        Frame(() => pads.Axes[(1, GamepadAxis.LeftX)] = -0.805f); // sensor noise
        Frame(() => pads.Connected[1] = false); // pulled out with A, D-pad up and the stick held

        Assert.Empty(frames[0]);
        Assert.Equal([InputEvent.PadConnected(1)], frames[1]);
        Assert.Equal([InputEvent.PadDown(GamepadButton.A, 1)], frames[2]);
        // The axis was changed before the button, yet the button event comes first: the order is
        // set by the source, not by the order of changes.
        Assert.Equal([InputEvent.PadDown(GamepadButton.DPadUp, 1), InputEvent.PadAxis(GamepadAxis.LeftX, -0.8f, 1)], frames[3]);
        // Moving from -0.8 to -0.805 is a change of 0.005, too small to be reported as an event.
        Assert.Empty(frames[4]);
        // Each held button is released and the stick returned to 0 before the disconnect is
        // reported, so a listener has nothing left held when the pad goes.
        Assert.Equal(
            [InputEvent.PadUp(GamepadButton.A, 1), InputEvent.PadUp(GamepadButton.DPadUp, 1), InputEvent.PadAxis(GamepadAxis.LeftX, 0, 1), InputEvent.PadDisconnected(1)],
            frames[5]);
    }

    [Theory]
    [InlineData(0.2f, 0f, 0f)] // inside the dead zone: no movement
    [InlineData(0.25f, 0f, 0f)]
    [InlineData(0.625f, 0f, 0.5f)] // half way between the dead zone's edge and full travel
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1.2f, 0f, -1f)] // a stick past its range is capped
    public void The_stick_reads_zero_in_its_dead_zone_and_the_rest_of_its_travel_is_stretched(float x, float y, float expectedX)
    {
        // Travel beyond the zone is rescaled to 0..1: for 0.625 that is (0.625 - 0.25) / (1 -
        // 0.25) = 0.5. An input of exactly 0.25 still gives 0, and -1.2 is capped at -1.
        var stick = InputSystem.ApplyDeadZone(new Vector2(x, y), 0.25f);
        Assert.Equal(expectedX, stick.X, 3);
        // The small excess over 1 allows for rounding in the float length.
        Assert.True(stick.Length() <= 1.0001f);
    }

    [Fact]
    public void Gamepad_buttons_and_the_stick_drive_the_game_actions_and_the_hints_follow_the_device_used_last()
    {
        var runtime = new Runtime();
        var script = new ScriptedInput();
        var input = InputSystem.Of(runtime);
        input.AddSource(script);
        var actions = input.Actions;
        var devices = new List<InputDevice>();
        input.LastDeviceChanged += devices.Add;
        void Step() => runtime.Step(1 / 60.0);

        // Before any input, a hint asked for without a device names the keyboard key.
        Assert.Equal(("Space", "A"), (actions.Hint(InputActions.Jump), actions.Hint(InputActions.Jump, InputDevice.Gamepad)));

        // A tap of A within one frame still jumps.
        script.Enqueue(InputEvent.PadDown(GamepadButton.A), InputEvent.PadUp(GamepadButton.A));
        Step();
        // Press and release arrive in one frame, so the press is reported although the button is
        // already up when the actions are read.
        Assert.True(actions.WasPressed(InputActions.Jump) && !actions.IsHeld(InputActions.Jump));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        Assert.Equal("A", actions.Hint(InputActions.Jump));

        // A stick resting a little off-centre moves nothing; pushed left it holds Left, once pressed.
        script.MoveStick(new Vector2(-0.2f, 0.1f));
        Step();
        Assert.False(actions.IsHeld(InputActions.Left));
        script.MoveStick(new Vector2(-0.9f, 0));
        Step();
        Assert.True(actions.WasPressed(InputActions.Left) && actions.IsHeld(InputActions.Left));
        Step();
        Assert.True(!actions.WasPressed(InputActions.Left) && actions.IsHeld(InputActions.Left));
        script.MoveStick(Vector2.Zero);
        // Centring the stick counts as letting go of Left, with the release reported in this one
        // frame.
        Step();
        Assert.True(actions.WasReleased(InputActions.Left) && !actions.IsHeld(InputActions.Left));

        script.HoldButton(GamepadButton.DPadRight);
        script.HoldButton(GamepadButton.Start);
        Step();
        Step();
        // Pause still counts as newly pressed after the second step, which means the two holds
        // were delivered in separate frames; Right, from the first, is still held.
        Assert.True(actions.IsHeld(InputActions.Right) && actions.WasPressed(InputActions.Pause));

        script.Press(Key.Space);
        Step();
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
        Assert.Equal("Space", actions.Hint(InputActions.Jump));
        // The event is raised on a change of device only: the many pad inputs before the key press
        // add a single entry.
        Assert.Equal([InputDevice.Gamepad, InputDevice.KeyboardMouse], devices);

        // Unplugged with buttons held: nothing stays held.
        script.Enqueue(InputEvent.PadConnected(0));
        script.Enqueue(InputEvent.PadDisconnected(0));
        // Steps until the script has delivered everything, so the test need not know how many
        // frames the queued events take.
        while (script.PendingFrames > 0)
        {
            Step();
        }

        Assert.False(actions.IsHeld(InputActions.Right));
        Assert.Equal(0, input.ConnectedGamepads);
    }

    [Fact]
    public void Every_event_carries_the_modifiers_held_at_its_moment()
    {
        var runtime = new Runtime();
        var script = new ScriptedInput();
        var input = InputSystem.Of(runtime);
        input.AddSource(script);

        // All six events arrive in one frame, so modifiers must be worked out event by event. The
        // first Tab has none, the second falls between Shift down and up, and Enter follows Alt
        // after Shift was released.
        script.Enqueue(InputEvent.Down(Key.Tab), InputEvent.Down(Key.LeftShift), InputEvent.Down(Key.Tab), InputEvent.Up(Key.LeftShift), InputEvent.Down(Key.LeftAlt), InputEvent.Down(Key.Enter));
        runtime.Step(1 / 60.0);

        var mods = input.Events.Where(e => e.Key is Key.Tab or Key.Enter).Select(e => e.Modifiers).ToArray();
        Assert.Equal([KeyModifiers.None, KeyModifiers.Shift, KeyModifiers.Alt], mods);
    }

    /// <summary>
    /// A reader whose state the test edits directly. Each query checks Connected first, so
    /// unplugging a pad hides its buttons and axes although their entries stay in the collections.
    /// </summary>
    private sealed class PadStates : IGamepadReader
    {
        public bool[] Connected { get; } = new bool[InputSystem.MaxGamepads];

        public HashSet<(int, GamepadButton)> Down { get; } = new();

        public Dictionary<(int, GamepadAxis), float> Axes { get; } = new();

        public bool IsConnected(int gamepad) => Connected[gamepad];

        public bool IsDown(int gamepad, GamepadButton button) => Connected[gamepad] && Down.Contains((gamepad, button));

        /// <summary>
        /// An axis that was never set reads 0, the same as one on an unplugged pad.
        /// </summary>
        public float Axis(int gamepad, GamepadAxis axis) => Connected[gamepad] && Axes.TryGetValue((gamepad, axis), out var v) ? v : 0;
    }
}
