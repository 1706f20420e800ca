using System.Collections;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Session;

// A match that cannot start must not leave its players in front of a loading screen: after a while
// without a ready match (a rejected or unreachable opponent), or at once when the start is known to be
// impossible (one account on both devices), the players are told and sent back to the main menu.
public sealed partial class GameManager
{
    /// <summary>Real seconds a start may take before the match is given up.</summary>
    public const float StartTimeoutSeconds = 30f;

    /// <summary>Reason shown when the match never became ready.</summary>
    public const string StartTimedOutMessage = "The match could not be started. Please try again.";

    /// <summary>Reason shown when this side could not obtain its own identity from the server.</summary>
    public const string IdentityFailedMessage = "We could not confirm who you are with the game server. Please check your connection and try again.";

    /// <summary>Label of the button that closes a failed start's dialog.</summary>
    public const string FailedStartButton = "OK";

    private const string StartWatchdogRoutine = "StartWatchdog";

    /// <summary>Real seconds the current start may take; tests shorten it.</summary>
    internal float StartTimeout = StartTimeoutSeconds;

    private bool _failedStart;

    /// <summary>The match cannot start: the reason goes up in the error dialog and the players return to the main menu.</summary>
    public void FailMatch(string reason)
    {
        if (_failedStart || _finished)
        {
            return;
        }

        _failedStart = true;
        StopRoutine(StartWatchdogRoutine);
        LogWarning("Match failed to start: " + reason);
        HideLoading?.Raise();
        ShowError(reason, positiveButtonText: FailedStartButton, negativeButtonText: "Close");
        Disconnect?.Raise();
    }

    /// <summary>This side cannot obtain its own identity key: the match is left.</summary>
    public void OnExitMatch() => FailMatch(IdentityFailedMessage);

    private void WatchTheStart()
    {
        StopRoutine(StartWatchdogRoutine);
        StartRoutine(StartWatchdogRoutine, GiveUpUnstarted());
    }

    private void MatchStarted() => StopRoutine(StartWatchdogRoutine);

    private IEnumerator GiveUpUnstarted()
    {
        yield return new WaitForRealSeconds(StartTimeout);
        if (!GameInitialised)
        {
            FailMatch(StartTimedOutMessage);
        }
    }
}
