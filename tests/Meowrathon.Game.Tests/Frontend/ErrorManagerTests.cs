/*
 * Plays the error dialog through a whole Runtime: an error is raised from a component, or straight
 * on the frontend error channel, and the tests read the dialog's labels and press its buttons with
 * scripted input. The constructor registers the input source, builds the dialog and hands the
 * raising component the channel that the game services expose. Clicks go through the frame loop,
 * so nothing happens to a button until Click has stepped the runtime. xUnit makes a new instance
 * for each test, which gives each its own runtime, channel and dialog.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;

namespace Meowrathon.Game.Tests.Frontend;

public sealed class ErrorManagerTests
{
    private readonly Runtime _runtime = new();
    private readonly GameServices _game;
    private readonly ScriptedInput _input = new();
    private readonly ErrorManager _dialog;
    private readonly Raiser _raiser;

    public ErrorManagerTests()
    {
        _game = new GameServices(_runtime);
        InputSystem.Of(_runtime).AddSource(_input);
        var (root, dialog) = FrontendScreens.BuildErrorDialog(_game);
        _runtime.Add(root);
        _dialog = dialog;
        var obj = new SceneObject("Caller");
        _raiser = obj.AddComponent<Raiser>();
        // The raiser has no wiring of its own: ShowError can reach the dialog only because both
        // use this one channel.
        _raiser.ErrorDialog = _game.Channels.Frontend.ErrorDialog;
        _runtime.Add(obj);
        Step();
    }

    /// <summary>
    /// The two labels fall back separately: in the second row "Get more!" is kept while the missing
    /// negative text still becomes "Cancel".
    /// </summary>
    [Theory]
    [InlineData(null, null, "Retry", "Cancel")]
    [InlineData("Get more!", null, "Get more!", "Cancel")]
    [InlineData("", "Close", "Retry", "Close")]
    public void Labels_fall_back_to_the_defaults_when_the_error_gives_none(string? positive, string? negative, string shownPositive, string shownNegative)
    {
        _raiser.ShowError("Something went wrong", positiveButtonText: positive, negativeButtonText: negative);

        Assert.True(_dialog.IsShown);
        Assert.Equal("Something went wrong", _dialog.DescriptionText!.Value);
        Assert.Equal(shownPositive, Label(_dialog.PositiveButton!));
        Assert.Equal(shownNegative, Label(_dialog.NegativeButton!));
    }

    /// <summary>
    /// Supplying a negative callback hands over the closing: the click only passes the dialog to
    /// the callback, and the dialog stays up until Dismiss is called on it.
    /// </summary>
    [Fact]
    public void A_negative_callback_keeps_the_dialog_open_until_it_dismisses_it()
    {
        ErrorManager? received = null;
        _raiser.ShowError("Cannot reach the server", negativeListener: d => received = (ErrorManager)d);

        Click(_dialog.NegativeButton!);
        Assert.Same(_dialog, received);
        Assert.True(_dialog.IsShown);

        received!.Dismiss();
        Assert.False(_dialog.IsShown);
    }

    [Fact]
    public void The_positive_callback_runs_with_the_dialog_and_then_the_dialog_closes()
    {
        // IsShown has to be read inside the callback, because after the click the dialog is closed
        // either way and the order could no longer be seen.
        bool shownDuringCallback = false;
        _raiser.ShowError("Error while syncing", positiveListener: d => shownDuringCallback = ((ErrorManager)d).IsShown);

        Click(_dialog.PositiveButton!);

        Assert.True(shownDuringCallback);
        Assert.False(_dialog.IsShown);
    }

    [Fact]
    public void A_retry_that_fails_at_once_keeps_its_new_dialog_up_and_that_one_works()
    {
        // The first click makes tries 1 and raises "still failing, try 1" while that click is
        // still being handled, so the closing that normally follows a positive callback must not
        // take the new dialog down. The second click makes tries 2 and raises once more; that
        // error has no negative callback, so the last click closes it.
        int tries = 0;
        void Retry(object _)
        {
            tries++;
            _raiser.ShowError("still failing, try " + tries, positiveListener: Retry);
        }

        _raiser.ShowError("failed", positiveListener: Retry);
        Click(_dialog.PositiveButton!);

        Assert.True(_dialog.IsShown);
        Assert.Equal("still failing, try 1", _dialog.DescriptionText!.Value);
        Click(_dialog.PositiveButton!);
        Assert.Equal(2, tries);
        Click(_dialog.NegativeButton!);
        Assert.False(_dialog.IsShown);
    }

    [Fact]
    public void A_new_error_replaces_the_old_handlers_and_keeps_the_click_sound()
    {
        var calls = new List<string>();
        _raiser.ShowError("first", positiveListener: _ => calls.Add("first retry"));
        _raiser.ShowError("second", positiveListener: _ => calls.Add("second retry"));

        Click(_dialog.PositiveButton!);

        Assert.Equal(["second retry"], calls);
        Assert.Equal("second", _dialog.DescriptionText!.Value);
        var audio = (SilentAudioEngine)AudioEngine.Of(_runtime);
        // Swapping the error's callbacks must leave the button's other click listeners in place,
        // and the sound event is the evidence.
        Assert.Contains(audio.RecentEvents, e => e.Event == "ButtonClick" && e.Source == _dialog.PositiveButton!.SceneObject);
    }

    [Fact]
    public void Without_callbacks_both_buttons_just_close_it()
    {
        _raiser.ShowError("no callbacks");
        Click(_dialog.NegativeButton!);
        Assert.False(_dialog.IsShown);

        // Raising the request on the channel directly shows that the dialog needs no component as
        // its caller.
        _game.Channels.Frontend.ErrorDialog.Raise(new ErrorDialogRequest("raised by the program"));
        Assert.True(_dialog.IsShown);
        Assert.Equal("raised by the program", _dialog.DescriptionText!.Value);
        Click(_dialog.PositiveButton!);
        Assert.False(_dialog.IsShown);
    }

    [Fact]
    public void The_dialog_takes_clicks_over_a_shown_loading_overlay()
    {
        var (root, loading) = FrontendScreens.BuildLoading(_game);
        // The overlay joins the runtime after the dialog, so the order of adding does not help the
        // dialog to receive the click.
        _runtime.Add(root);
        Step();
        loading.ShowLoadingInstant();
        bool retried = false;
        _raiser.ShowError("over the overlay", positiveListener: _ => retried = true);

        Click(_dialog.PositiveButton!);

        Assert.True(retried);
    }

    private static string Label(Button b) => b.GetComponent<Text>()!.Value;

    /// <summary>
    /// The frame before the click lets changes made since the last step take effect before the
    /// button is aimed at; the two after it let the scripted click run its course before a test
    /// asserts.
    /// </summary>
    private void Click(Button b)
    {
        Step();
        _input.ClickOn(b);
        Step(2);
    }

    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            _runtime.Step(1 / 60.0);
        }
    }

    /// <summary>
    /// Adds nothing to BaseComponent: it only gives the tests an object on which to call the
    /// inherited ShowError.
    /// </summary>
    private sealed class Raiser : BaseComponent
    {
    }
}
