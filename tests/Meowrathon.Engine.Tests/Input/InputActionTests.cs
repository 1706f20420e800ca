/*
 * Checks that keys and an on-screen button drive the same named actions. One test works through a
 * UiFixture, whose pointer events reach an element on the screen, and the other adds a
 * ScriptedInput to a bare Runtime. Actions are read after a step, since that is when queued input
 * takes effect.
 */
using System.Numerics;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Tests.UI;
using Meowrathon.Engine.UI;

namespace Meowrathon.Engine.Tests.Input;

public sealed class InputActionTests
{
    [Fact]
    public void Keys_and_the_on_screen_controls_drive_the_same_named_actions()
    {
        var ui = new UiFixture();
        var left = ui.Element("Left", 0, 0, 60, 60);
        ui.With<Meowrathon.Engine.UI.Image>(left);
        var control = ui.With<OnScreenButton>(left);
        control.Action = InputActions.Left;
        ui.Start();
        var actions = InputSystem.Of(ui.Runtime).Actions;

        ui.Input.Hold(Key.Space);
        ui.Step();
        Assert.True(actions.WasPressed(InputActions.Jump) && actions.IsHeld(InputActions.Jump));
        ui.Step();
        // No new input arrives in this frame, so the press flag has lapsed while the key is still
        // held.
        Assert.True(!actions.WasPressed(InputActions.Jump) && actions.IsHeld(InputActions.Jump));
        ui.Input.Release(Key.Space);
        ui.Step();
        Assert.True(actions.WasReleased(InputActions.Jump) && !actions.IsHeld(InputActions.Jump));

        ui.Input.PointerDown(left.ScreenCenter);
        ui.Step();
        Assert.True(actions.WasPressed(InputActions.Left) && actions.IsHeld(InputActions.Left));
        ui.Step();
        Assert.True(actions.IsHeld(InputActions.Left));
        // The point lies far outside the 60 by 60 element, so the button has to follow the pointer
        // that pressed it and not the place of release.
        ui.Input.PointerUp(new Vector2(900, 100)); // let go anywhere
        ui.Step();
        Assert.False(actions.IsHeld(InputActions.Left));
        Assert.True(actions.WasReleased(InputActions.Left));
    }

    [Fact]
    public void A_tap_within_one_frame_still_counts_as_a_press()
    {
        var runtime = new Runtime();
        var input = new ScriptedInput();
        InputSystem.Of(runtime).AddSource(input);
        // Passing both events in one call puts them in the same frame. The key is up again when
        // the actions are read, so the press has to be remembered apart from the held state.
        input.Enqueue(InputEvent.Down(Key.W), InputEvent.Up(Key.W));

        runtime.Step(1 / 60.0);

        var actions = InputSystem.Of(runtime).Actions;
        Assert.True(actions.WasPressed(InputActions.Jump));
        Assert.False(actions.IsHeld(InputActions.Jump));
    }
}
