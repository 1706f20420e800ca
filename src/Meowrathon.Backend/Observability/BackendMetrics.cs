using System.Diagnostics.Metrics;
using Meowrathon.Backend.Api;

namespace Meowrathon.Backend.Observability;

/// <summary>
/// The service's own instruments (meter "Meowrathon.Backend"). Recording costs next to nothing
/// while nothing listens; with metrics on they are served at GET /metrics as
/// meowrathon_logins_total, meowrathon_bookings_total, meowrathon_purchases_total,
/// meowrathon_matchmaking_tickets_waiting, meowrathon_matchmaking_matches_total,
/// meowrathon_matchmaking_time_to_match_seconds and meowrathon_errors_total.
/// </summary>
public sealed class BackendMetrics
{
    /// <summary>The name of the service's meter.</summary>
    public const string MeterName = "Meowrathon.Backend";

    private readonly Counter<long> _logins;
    private readonly Counter<long> _bookings;
    private readonly Counter<long> _purchases;
    private readonly Counter<long> _matches;
    private readonly Histogram<double> _timeToMatch;
    private readonly Counter<long> _errors;
    private volatile IReadOnlyList<(string Queue, long Count)> _waiting = [];

    /// <summary>Creates the instruments on a meter of the host's meter factory.</summary>
    public BackendMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        _logins = meter.CreateCounter<long>("meowrathon.logins", "{login}", "Successful logins, by identity kind and whether the account was new");
        _bookings = meter.CreateCounter<long>("meowrathon.bookings", "{booking}", "Match results booked (saveMatchData)");
        _purchases = meter.CreateCounter<long>("meowrathon.purchases", "{purchase}", "Purchases granted, by currency (RM: real money)");
        _matches = meter.CreateCounter<long>("meowrathon.matchmaking.matches", "{match}", "Matches this node paired");
        _timeToMatch = meter.CreateHistogram("meowrathon.matchmaking.time_to_match", "s", "Time from a ticket's creation to its match",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.5, 1, 2, 5, 10, 20, 30, 60, 120, 300, 600] });
        _errors = meter.CreateCounter<long>("meowrathon.errors", "{error}", "Refused or failed calls, by error kind");
        meter.CreateObservableGauge("meowrathon.matchmaking.tickets.waiting", ObserveWaiting, "{ticket}",
            "Tickets waiting for a partner in the database, by queue (every node reports the whole database)");
    }

    /// <summary>A login succeeded.</summary>
    public void LoggedIn(string kind, bool newAccount)
        => _logins.Add(1, new KeyValuePair<string, object?>("kind", kind), new KeyValuePair<string, object?>("new_account", newAccount ? "true" : "false"));

    /// <summary>A server function answered; bookings are counted.</summary>
    public void FunctionRan(string functionName)
    {
        if (functionName == "saveMatchData") _bookings.Add(1);
    }

    /// <summary>A purchase was granted in a currency ("RM" for real money).</summary>
    public void Purchased(string currency) => _purchases.Add(1, new KeyValuePair<string, object?>("currency", currency));

    /// <summary>A pairing pass formed matches; each waited ticket's time is recorded.</summary>
    public void Paired(string queue, IReadOnlyList<double> waitedSeconds)
    {
        var tag = new KeyValuePair<string, object?>("queue", queue);
        _matches.Add(waitedSeconds.Count / 2, tag);
        foreach (var seconds in waitedSeconds) _timeToMatch.Record(seconds, tag);
    }

    /// <summary>A call was answered with an error of the contract.</summary>
    public void Refused(ApiErrorCode code) => _errors.Add(1, new KeyValuePair<string, object?>("kind", code.ToString()));

    /// <summary>The latest count of waiting tickets per queue.</summary>
    public void TicketsWaiting(IReadOnlyList<(string Queue, long Count)> counts) => _waiting = counts;

    private IEnumerable<Measurement<long>> ObserveWaiting()
    {
        foreach (var (queue, count) in _waiting)
            yield return new Measurement<long>(count, new KeyValuePair<string, object?>("queue", queue));
    }
}
