/*
 * Parses a scrape once, in the constructor, into a list of samples that the lookups then read.
 * Value finds a sample by name and a subset of its labels, and fails the running test unless
 * exactly one matches, so a missing metric is never mistaken for a zero.
 */
using System.Globalization;

namespace Meowrathon.Relay.Tests;

/// <summary>Samples of a Prometheus text scrape: name, labels and value of every line that is not a comment.</summary>
internal sealed class PrometheusText
{
    private readonly List<(string Name, Dictionary<string, string> Labels, double Value)> _samples = new();

    public PrometheusText(string text)
    {
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            int brace = line.IndexOf('{');
            // With labels, the value starts after the first space behind the last closing brace,
            // so a space inside a label value does not cut the line short: in a{b="c d"} 3 the
            // space before 3 is taken. Without labels the first space ends the name.
            int space = line.LastIndexOf('}') is int close and >= 0 ? line.IndexOf(' ', close) : line.IndexOf(' ');
            string name = brace >= 0 && brace < space ? line[..brace] : line[..space];
            var labels = new Dictionary<string, string>();
            if (brace >= 0 && brace < space)
            {
                // Dropping empty entries lets an empty label set or a trailing comma pass without
                // producing a pair that has no equals sign.
                foreach (string pair in line[(brace + 1)..line.LastIndexOf('}')].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    int eq = pair.IndexOf('=');
                    labels[pair[..eq]] = pair[(eq + 1)..].Trim('"');
                }
            }

            // Only the first word after the name is the value; a timestamp behind it is ignored.
            string value = line[(space + 1)..].Split(' ')[0];
            _samples.Add((name, labels, double.Parse(value, CultureInfo.InvariantCulture)));
        }
    }

    public IEnumerable<string> Names => _samples.Select(s => s.Name).Distinct();

    /// <summary>The one sample of <paramref name="name"/> whose labels include <paramref name="labels"/> (given as "key=value").</summary>
    public double Value(string name, params string[] labels)
    {
        // Splitting into at most two parts keeps any further equals sign in the wanted value.
        var wanted = labels.Select(l => l.Split('=', 2)).ToList();
        var matches = _samples.Where(s => s.Name == name && wanted.All(w => s.Labels.TryGetValue(w[0], out var v) && v == w[1])).ToList();
        // Labels the caller leaves out are not compared, so too few of them can match several
        // samples; the message then gives the count and the names that were scraped.
        Assert.True(matches.Count == 1, $"{matches.Count} samples of {name} {string.Join(',', labels)} in:\n{string.Join('\n', Names)}");
        return matches[0].Value;
    }
}
