using System.Text.Json;
using System.Text.Json.Nodes;
using Meowrathon.Testing;

namespace Meowrathon.EndToEnd.Tests.Program;

/// <summary>
/// The window opens at the size kept in the profile's settings, and a match fills it at any size: the pictures
/// (kept beside the test run under "screenshots") have world to every edge, no bands of the clear colour or black.
/// </summary>
public sealed class WindowSizeTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    /// <summary>The camera's clear colour, seen only where no layer covers the view.</summary>
    private static readonly (byte R, byte G, byte B) Clear = (0x7c, 0xc8, 0xef);

    [WindowFact]
    public void A_match_fills_the_window_at_each_kept_size()
    {
        string? unavailable = PrivateDisplay.Unavailable() ?? (Tools.IsInstalled("convert") ? null : "ImageMagick's convert is not installed");
        // No private X server here (Xvfb, xdotool) or no way to read the pictures.
        Skip.If(unavailable != null, unavailable);

        using var display = PrivateDisplay.Start(2600, 1300);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var failures = new List<string>();
        Parallel.ForEach(new[] { (1366, 768), (1920, 1200), (2560, 1080) }, size =>
        {
            var (width, height) = size;
            using var game = new GameProcess();
            string settings = Path.Combine(game.DataFolder, "profiles", "default", "settings.json");
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            File.WriteAllText(settings, new JsonObject { ["int"] = new JsonObject { ["window_width"] = width, ["window_height"] = height } }.ToJsonString());
            string picture = Path.Combine(folder, $"match-{width}x{height}.png");
            File.Delete(picture);

            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };
            var run = game.Run(Limit, env, "--events", "--bot", "--mode", "single", "--screenshot-match", picture, "--timeout", "150");

            var shot = run.OutputLines.Select(l => JsonDocument.Parse(l).RootElement).FirstOrDefault(e => e.GetProperty("event").GetString() == "screenshot");
            lock (failures)
            {
                if (run.ExitCode != 0 || shot.ValueKind == JsonValueKind.Undefined)
                {
                    failures.Add($"{width}x{height}: exit {run.ExitCode}, no picture\n{run.StandardError[^Math.Min(2000, run.StandardError.Length)..]}");
                    return;
                }

                if (shot.GetProperty("width").GetInt32() != width || shot.GetProperty("height").GetInt32() != height)
                {
                    failures.Add($"{width}x{height}: the window opened at {shot.GetProperty("width")}x{shot.GetProperty("height")}");
                }

                failures.AddRange(Bands(picture, width, height).Select(b => $"{width}x{height}: {b}"));
            }
        });

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Edges of the picture that are mostly the clear colour or black: a part of the window the world does not reach.</summary>
    private static IEnumerable<string> Bands(string png, int width, int height)
    {
        var (code, _) = Tools.Run("convert", [png, "-depth", "8", png + ".rgb"]);
        Assert.Equal(0, code);
        byte[] rgb = File.ReadAllBytes(png + ".rgb");
        File.Delete(png + ".rgb");
        Assert.Equal(width * height * 3, rgb.Length);
        const int Strip = 8;
        var edges = new (string Name, int X0, int Y0, int X1, int Y1)[]
        {
            ("left", 0, 0, Strip, height), ("right", width - Strip, 0, width, height),
            ("top", 0, 0, width, Strip), ("bottom", 0, height - Strip, width, height),
        };
        foreach (var (name, x0, y0, x1, y1) in edges)
        {
            int empty = 0, all = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    int i = ((y * width) + x) * 3;
                    var (r, g, b) = (rgb[i], rgb[i + 1], rgb[i + 2]);
                    empty += (r, g, b) == Clear || (r | g | b) == 0 ? 1 : 0;
                    all++;
                }
            }

            if (empty * 4 > all)
            {
                yield return $"the {name} edge is {100 * empty / all}% empty (clear colour or black)";
            }
        }
    }
}
