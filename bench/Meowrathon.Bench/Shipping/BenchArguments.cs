using System.Globalization;

namespace Meowrathon.Bench.Shipping;

/// <summary>
/// The command line of a whole-program benchmark: numbers (<c>--runs 10</c>), switches (<c>--headless</c>) and
/// the programs to run, in order.
/// </summary>
internal sealed class BenchArguments
{
    private readonly Dictionary<string, int> _numbers;
    private readonly HashSet<string> _switches = new(StringComparer.Ordinal);

    private BenchArguments(Dictionary<string, int> numbers) => _numbers = numbers;

    /// <summary>The programs, as full paths.</summary>
    public List<string> Programs { get; } = new();

    /// <summary>Reads <paramref name="args"/>; the numbers it knows are the keys of <paramref name="defaults"/>. Null when no program is given.</summary>
    public static BenchArguments? Parse(string[] args, IReadOnlyDictionary<string, int> defaults)
    {
        var parsed = new BenchArguments(new Dictionary<string, int>(defaults, StringComparer.Ordinal));
        for (int i = 0; i < args.Length; i++)
        {
            if (parsed._numbers.ContainsKey(args[i]) && i + 1 < args.Length)
            {
                parsed._numbers[args[i]] = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                parsed._switches.Add(args[i]);
            }
            else
            {
                parsed.Programs.Add(Path.GetFullPath(args[i]));
            }
        }

        return parsed.Programs.Count > 0 ? parsed : null;
    }

    /// <summary>The number given for <paramref name="name"/>, or its default.</summary>
    public int Number(string name) => _numbers[name];

    /// <summary>True when the switch <paramref name="name"/> was given.</summary>
    public bool Has(string name) => _switches.Contains(name);
}
