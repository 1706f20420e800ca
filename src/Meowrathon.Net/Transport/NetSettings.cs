namespace Meowrathon.Net;

/// <summary>Settings of a peer's transport: the handshake's protocol version and key, limits and timeouts.</summary>
public sealed class NetSettings
{
    /// <summary>The wire protocol's version; peers of another version are refused at the handshake.</summary>
    public const ushort CurrentProtocolVersion = 1;

    /// <summary>Version this peer speaks (tests change it to see a mismatch refused).</summary>
    public ushort ProtocolVersion { get; set; } = CurrentProtocolVersion;

    /// <summary>
    /// The game's connection key. Both sides prove they know it with an HMAC over a fresh challenge,
    /// so the key itself never travels.
    /// </summary>
    public string ConnectionKey { get; set; } = "meowrathon";

    /// <summary>Most connections a server accepts at once, handshakes in progress included.</summary>
    public int MaxConnections { get; set; } = 16;

    /// <summary>Milliseconds of silence after which the transport drops a peer.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Seconds a connecting peer has to complete the handshake.</summary>
    public double HandshakeTimeoutSeconds { get; set; } = 5;

    /// <summary>Seconds between clock pings once the client's clock has settled.</summary>
    public double ClockPingInterval { get; set; } = 2;

    /// <summary>Whether the transport counts bytes and packets (benchmarks read them).</summary>
    public bool EnableStatistics { get; set; }

    /// <summary>Address the server's socket binds to (any address by default).</summary>
    public string BindAddress { get; set; } = "0.0.0.0";
}
