using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Platform.Adverts;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Bots;

/// <summary>
/// Presses what --after-match asks for on the result panel, as a player would once the panel lets them:
/// the continuation or the bonus advert when the panel offers it, then the main-menu button once the
/// match's bookings are through. With --exit-after-match it ends the run back at the main menu.
/// </summary>
internal sealed class AfterMatchBot : Bot
{
    // A reward that keeps failing (an advert service told to fail) is given up after this many tries.
    private const int RewardAttempts = 2;

    // A booking that fails is retried like a patient player would: now and then, and not for ever.
    private const double RetryPause = 2.0;
    private const int BookingRetries = 5;

    private readonly AfterMatchChoice _choice;
    private readonly bool _exitAfterMatch;
    private bool _sawPlayScene;
    private bool _sawPanel;
    private bool _leaving;
    private int _rewardPresses;
    private int _bookingRetries;
    private double _nextRetryAt;

    /// <summary>A bot for <paramref name="game"/> that makes <paramref name="choice"/> on the result panel and, when asked, exits back at the menu.</summary>
    public AfterMatchBot(GameServices game, AfterMatchChoice choice, bool exitAfterMatch)
        : base(game, "After-match bot")
    {
        _choice = choice;
        _exitAfterMatch = exitAfterMatch;
    }

    /// <inheritdoc />
    protected override void Look()
    {
        string scene = Runtime.Scenes.ActiveSceneName;
        if (scene == PlayScene.SceneName)
        {
            _sawPlayScene = true;
            OnPlayScene();
        }
        else if (scene == MainMenuScene.SceneName && _sawPlayScene)
        {
            OnBackAtTheMenu();
        }
    }

    private void OnPlayScene()
    {
        // The bot looks at the screen as a player would: the match session on view is the play scene's.
        var game = Runtime.FindObjectOfType<GameManager>();
        if (_leaving || game == null || game.IsDestroyed || game.EndGameUI is not { ActiveSelf: true })
        {
            return;
        }

        _sawPanel = true;
        if (DismissDialog() || game.PendingRequests > 0 || AdvertPlaying())
        {
            return;
        }

        var reward = game.RewardButton;
        string offer = reward?.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? string.Empty;
        bool wanted = (_choice == AfterMatchChoice.Continue && offer == GameManager.ContinueLabel && !game.HasContinued)
            || (_choice == AfterMatchChoice.Bonus && offer == GameManager.MoreRewardsLabel && !game.HasBoostedCoins);
        if (wanted && _rewardPresses < RewardAttempts)
        {
            // The button opens two seconds after the panel, once networking has stopped.
            if (reward!.IsInteractable())
            {
                _rewardPresses++;
                Note($"presses '{offer}'");
                Invoke(reward);
            }

            return;
        }

        if (!NetworkingStopped())
        {
            return;
        }

        _leaving = true;
        Note("presses 'Main menu'");
        game.MainMenuButton?.OnClick.Invoke();
    }

    private void OnBackAtTheMenu()
    {
        if (!_exitAfterMatch || Runtime.QuitRequested || AdvertPlaying())
        {
            return;
        }

        // Back at the menu without a result panel: the match never became ready.
        int code = _sawPanel ? ExitCodes.Success : ExitCodes.MatchFailed;
        Runtime.Log.Info($"The match has run its course; exiting with {code}");
        Runtime.Quit(code);
    }

    private bool NetworkingStopped()
        => Game.Session is not { } session || (!session.IsServerActive && !session.IsClientActive);

    private bool AdvertPlaying() => Game.AdvertService is AdvertServiceStandIn { PlayingPlacement: not null };

    private bool DismissDialog()
    {
        var dialog = Game.ErrorDialog;
        if (dialog is not { IsShown: true })
        {
            return false;
        }

        // A failed booking is worth another try; anything else (a failed advert) is closed.
        bool retry = TextOf(dialog).StartsWith(GameManager.SyncErrorMessage, StringComparison.Ordinal) && _bookingRetries < BookingRetries;
        if (retry)
        {
            double now = Now;
            if (now < _nextRetryAt)
            {
                return true;
            }

            _bookingRetries++;
            _nextRetryAt = now + RetryPause;
        }

        Note($"{(retry ? "retries" : "closes")} the dialog '{TextOf(dialog)}'");
        if (!Invoke(retry ? dialog.PositiveButton : dialog.NegativeButton))
        {
            dialog.Dismiss();
        }

        return true;
    }
}
