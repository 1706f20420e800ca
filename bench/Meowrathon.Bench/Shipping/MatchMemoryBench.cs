using System.Globalization;

namespace Meowrathon.Bench.Shipping;

/// <summary>
/// Resident memory of the real program in a windowed single-player match the bot plays, for a returning player:
/// VmRSS and VmHWM read from /proc every 0.1 s from the match's start until the run ends by its frame limit. The
/// programs given are taken in turn (A B A B ...), each run a fresh process.
/// Usage: <c>memory [--runs N] [--frames N] [--own-services] PROGRAM [PROGRAM ...]</c>; with <c>--own-services</c>
/// the backend and relay run in this process, not in the program's.
/// </summary>
public static class MatchMemoryBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static int Run(string[] args)
    {
        var parsed = BenchArguments.Parse(args, new Dictionary<string, int> { ["--runs"] = 3, ["--frames"] = 1500 });
        if (parsed == null)
        {
            Console.Error.WriteLine("usage: memory [--runs N] [--frames N] [--own-services] PROGRAM [PROGRAM ...]");
            return 2;
        }

        int runs = parsed.Number("--runs"), frames = parsed.Number("--frames");
        bool ownServices = parsed.Has("--own-services");
        var programs = parsed.Programs;
        var results = AlternatingRuns.Collect(programs, runs, ownServices, (program, services, data) => Measure(program, services, data, frames));
        Console.WriteLine($"{runs} runs each, windowed single-player match of {frames} frames, "
            + (ownServices ? "backend and relay in another process" : "embedded backend and relay")
            + "; MB, median (min to max)");
        Console.WriteLine();
        Console.WriteLine("| program | resident near the end (VmRSS) | peak (VmHWM) |");
        Console.WriteLine("|---|---:|---:|");
        foreach (string program in programs)
        {
            var r = results[program];
            Console.WriteLine($"| {program} | {Figures.Spread(r.Select(x => x.End))} | {Figures.Spread(r.Select(x => x.Peak))} |");
        }

        return 0;
    }

    private static (double End, double Peak) Measure(string program, ServiceAddresses services, string data, int frames)
    {
        using var game = GameProcess.Start(program, services, data, ["--mode", "single", "--bot", "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
        game.WaitFor("matchReady", Limit);
        (double Resident, double Peak) last = default;
        while (game.Memory() is { } now)
        {
            last = now;
            Thread.Sleep(100);
        }

        int code = game.WaitForExit(Limit);
        if (code != 0)
        {
            throw new InvalidOperationException($"{program} exited with {code}.");
        }

        return last;
    }
}
