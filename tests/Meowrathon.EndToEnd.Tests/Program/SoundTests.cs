using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowrathon.Testing;
using Meowrathon.Testing.Sound;

namespace Meowrathon.EndToEnd.Tests.Program;

/// <summary>
/// What the program's window plays, recorded from a sound output of the test's own while a bot signs up and plays
/// a single-player match: the menu's and the match's music, a jump and a coin heard at the moments the event
/// stream reports them, and the Music and Sounds switches silencing them.
/// </summary>
public sealed class SoundTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    /// <summary>The coin chime's first note (B5).</summary>
    private const double CoinTone = 987.77;

    /// <summary>The pitch the jump's "bwip" glides up to (300 Hz and 14 semitones).</summary>
    private const double JumpTone = 673.5;

    [WindowFact]
    public void Music_jumps_and_coins_are_heard_at_their_moments_and_the_switches_silence_them()
    {
        // No sound server (CI starts one) or no private X server here.
        string? unavailable = NullSink.Unavailable() ?? PrivateDisplay.Unavailable();
        Skip.If(unavailable is not null, unavailable);

        using var display = PrivateDisplay.Start(1280, 720);
        var runs = new (bool Music, bool Sounds)[] { (true, true), (false, true), (false, false) };
        // One run after another: three windows drawn in software at once starve each other's sound output, which
        // then comes late by more than the steady latency allowed for below.
        var heard = runs.Select(r => Play(display, r.Music, r.Sounds)).ToArray();
        var (all, noMusic, none) = (heard[0], heard[1], heard[2]);

        // With everything on: music under the menu and under the match.
        double menu = all.MenuLoudness, match = all.Clip.Rms(all.Match + 0.5, all.End - 0.3);
        Assert.True(menu > 0.01 && match > 0.01, $"music: {menu:0.0000} RMS in the menu, {match:0.0000} in the match");

        // Music off: each jump and coin is heard within a moment of its report. The sound server may hold the output
        // back by a steady latency on a loaded machine: it is measured on the first jump, and every later sound must
        // come that long after its report, give or take a moment.
        Assert.NotEmpty(noMusic.Jumps);
        Assert.NotEmpty(noMusic.Coins);
        double first = noMusic.Jumps[0];
        double latency = (noMusic.Clip.Onset(JumpTone, 0.02, after: first - 0.05) ?? double.MaxValue) - first;
        Assert.True(latency < 1.5, $"the first jump ({first:0.000} s) is not heard within 1.5 s");

        // The menu's stretch after the match is far quieter: measured from where that run's output reaches it, past
        // the click that led there and the result panel's sounds.
        double quietMenu = noMusic.AfterMatchMenu(latency);
        double musicMenu = all.AfterMatchMenu(latency);
        Assert.True(musicMenu > 0.01 && quietMenu < musicMenu / 4, $"the menu after the match with music off: {quietMenu:0.0000} RMS (on: {musicMenu:0.0000}; latency {latency:0.000} s)");
        var late = new List<string>();
        foreach (double t in noMusic.Jumps)
        {
            double? at = noMusic.Clip.Onset(JumpTone, 0.02, after: t + latency - 0.1);
            if (at is not double a || a > t + latency + 0.3)
            {
                late.Add($"jump at {t:0.000} s heard at {at:0.000} (latency {latency:0.000} s)");
            }
        }

        foreach (double t in noMusic.Coins)
        {
            double? at = noMusic.Clip.Onset(CoinTone, 0.02, after: t + latency - 0.15);
            if (at is not double a || a > t + latency + 0.3)
            {
                late.Add($"coin at {t:0.000} s heard at {at:0.000} (latency {latency:0.000} s)");
            }
        }

        Assert.True(late.Count == 0, string.Join("\n", late));

        // The check tells the sounds apart: a stretch of running with nothing reported in it has neither.
        // (Power-ups and hits have sounds of their own, a shield's end among them some seconds later: not near those.)
        var reported = noMusic.Jumps.Concat(noMusic.Coins).ToList();
        double quiet = Enumerable.Range(0, 80).Select(k => noMusic.Match + 1 + (k * 0.25))
            .FirstOrDefault(t => t < noMusic.End - 1 && reported.All(r => Math.Abs(r - t) > 1) && noMusic.Other.All(o => t < o - 1 || t > o + 9));
        if (quiet > 0)
        {
            double heardAt = quiet + latency;
            Assert.True(noMusic.Clip.Onset(JumpTone, 0.02, after: heardAt - 0.1) is not double j || j > heardAt + 0.3, $"a jump's tone heard at {heardAt:0.00} s with no jump");
            Assert.True(noMusic.Clip.Onset(CoinTone, 0.02, after: heardAt - 0.15) is not double c || c > heardAt + 0.3, $"a coin's tone heard at {heardAt:0.00} s with no coin");
        }

        // Both off: nothing is heard once the stored switches are read.
        double silent = none.Clip.Rms(none.Menu + 0.5, none.End);
        Assert.True(silent < 0.003, $"{silent:0.0000} RMS with music and sounds off");
        Assert.NotEmpty(none.Jumps);
    }

    private static Heard Play(PrivateDisplay display, bool music, bool sounds)
    {
        using var sink = NullSink.Create();
        var lines = new List<(long At, string Line)>();
        using var game = new GameProcess { LineSeen = line => { lock (lines) { lines.Add((Stopwatch.GetTimestamp(), line)); } } };
        string settings = Path.Combine(game.DataFolder, "profiles", "default", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, new JsonObject { ["int"] = new JsonObject { ["music_enabled"] = music ? 1 : 0, ["sounds_enabled"] = sounds ? 1 : 0 } }.ToJsonString());
        string wav = Path.Combine(game.DataFolder, "heard.wav");
        using var recording = sink.Record(wav);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };
        foreach (var (key, value) in sink.Environment)
        {
            env[key] = value;
        }

        var run = game.Run(Limit, env, "--events", "--bot", "--mode", "single", "--bot-die-after", "20", "--after-match", "menu", "--exit-after-match", "--timeout", "150");
        var clip = recording.Stop();
        Assert.True(run.ExitCode == 0, run.StandardError[^Math.Min(3000, run.StandardError.Length)..]);

        var events = lines.Select(l => (Time: recording.SecondsAt(l.At), Json: JsonDocument.Parse(l.Line).RootElement)).ToList();
        double Scene(string name) => events.First(e => Name(e.Json) == "scene" && e.Json.GetProperty("name").GetString() == name).Time;
        double match = Scene("PlayScene");
        double end = events.First(e => e.Time > match && Name(e.Json) == "scene").Time;
        double exit = events.Last(e => Name(e.Json) == "exit").Time;
        // The jumps of the run, up to the last heart (a press after it is no longer the match's).
        double died = events.Where(e => Name(e.Json) == "health" && e.Json.GetProperty("value").GetInt32() <= 0).Select(e => e.Time).DefaultIfEmpty(end).First();
        var jumps = events.Where(e => Name(e.Json) == "jump" && e.Time < died - 0.3).Select(e => e.Time).ToList();
        var coins = events.Where(e => Name(e.Json) == "coins" && e.Json.GetProperty("count").GetInt32() > 0).Select(e => e.Time).ToList();
        var other = events.Where(e => Name(e.Json) is "health" or "powerUp").Select(e => e.Time).ToList();
        return new Heard(clip, Scene("MainMenu"), match, end, exit, jumps, coins, other);
    }

    private static string? Name(JsonElement e) => e.GetProperty("event").GetString();

    private sealed record Heard(WavClip Clip, double Menu, double Match, double End, double Exit, List<double> Jumps, List<double> Coins, List<double> Other)
    {
        /// <summary>
        /// The loudness of the menu: the louder of its stretch before the match (the sign-up, often short) and the
        /// one it returns to after the match (the clicks of the bot aside, the menu's music alone).
        /// </summary>
        public double MenuLoudness => Math.Max(Clip.Rms(Menu + 1, Match - 0.3), AfterMatchMenu(0));

        /// <summary>
        /// The menu after the match, where only its music plays (no clicks, no screens opening), as heard when the
        /// sound server holds the output back by <paramref name="latency"/> seconds.
        /// </summary>
        public double AfterMatchMenu(double latency) => Clip.Rms(End + latency + 0.5, Exit - 0.3);
    }
}
