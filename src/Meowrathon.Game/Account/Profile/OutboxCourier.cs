using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Game.Match.Session;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Account.Profile;

/// <summary>
/// Delivers the outbox to the backend, one entry at a time and oldest first (a continuation's coins and a
/// bonus need their match's booking first), each with its own request key so a repeat counts once. A seat
/// that was never registered is registered first with its own key. An entry leaves the outbox when the
/// backend has booked it (1017 included) or refused it for good; a lost connection or a lost session keeps it
/// and ends the pass, to be picked up at the next sign-in or match start.
/// </summary>
public sealed class OutboxCourier
{
    private readonly BookingOutbox _outbox;
    private readonly Func<Client?> _backend;
    private readonly Runtime _runtime;
    private readonly Dictionary<string, List<Action<DeliveryOutcome>>> _waiting = new(StringComparer.Ordinal);
    private readonly List<Action<IReadOnlyList<DeliveryOutcome>>> _passWaiters = new();
    private readonly List<DeliveryOutcome> _passOutcomes = new();
    private bool _running;
    private bool _again;

    /// <summary>A courier of <paramref name="outbox"/> over the backend <paramref name="backend"/> gives.</summary>
    public OutboxCourier(Runtime runtime, BookingOutbox outbox, Func<Client?> backend)
    {
        _runtime = runtime;
        _outbox = outbox;
        _backend = backend;
    }

    /// <summary>The outbox delivered.</summary>
    public BookingOutbox Outbox => _outbox;

    /// <summary>True while a pass is under way.</summary>
    public bool IsDelivering => _running;

    /// <summary>Keeps <paramref name="entry"/> and delivers it (after any older entry); <paramref name="onOutcome"/> hears how it ended.</summary>
    public void Send(OutboxEntry entry, Action<DeliveryOutcome> onOutcome)
    {
        if (_outbox.Find(entry.Key) == null)
        {
            _outbox.Add(entry);
        }

        Deliver(entry.Key, onOutcome);
    }

    /// <summary>Delivers the kept entry with <paramref name="key"/> again (the dialog's retry): same request, same key.</summary>
    public void Deliver(string key, Action<DeliveryOutcome> onOutcome)
    {
        if (!_waiting.TryGetValue(key, out var list))
        {
            _waiting[key] = list = new();
        }

        list.Add(onOutcome);
        Start();
    }

    /// <summary>Delivers every entry of the signed-in player; <paramref name="done"/> hears the outcomes of the pass.</summary>
    public void DeliverAll(Action<IReadOnlyList<DeliveryOutcome>>? done = null)
    {
        if (done != null)
        {
            _passWaiters.Add(done);
        }

        Start();
    }

    private void Start()
    {
        if (_running)
        {
            // An entry added during the pass is reached by it; a pass that already stopped starts again.
            _again = true;
            return;
        }

        _running = true;
        _again = false;
        _passOutcomes.Clear();
        Next();
    }

    private void Next()
    {
        var backend = _backend();
        var entry = backend?.PlayerId is { } player ? _outbox.Entries.FirstOrDefault(e => e.PlayerId == player && !Settled(e)) : null;
        if (entry == null)
        {
            Finish(backend == null || !backend.IsLoggedIn ? NotSignedIn() : null);
            return;
        }

        MatchSeatRegistration.Register(backend, entry.Seat, seat =>
        {
            if (seat != entry.Seat)
            {
                entry = entry with { Seat = seat };
                _outbox.Update(entry);
            }

            Send(backend!, entry);
        }, error => Answered(entry, error));
    }

    private void Send(Client backend, OutboxEntry entry)
    {
        string matchId = entry.Seat.MatchId!;
        if (entry.Function == OutboxEntry.SaveMatchData)
        {
            backend.SaveMatchData(entry.Booking! with { MatchId = matchId }, entry.Key, r => Answered(entry, null, r), e => Answered(entry, e));
        }
        else
        {
            backend.AwardCoinsBoost(matchId, entry.Key, r => Answered(entry, null, r), e => Answered(entry, e));
        }
    }

    private void Answered(OutboxEntry entry, BackendError? error, FunctionResult? result = null)
    {
        var kind = error == null ? DeliveryKind.Delivered
            : error.Code == BackendError.AlreadyBooked ? DeliveryKind.AlreadyDelivered
            : error.IsRetryable || error.Code is BackendError.NotAuthenticated or BackendError.Cancelled ? DeliveryKind.Kept
            : DeliveryKind.Refused;
        var outcome = new DeliveryOutcome(entry, kind, result, error);
        if (kind != DeliveryKind.Kept)
        {
            _outbox.Remove(entry.Key);
        }

        if (kind == DeliveryKind.Refused)
        {
            _runtime.Log.Warning($"Outbox: {entry.Function} of match {entry.Seat.MatchId} refused for good: {error}");
        }

        if (_runtime.Events.IsEnabled && outcome.IsBooked)
        {
            _runtime.Events.Write("delivered", new { function = entry.Function, coins = entry.Coins, matchId = entry.Seat.MatchId, kind = kind.ToString() });
        }

        _passOutcomes.Add(outcome);
        Notify(entry.Key, outcome);
        if (kind == DeliveryKind.Kept)
        {
            // No answer: the rest waits too, in order, for the next attempt.
            Finish(error);
            return;
        }

        Next();
    }

    private void Finish(BackendError? stoppedBy)
    {
        // Whoever waits for an entry the pass did not reach hears that it is kept.
        foreach (var key in _waiting.Keys.ToList())
        {
            if (_outbox.Find(key) is { } kept)
            {
                Notify(key, new DeliveryOutcome(kept, DeliveryKind.Kept, null, stoppedBy ?? NotSignedIn()));
            }
            else
            {
                _waiting.Remove(key);
            }
        }

        var waiters = _passWaiters.ToList();
        var outcomes = _passOutcomes.ToList();
        _passWaiters.Clear();
        _running = false;
        foreach (var done in waiters)
        {
            done(outcomes);
        }

        if (_again && stoppedBy == null)
        {
            Start();
        }
    }

    private void Notify(string key, DeliveryOutcome outcome)
    {
        if (_waiting.Remove(key, out var list))
        {
            foreach (var callback in list)
            {
                callback(outcome);
            }
        }
    }

    // An entry reached by this pass already (kept ones end the pass, so only answered ones count here).
    private bool Settled(OutboxEntry entry) => _passOutcomes.Exists(o => o.Entry.Key == entry.Key);

    private static BackendError NotSignedIn() => new(BackendError.NotAuthenticated, "NotAuthenticated", "You are not signed in");
}
