/*
 * Turns the argument list and the environment into a RelaySettings, or into a problem text for the
 * operator. TryParse reads the arguments as option and value pairs and passes each value to a Try
 * helper, which checks it and stores it through a callback when it is good. Rules that span
 * several options are checked after the loop, because options may come in any order. The settings
 * are then built in one step, so a failed parse hands out defaults and not a half-filled object.
 */
using System.Globalization;

namespace Meowrathon.Relay.Hosting;

/// <summary>The relay executable's options, read from its command line and environment.</summary>
public static class RelayCommandLine
{
    /// <summary>The environment variable that may hold the relay key (better than the command line, which others can read).</summary>
    public const string RelayKeyVariable = "MEOW_RELAY_KEY";

    /// <summary>
    /// Feeds both the usage text and TryParse's choice of error message, while the parsing itself
    /// is the switch in TryParse, so a new option needs an entry in both. An option that takes a
    /// value must be followed by a space here, as that is how TryParse recognises it.
    /// </summary>
    private static readonly (string Option, string Help)[] Options =
    [
        ("--port N", "UDP control port hosts register at (default 7777; 0 picks a free one)"),
        ("--bind ADDRESS", "address the relay's sockets bind to (default 0.0.0.0, every interface)"),
        ("--public-address ADDRESS", "address players reach the relay at (default: the bound one, or a guess when bound to every interface)"),
        ("--max-per-address N", "most allocations held at once for one source address (default 256)"),
        ("--max-allocations N", "most allocations held at once in all (default 4096)"),
        ("--allocation-rate N", "new allocations per second one source address may make (default 5)"),
        ("--allocation-burst N", "new allocations one source address may make at once (default 20)"),
        ("--metrics-url http://HOST:PORT", "serve metrics in Prometheus text at /metrics there"),
        ("--log-format simple|json", "log lines as text (default) or as one JSON object each"),
        ("--backend URL", "register with this backend and send it heartbeats"),
        ("--relay-key KEY", $"the backend's relay key (or set {RelayKeyVariable})"),
        ("--help", "show this"),
    ];

    /// <summary>The usage text, each description lined up after the longest option.</summary>
    public static string Usage
    {
        get
        {
            // The longest entry, the one for --metrics-url, has 30 characters, so the width is 32
            // and every description starts after 34 characters, counting the indent.
            int width = Options.Max(o => o.Option.Length) + 2;
            return "Usage: Meowrathon.Relay [options]\n" + string.Join('\n', Options.Select(o => "  " + o.Option.PadRight(width) + o.Help));
        }
    }

    /// <summary>
    /// Reads the options. False with a null <paramref name="problem"/> when help was asked for;
    /// false with a problem that names the option when an option is unknown or its value is bad.
    /// </summary>
    public static bool TryParse(string[] args, Func<string, string?> environment, out RelaySettings settings, out string? problem)
    {
        var relay = new RelayOptions();
        Uri? metrics = null;
        Uri? backend = null;
        // Read first so that a --relay-key on the command line replaces it.
        string? key = environment(RelayKeyVariable);
        var format = RelayLogFormat.Simple;
        // Both out values are set before the loop because the early returns below leave them as
        // they are.
        settings = new RelaySettings();
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            // Tested before a value is taken, since help has none. In "--port --help" the second
            // word is consumed as the port's value and reported as bad.
            if (option is "--help" or "-h")
            {
                return false;
            }

            // Advancing i here makes the next round start at the next option. After the last
            // argument the value is null, which every helper refuses.
            string? value = i + 1 < args.Length ? args[++i] : null;
            // A repeated option overwrites the earlier value. Enum.TryParse also accepts numbers,
            // so IsDefined is needed to refuse a log format such as "7".
            bool ok = option switch
            {
                "--port" => TryInt(value, 0, 65535, v => relay.Port = v),
                "--bind" => TryAddress(value, v => relay.BindAddress = v),
                "--public-address" => TryText(value, v => relay.PublicAddress = v),
                "--max-per-address" => TryInt(value, 1, int.MaxValue, v => relay.MaxAllocationsPerAddress = v),
                "--max-allocations" => TryInt(value, 1, int.MaxValue, v => relay.MaxAllocations = v),
                "--allocation-rate" => TryDouble(value, v => relay.AllocationRatePerAddress = v),
                "--allocation-burst" => TryInt(value, 1, int.MaxValue, v => relay.AllocationBurstPerAddress = v),
                "--metrics-url" => TryMetricsUrl(value, v => metrics = v),
                "--log-format" => Enum.TryParse(value, ignoreCase: true, out format) && Enum.IsDefined(format),
                "--backend" => TryBackendUrl(value, v => backend = v),
                "--relay-key" => TryText(value, v => key = v),
                _ => false,
            };
            if (!ok)
            {
                // The added space makes the table match whole option names: "--port 70000" is a
                // bad value, "--por 7777" is unknown, and a final "--port" without a value is
                // incomplete.
                problem = value == null || !option.StartsWith("--", StringComparison.Ordinal) || !Options.Any(o => o.Option.StartsWith(option + " ", StringComparison.Ordinal))
                    ? $"Unknown or incomplete option '{option}'. Try --help."
                    : $"Bad value '{value}' for {option}. Try --help.";
                return false;
            }
        }

        if (backend != null && string.IsNullOrEmpty(key))
        {
            problem = $"--backend needs the relay key: --relay-key KEY or {RelayKeyVariable}.";
            return false;
        }

        // The pattern does not match null, so leaving the address out passes; a length equal to
        // the limit passes too.
        if (relay.PublicAddress is { Length: > RelayServer.MaxPublicAddressLength })
        {
            problem = $"Bad value for --public-address: at most {RelayServer.MaxPublicAddressLength} characters.";
            return false;
        }

        settings = new RelaySettings { Relay = relay, MetricsUrl = metrics, LogFormat = format, Backend = backend, RelayKey = key };
        return true;
    }

    private static bool TryInt(string? text, int min, int max, Action<int> set)
    {
        // NumberStyles.None takes digits alone, so signs, spaces and separators fail, as does a
        // number too large for int. Both bounds are inclusive: for a port, 65535 passes and 65536
        // does not.
        bool ok = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max;
        if (ok)
        {
            set(v);
        }

        return ok;
    }

    private static bool TryDouble(string? text, Action<double> set)
    {
        // Fractions and exponents are accepted, so "1e2" is 100, and zero is allowed. NaN fails
        // the comparison with zero, and infinity fails IsFinite.
        bool ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && double.IsFinite(v);
        if (ok)
        {
            set(v);
        }

        return ok;
    }

    private static bool TryText(string? text, Action<string> set)
    {
        // Refusing a leading "--" keeps a forgotten value from swallowing the next option, as in
        // "--relay-key --port". A key that starts that way can still come from the environment.
        bool ok = !string.IsNullOrWhiteSpace(text) && !text.StartsWith("--", StringComparison.Ordinal);
        if (ok)
        {
            set(text!);
        }

        return ok;
    }

    /// <summary>
    /// IPv4 only; the text is stored as typed, not in a normalised form.
    /// </summary>
    private static bool TryAddress(string? text, Action<string> set) =>
        System.Net.IPAddress.TryParse(text, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && TryText(text, set);

    private static bool TryMetricsUrl(string? text, Action<Uri> set)
    {
        bool ok = Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp
            && uri.AbsolutePath == "/" && string.IsNullOrEmpty(uri.Query);
        if (ok)
        {
            set(uri!);
        }

        return ok;
    }

    private static bool TryBackendUrl(string? text, Action<Uri> set)
    {
        // Unlike the metrics address, this one may have a path, under which RelayHeartbeat places
        // its own.
        bool ok = Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        if (ok)
        {
            set(uri!);
        }

        return ok;
    }
}
