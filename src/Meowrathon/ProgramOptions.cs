using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Meowrathon.Engine;

namespace Meowrathon;

/// <summary>The command-line options of the program; each option is one row of <see cref="Table"/>.</summary>
internal sealed partial class ProgramOptions
{
    /// <summary>The profile used when none is given.</summary>
    public const string DefaultProfile = "default";

    /// <summary>Print the help and exit.</summary>
    public bool Help { get; private set; }

    /// <summary>Run the frame loop without a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Exit with 0 after this many frames; null runs until quit.</summary>
    public long? Frames { get; private set; }

    /// <summary>Exit with 3 when the run has not finished after this many real seconds.</summary>
    public double? TimeoutSeconds { get; private set; }

    /// <summary>The player profile: its own stored settings, device identifier and log.</summary>
    public string Profile { get; private set; } = DefaultProfile;

    /// <summary>Write JSON event lines on standard output (and nothing else there).</summary>
    public bool Events { get; private set; }

    /// <summary>The platform the game behaves as (the Android branch can be tried on a desktop); null: the real one.</summary>
    public string? Platform { get; private set; }

    /// <summary>The first line of the help, also printed after a bad option.</summary>
    public static string Usage
    {
        get
        {
            var sb = new StringBuilder("usage: Meowrathon");
            foreach (var option in Table)
            {
                sb.Append(" [").Append(option.Name);
                if (option.ValueName != null)
                {
                    sb.Append(' ').Append(option.ValueName);
                }

                sb.Append(']');
            }

            return sb.ToString();
        }
    }

    /// <summary>The full help text.</summary>
    public static string HelpText
    {
        get
        {
            var sb = new StringBuilder(Usage).Append("\n\n");
            static string Left(Option option) => option.ValueName == null ? option.Name : $"{option.Name} {option.ValueName}";

            // The descriptions line up two spaces after the longest option.
            int width = Table.Max(o => Left(o).Length) + 2;
            foreach (var option in Table)
            {
                sb.Append("  ").Append(Left(option).PadRight(width)).Append(option.Help).Append('\n');
            }

            return sb.ToString();
        }
    }

    /// <summary>Every option the program knows, in the order the help lists them.</summary>
    private static readonly Option[] Table =
    [
        new("--help", null, "show this help and exit", (o, _) => o.Help = true),
        new("--headless", null, "run without a window (same frame loop)", (o, _) => o.Headless = true),
        new("--frames", "N", "exit with 0 after N frames", (o, v) => o.Frames = PositiveInteger(v, "--frames")),
        new("--timeout", "SECONDS", "exit with 3 if not finished after SECONDS", (o, v) => o.TimeoutSeconds = PositiveSeconds(v, "--timeout")),
        new("--profile", "NAME", "player profile: settings, device id and log of their own", (o, v) => o.Profile = ProfileName(v)),
        new("--events", null, "write JSON event lines on standard output", (o, _) => o.Events = true),
        new("--platform", "NAME", "behave as platform NAME: android, linux, windows or osx", (o, v) => o.Platform = PlatformName(v)),
        .. AccountTable,
        .. BotTable,
        .. MatchTable,
    ];

    /// <summary>Reads the arguments; on a bad option returns false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out ProgramOptions options, out string? error)
    {
        options = new ProgramOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            var option = Array.Find(Table, o => o.Name == arg);
            if (option == null)
            {
                error = $"unknown option '{args[i]}'";
                return false;
            }

            string? value = null;
            if (option.ValueName != null)
            {
                if (inlineValue != null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count)
                {
                    value = args[++i];
                }
                else
                {
                    error = $"{option.Name} needs a value ({option.ValueName})";
                    return false;
                }
            }
            else if (inlineValue != null)
            {
                error = $"{option.Name} takes no value";
                return false;
            }

            try
            {
                option.Apply(options, value);
            }
            catch (FormatException e)
            {
                error = e.Message;
                return false;
            }
        }

        error = options.CheckMatchOptions() ?? options.CheckBotOptions();
        return error == null;
    }

    private static long PositiveInteger(string? value, string name)
        => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0
            ? n
            : throw new FormatException($"{name} needs a whole number above 0, not '{value}'");

    private static double PositiveSeconds(string? value, string name)
        => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new FormatException($"{name} needs a number of seconds above 0, not '{value}'");

    // The profile names a folder: letters, digits, '-' and '_' only, so it can never walk out of the data folder.
    private static string ProfileName(string? value)
        => value != null && ProfilePattern().IsMatch(value)
            ? value
            : throw new FormatException($"--profile needs 1 to 32 letters, digits, '-' or '_', not '{value}'");

    private static string PlatformName(string? value)
        => AppEnvironment.ParsePlatform(value) ?? throw new FormatException($"--platform needs android, linux, windows or osx, not '{value}'");

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ProfilePattern();

    private sealed record Option(string Name, string? ValueName, string Help, Action<ProgramOptions, string?> Apply);
}
