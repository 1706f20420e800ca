namespace Meowrathon.Relay.Hosting;

/// <summary>How log lines are written.</summary>
public enum RelayLogFormat
{
    /// <summary>One readable line per entry.</summary>
    Simple,

    /// <summary>One JSON object per line, for log collectors.</summary>
    Json,
}

/// <summary>Everything the relay executable runs with: the relay's own options and how it is operated.</summary>
public sealed class RelaySettings
{
    /// <summary>The relay's sockets, address and limits.</summary>
    public RelayOptions Relay { get; init; } = new();

    /// <summary>Where metrics are served in Prometheus text (at /metrics); null serves none.</summary>
    public Uri? MetricsUrl { get; init; }

    /// <summary>How log lines are written.</summary>
    public RelayLogFormat LogFormat { get; init; } = RelayLogFormat.Simple;

    /// <summary>The backend to register with and send heartbeats to; null runs the relay on its own.</summary>
    public Uri? Backend { get; init; }

    /// <summary>The key the backend knows relays by. A secret: never logged.</summary>
    public string? RelayKey { get; init; }

    /// <summary>Seconds between heartbeats until the backend says otherwise.</summary>
    public double HeartbeatSeconds { get; init; } = 5;
}
