using Meowrathon.Backend.Data;

namespace Meowrathon.Backend.Hosting;

/// <summary>
/// Settings of one service node, bound from the "Backend" section of appsettings, environment
/// (MEOW_Backend__Provider, ...) and the command line (--provider, --database, --data, ...), or
/// filled in by a process that hosts the service itself.
/// </summary>
public sealed class BackendOptions
{
    /// <summary>Where to listen, for example "http://127.0.0.1:5080"; port 0 takes a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Storage engine.</summary>
    public DatabaseProvider Provider { get; set; } = DatabaseProvider.Sqlite;

    /// <summary>
    /// SQLite: a file path or a connection string (default: meowrathon.db in <see cref="DataFolder"/>).
    /// PostgreSQL: the connection string (required).
    /// </summary>
    public string? Database { get; set; }

    /// <summary>Folder for the SQLite file (default: the user's data folder).</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>The title configuration file (default: config/title.json beside the service).</summary>
    public string TitleConfigPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "config", "title.json");

    /// <summary>How long a session ticket stays valid.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long an identity key of "getSecretKey" stays valid.</summary>
    public TimeSpan IdentityKeyLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Requests per second a caller may make on average (per player; before login, successful calls per address).</summary>
    public double RateLimitPerSecond { get; set; } = 30;

    /// <summary>Requests a caller may make in a burst.</summary>
    public int RateLimitBurst { get; set; } = 120;

    /// <summary>Failed calls before login (and failed session tickets) an address, or failed logins an account, may make per minute on average.</summary>
    public double FailedLoginsPerMinute { get; set; } = 30;

    /// <summary>Failed calls before login (and failed session tickets) an address may make in a burst.</summary>
    public int FailedLoginBurst { get; set; } = 30;

    /// <summary>Failed logins that name one account (a device or custom id) may make in a burst, from any address.</summary>
    public int FailedLoginBurstPerAccount { get; set; } = 5;

    /// <summary>How often this node pairs waiting matchmaking tickets in the background.</summary>
    public TimeSpan MatchmakingInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Pair a ticket's queue right when the ticket is created (besides the background pass).</summary>
    public bool PairOnTicketCreation { get; set; } = true;

    /// <summary>
    /// A platform store private key as PEM text (takes precedence over the path): the stand-in store
    /// signs with it, and receipts signed with it are accepted. Unset, the stand-in store signs with
    /// a key kept in the database.
    /// </summary>
    public string? StoreKeyPem { get; set; }

    /// <summary>A PEM file holding the platform store private key of <see cref="StoreKeyPem"/>.</summary>
    public string? StoreKeyPath { get; set; }

    /// <summary>The platform store's public key as PEM text (takes precedence over the path): receipts signed for it are accepted.</summary>
    public string? StorePublicKeyPem { get; set; }

    /// <summary>A PEM file holding the platform store's public key of <see cref="StorePublicKeyPem"/>.</summary>
    public string? StorePublicKeyPath { get; set; }

    /// <summary>
    /// Serve the stand-ins of the platform services (the sign-in provider's codes and the platform
    /// store); unset: on with SQLite, off with PostgreSQL. Never on for real players: anyone can sign
    /// in as any sign-in account and buy real-money items for nothing.
    /// </summary>
    public OnOff? StandIns { get; set; }

    /// <summary>Whether this node serves the stand-ins, the default applied.</summary>
    public bool ServesStandIns => StandIns is { } standIns ? standIns == OnOff.On : Provider == DatabaseProvider.Sqlite;

    /// <summary>Extra delay of every stand-in answer, to behave like a slow platform service.</summary>
    public TimeSpan StandInDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Serve metrics at GET /metrics (OpenTelemetry, Prometheus text format).</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>Console log lines as plain text, or one JSON object per line.</summary>
    public LogFormat LogFormat { get; set; } = LogFormat.Text;

    /// <summary>How long a stopping node lets running requests finish before it drops them.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The shared secret of the relays' heartbeats; none means the relay registry is off.</summary>
    public string? RelayKey { get; set; }

    /// <summary>How often relays send their heartbeat; a relay silent for three periods is forgotten.</summary>
    public int RelayHeartbeatSeconds { get; set; } = 5;

    /// <summary>
    /// The load balancers or proxies in front of the node (IP addresses or networks such as
    /// 10.0.0.0/8, comma-separated) whose X-Forwarded-For and X-Forwarded-Proto are believed, so
    /// that limits per address see the player's address. None: the headers are ignored.
    /// </summary>
    public string? TrustedProxies { get; set; }

    /// <summary>
    /// Also take "saveMatchData" without a <c>matchId</c>, capped only by the per-booking ceilings,
    /// for a game that does not yet register its matches. Off by default: such a booking is
    /// refused, since the service cannot tell it from a made-up one.
    /// </summary>
    public bool UnregisteredBookings { get; set; }

    /// <summary>How long the service remembers a request key and its first answer.</summary>
    public TimeSpan RequestKeyLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Clock of the service; tests replace it. Not bound from configuration.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>The user's data folder for the backend.</summary>
    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Meowrathon", "backend");
    }

    /// <summary>The connection string the options resolve to.</summary>
    public string ResolveConnectionString()
    {
        if (Provider == DatabaseProvider.Postgres)
            return string.IsNullOrWhiteSpace(Database)
                ? throw new InvalidOperationException("--database must give the PostgreSQL connection string")
                : Database;
        if (string.IsNullOrWhiteSpace(Database))
            return "Data Source=" + Path.Combine(DataFolder, "meowrathon.db");
        return Database.Contains('=', StringComparison.Ordinal) ? Database : "Data Source=" + Database;
    }
}
