using System.Collections;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Session;

// The relay under the match is gone: nobody left and nobody won. The match ends as a failure on both
// sides: the coins collected so far are booked once, the error dialog says what happened, and the way
// leads back to the main menu.
public sealed partial class GameManager
{
    /// <summary>Text of the dialog when the connection between the players is lost mid-match.</summary>
    public const string RelayLostMessage = "The connection to the game server was lost and the match could not be finished. The coins you collected are kept.";

    /// <summary>Text of the dialog when it is lost before the match began.</summary>
    public const string RelayLostAtStartMessage = "The connection to the game server was lost before the match could begin.";


    /// <summary>Real seconds the way back waits for the booking to be answered.</summary>
    public const float RelayLostBookingWait = 15f;

    /// <summary>True once this match ended because the relay was lost.</summary>
    public bool RelayWasLost { get; private set; }

    /// <summary>The relay carrying the match is gone.</summary>
    public void OnRelayLost()
    {
        if (_finished || _failedStart || RelayWasLost)
        {
            // The match had ended already; the session going now changes nothing for it.
            return;
        }

        RelayWasLost = true;
        if (!GameInitialised)
        {
            FailMatch(RelayLostAtStartMessage);
            return;
        }

        LogWarning("The relay was lost mid-match");
        _finished = true;
        StopRoutine(StartWatchdogRoutine);
        Playing = false;
        ActivateInvulnerability?.Raise();
        StopSpawning();
        BookFirstPart();
        HideLoading?.Raise();
        // Like a failed start: both buttons only close the dialog; the way back to the menu is taken anyway.
        ShowError(RelayLostMessage, positiveButtonText: FailedStartButton, negativeButtonText: "Close");
        StartRoutine(LeaveOnceBooked());
    }

    private IEnumerator LeaveOnceBooked()
    {
        double giveUpAt = Runtime.Time.UnscaledTime + RelayLostBookingWait;
        while (PendingRequests > 0 && Runtime.Time.UnscaledTime < giveUpAt)
        {
            yield return null;
        }

        Disconnect?.Raise();
    }
}
