using System.Collections;
using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;

namespace Meowrathon.Game.Online;

/// <summary>
/// Polling the ticket: every few seconds, one poll at a time. A poll that fails on the way (no answer, a
/// busy or failing service) is tried again after a growing pause a few times before the search gives up;
/// a refusal ends the search at once.
/// </summary>
public sealed partial class MatchmakingManager
{
    /// <summary>Seconds between two polls of the ticket (and before the first).</summary>
    public const float PollSeconds = 7f;

    /// <summary>Name of the polling routine.</summary>
    public const string PollerRoutine = "MatchPoller";

    private const string MatchedStatus = "Matched";
    private const string CanceledStatus = "Canceled";

    // Tries again after 1, 2 and 4 seconds; the fourth failure in a row ends the search.
    private readonly PollRetry _retry = new(firstPauseSeconds: 1f, retries: 3);

    // The ticket whose poll is on its way: the poller sends no second one for it until that one is answered.
    private string? _polling;

    private void StartPolling()
    {
        _retry.Reset();
        _polling = null;
        StopRoutine(PollerRoutine);
        StartRoutine(PollerRoutine, MatchPoller(PollSeconds));
    }

    private IEnumerator MatchPoller(float firstWait)
    {
        yield return new WaitForSeconds(firstWait);
        while (Searching)
        {
            PollTicket();
            yield return new WaitForSeconds(PollSeconds);
        }

        yield return null;
    }

    private void PollTicket()
    {
        string? polled = TicketId;
        var backend = Backend;
        if (polled == null || backend == null || _polling == polled)
        {
            return;
        }

        _polling = polled;
        backend.GetMatchmakingTicket(QueueName, polled, t => OnTicketPolled(polled, t), e => OnPollFailed(polled, e));
    }

    private void OnTicketPolled(string polled, MatchmakingTicket ticket)
    {
        if (IsStale(polled))
        {
            return;
        }

        _polling = null;

        // A matched ticket counts as a success only once its details are in: their failures share the retries.
        if (ticket.Status != MatchedStatus)
        {
            _retry.Reset();
        }

        switch (ticket.Status)
        {
            case CanceledStatus:
                TicketId = null;
                StopRoutine(PollerRoutine);
                Log("Ticket cancelled, starting matchmaking again");
                OnStartMatchmaking();
                break;
            case MatchedStatus when ticket.MatchId == null:
                LogError("Ticket " + polled + " is matched but names no match.");
                CriticalError();
                break;
            case MatchedStatus:
                RequestMatch(polled, ticket.MatchId);
                break;
        }
    }

    private void OnPollFailed(string polled, BackendError error)
    {
        if (IsStale(polled))
        {
            return;
        }

        _polling = null;
        LogError(error.ToString());
        if (!RetryLater(error))
        {
            CriticalError();
        }
    }

    /// <summary>
    /// Schedules the next poll after a pause when <paramref name="error"/> may go away by itself and the
    /// retries are not used up; false when the search should end instead.
    /// </summary>
    private bool RetryLater(BackendError error)
    {
        if (!error.IsRetryable || !_retry.TryNext(out float pause))
        {
            return false;
        }

        Log($"Matchmaking will ask again in {pause:0.#} s (try {_retry.Failures} of {_retry.Retries})");
        StopRoutine(PollerRoutine);
        StartRoutine(PollerRoutine, MatchPoller(pause));
        return true;
    }
}
