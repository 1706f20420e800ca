/*
 * Publishes the relay's counts as metrics by registering callbacks that read them at each
 * collection. The constructor does all the registering, so nothing is reported until an instance
 * exists, which is why RelayApp resolves one at startup. The helper methods turn plain totals into
 * measurements with tags, and take the reason tags from the enum member names.
 */
using System.Diagnostics.Metrics;

namespace Meowrathon.Relay.Hosting;

/// <summary>
/// The relay's meter. Every instrument is observed when metrics are collected, from the relay's
/// own counters, so forwarding pays nothing for being measured. In Prometheus text:
/// meowrathon_relay_allocations, meowrathon_relay_sessions,
/// meowrathon_relay_allocation_requests_total{result, reason},
/// meowrathon_relay_forwarded_datagrams_total{direction}, meowrathon_relay_forwarded_bytes_total{direction},
/// meowrathon_relay_dropped_total{reason}.
/// </summary>
public sealed class RelayMetrics : IDisposable
{
    /// <summary>The meter's name, for the metrics pipeline to listen to.</summary>
    public const string MeterName = "Meowrathon.Relay";

    private readonly Meter _meter;

    public RelayMetrics(IMeterFactory meters, RelayServer relay)
    {
        _meter = meters.Create(MeterName);
        // An up-down counter, since the number of allocations falls again when hosts leave; the
        // totals further down use plain counters.
        _meter.CreateObservableUpDownCounter("meowrathon.relay.allocations", () => relay.AllocationCount, "{allocation}", "Host allocations held now");
        _meter.CreateObservableUpDownCounter("meowrathon.relay.sessions", () => relay.PeerCount, "{session}", "Joining peers with a relay port now");
        // Observable counters expect the running total at each collection, not the increase since
        // the last one.
        _meter.CreateObservableCounter("meowrathon.relay.allocation.requests", () => Requests(relay.Counters), "{request}", "Allocation requests by result");
        _meter.CreateObservableCounter(
            "meowrathon.relay.forwarded.datagrams",
            () => Directions(relay.Counters.DatagramsToHosts, relay.Counters.DatagramsToPeers),
            "{datagram}",
            "Datagrams forwarded, by direction");
        _meter.CreateObservableCounter(
            "meowrathon.relay.forwarded.bytes",
            () => Directions(relay.Counters.BytesToHosts, relay.Counters.BytesToPeers),
            "By",
            "Payload bytes forwarded, by direction");
        _meter.CreateObservableCounter("meowrathon.relay.dropped", () => Drops(relay.Counters), "{datagram}", "Datagrams dropped, by reason");
    }

    public void Dispose() => _meter.Dispose();

    /// <summary>
    /// Both directions are reported each time, even at zero. The arguments are both long, so
    /// swapping them would compile and mislabel the traffic.
    /// </summary>
    private static Measurement<long>[] Directions(long toHosts, long toPeers) =>
    [
        new(toHosts, new KeyValuePair<string, object?>("direction", "to_host")),
        new(toPeers, new KeyValuePair<string, object?>("direction", "to_peer")),
    ];

    private static IEnumerable<Measurement<long>> Requests(RelayCounters counters)
    {
        // Grants have no reason tag. Refusals get one series per enum member, so a new
        // RelayRefusal member shows up without a change here.
        yield return new(counters.AllocationsGranted, new KeyValuePair<string, object?>("result", "granted"));
        foreach (var reason in Enum.GetValues<RelayRefusal>())
        {
            yield return new(counters.Refused(reason), new("result", "refused"), new("reason", SnakeCase(reason.ToString())));
        }
    }

    private static IEnumerable<Measurement<long>> Drops(RelayCounters counters)
    {
        foreach (var reason in Enum.GetValues<RelayDropReason>())
        {
            yield return new(counters.Dropped(reason), new KeyValuePair<string, object?>("reason", SnakeCase(reason.ToString())));
        }
    }

    /// <summary>
    /// Puts an underscore before each capital except a leading one: PeerLimit becomes "peer_limit".
    /// A run of capitals is split letter by letter, and renaming an enum member renames its tag
    /// value, which breaks queries that use it.
    /// </summary>
    private static string SnakeCase(string name) =>
        string.Concat(name.Select((c, i) => char.IsUpper(c) ? (i > 0 ? "_" : string.Empty) + char.ToLowerInvariant(c) : c.ToString()));
}
