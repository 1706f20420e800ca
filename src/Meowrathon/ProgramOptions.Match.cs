using System.Globalization;
using System.Text.RegularExpressions;
using Meowrathon.Game.Platform.Adverts;

namespace Meowrathon;

// The options of a match run: how the match is formed, where the services are, what happens after it.
internal sealed partial class ProgramOptions
{
    /// <summary>Play a single-player match on a local-only host.</summary>
    public bool SinglePlayer { get; private set; }

    /// <summary>Find the other player through matchmaking: the bot presses the multiplayer button and waits in the queue.</summary>
    public bool MultiPlayer { get; private set; }

    /// <summary>Host a two-player match through the relay and wait for the other player.</summary>
    public bool Host { get; private set; }

    /// <summary>Join the host at this address and port (the relay's port for that host).</summary>
    public Endpoint? Join { get; private set; }

    /// <summary>What is pressed on the result panel; null: nothing (a person plays).</summary>
    public AfterMatchChoice? AfterMatch { get; private set; }

    /// <summary>Quit once the after-match choice has run its course.</summary>
    public bool ExitAfterMatch { get; private set; }

    /// <summary>The backend's address; null: the configured one, or the embedded service.</summary>
    public Uri? BackendUrl { get; private set; }

    /// <summary>The relay's control endpoint; null: the configured one, or the embedded relay.</summary>
    public Endpoint? Relay { get; private set; }

    /// <summary>How the advert stand-in behaves.</summary>
    public AdvertServiceMode AdsMode { get; private set; } = AdvertServiceMode.Normal;

    /// <summary>Seconds an advert plays; null: 5 in the window, at once headless.</summary>
    public double? AdSeconds { get; private set; }

    /// <summary>True when a match mode was chosen.</summary>
    public bool PlaysMatch => SinglePlayer || Host || Join != null;

    // A property, not a field: the option table in the other half of this class reads it while it is built.
    private static Option[] MatchTable =>
    [
        new("--mode", "single|multi", "single: a single-player match; multi: with --bot, find a player through the queue", (o, v) => (o.SinglePlayer, o.MultiPlayer) = Mode(v)),
        new("--host", null, "host a two-player match through the relay; prints a \"hosting\" event", (o, _) => o.Host = true),
        new("--join", "HOST:PORT", "join the match hosted at HOST:PORT", (o, v) => o.Join = ParseEndpoint(v, "--join")),
        new("--after-match", "CHOICE", "press on the result panel: menu, continue or bonus", (o, v) => o.AfterMatch = Choice(v)),
        new("--exit-after-match", null, "quit once the after-match choice has run its course (4: no match was played)", (o, _) => o.ExitAfterMatch = true),
        new("--backend", "URL", "use the backend at URL instead of the configured or embedded one", (o, v) => o.BackendUrl = Url(v)),
        new("--relay", "HOST:PORT", "host through the relay at HOST:PORT when the backend assigns none (instead of the configured or embedded one)", (o, v) => o.Relay = ParseEndpoint(v, "--relay")),
        new("--ads", "MODE", "adverts: normal, never-ready, fail, skip or error", (o, v) => o.AdsMode = AdsModeOf(v)),
        new("--ad-seconds", "SECONDS", "length of an advert (0: ends at once)", (o, v) => o.AdSeconds = Seconds(v, "--ad-seconds")),
    ];

    /// <summary>Checks options that only make sense together; null when they fit.</summary>
    private string? CheckMatchOptions()
    {
        int modes = (SinglePlayer ? 1 : 0) + (MultiPlayer ? 1 : 0) + (Host ? 1 : 0) + (Join != null ? 1 : 0);
        if (modes > 1)
        {
            return "--mode, --host and --join exclude each other";
        }

        // The queue is joined the way a player joins it, through the menu; that takes the bot.
        return MultiPlayer && !Bot ? "--mode multi needs --bot, which joins the queue through the menu" : null;
    }

    private static (bool Single, bool Multi) Mode(string? value) => value switch
    {
        "single" => (true, false),
        "multi" => (false, true),
        _ => throw new FormatException($"--mode needs single or multi (or play directly with --host or --join), not '{value}'"),
    };

    private static AfterMatchChoice Choice(string? value) => value switch
    {
        "menu" => AfterMatchChoice.Menu,
        "continue" => AfterMatchChoice.Continue,
        "bonus" => AfterMatchChoice.Bonus,
        _ => throw new FormatException($"--after-match needs menu, continue or bonus, not '{value}'"),
    };

    private static AdvertServiceMode AdsModeOf(string? value)
        => AdvertServiceSettings.ParseMode(value) ?? throw new FormatException($"--ads needs normal, never-ready, fail, skip or error, not '{value}'");

    private static Uri Url(string? value)
        => Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment)
            ? new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/")
            : throw new FormatException($"--backend needs an http or https address such as http://127.0.0.1:5080, not '{value}'");

    private static double Seconds(string? value, string name)
        => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= 600
            ? s
            : throw new FormatException($"{name} needs a number of seconds from 0 to 600, not '{value}'");

    /// <summary>Reads HOST:PORT (an IPv6 address in brackets); the host is a plain name or address, never a path or URL.</summary>
    private static Endpoint ParseEndpoint(string? value, string name)
    {
        var match = value == null ? null : EndpointPattern().Match(value);
        if (match is { Success: true }
            && int.TryParse(match.Groups["port"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            && port is > 0 and < 65536)
        {
            return new Endpoint(match.Groups["host"].Value, port);
        }

        throw new FormatException($"{name} needs HOST:PORT, for example 127.0.0.1:7777, not '{value}'");
    }

    [GeneratedRegex(@"^(?:\[(?<host>[0-9A-Fa-f:.]+)\]|(?<host>[A-Za-z0-9](?:[A-Za-z0-9.-]{0,252})?)):(?<port>[0-9]{1,5})$")]
    private static partial Regex EndpointPattern();
}

/// <summary>A host name or address with a port.</summary>
internal sealed record Endpoint(string Host, int Port)
{
    /// <inheritdoc />
    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}

/// <summary>What the match bot presses on the result panel.</summary>
internal enum AfterMatchChoice
{
    /// <summary>The main-menu button.</summary>
    Menu,

    /// <summary>The continuation advert when it is offered (the winner), then the main menu.</summary>
    Continue,

    /// <summary>The bonus-coin advert when it is offered (the loser), then the main menu.</summary>
    Bonus,
}
