namespace Meowrathon.Bench.Shipping;

/// <summary>
/// Time from starting the program to its main menu, for a returning player (signed in before, terms accepted):
/// each run a fresh process, the programs given taken in turn (A B A B ...) so that a busy machine weighs on
/// each alike. Reports when the process wrote "started", loaded the menu scene and showed the main menu.
/// Usage: <c>startup [--runs N] [--headless] [--own-services] [--evict] PROGRAM [PROGRAM ...]</c>; with
/// <c>--own-services</c> a backend and relay already run (in this process) and the program only uses them,
/// otherwise each run starts its embedded backend and relay on loopback ports of its own. <c>--evict</c> drops the
/// program's folder from the file cache before each run (a cold disk).
/// </summary>
public static class StartupBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        var parsed = BenchArguments.Parse(args, new Dictionary<string, int> { ["--runs"] = 10 });
        if (parsed == null)
        {
            Console.Error.WriteLine("usage: startup [--runs N] [--headless] [--own-services] [--evict] PROGRAM [PROGRAM ...]");
            return 2;
        }

        bool headless = parsed.Has("--headless"), ownServices = parsed.Has("--own-services"), evict = parsed.Has("--evict");
        string[] mode = headless ? ["--headless"] : [];
        var times = AlternatingRuns.Collect(
            parsed.Programs,
            parsed.Number("--runs"),
            ownServices,
            (program, services, data) => Measure(program, services, data, mode),
            evict ? program => PageCache.Evict(Path.GetDirectoryName(program)!) : null);
        Report(parsed.Programs, times, headless, ownServices, evict);
        return 0;
    }

    private static Times Measure(string program, ServiceAddresses services, string data, string[] mode)
    {
        using var game = GameProcess.Start(program, services, data, mode);
        var started = game.WaitFor("started", Limit);
        var scene = game.WaitFor("scene", Limit);
        var menu = game.WaitFor("screen", Limit, e => e.GetProperty("name").GetString() == "mainMenu");
        int code = game.Stop(Limit);
        if (code != 0)
        {
            throw new InvalidOperationException($"{program} exited with {code} after a stop request.");
        }

        return new Times(started.TotalMilliseconds, scene.TotalMilliseconds, menu.TotalMilliseconds);
    }

    private static void Report(List<string> programs, Dictionary<string, List<Times>> times, bool headless, bool ownServices, bool evict)
    {
        Console.WriteLine($"{times[programs[0]].Count} runs each, {(headless ? "headless" : "windowed")}, "
            + (ownServices ? "backend and relay already running" : "embedded backend and relay started by each run")
            + (evict ? ", the program's folder dropped from the file cache before each run" : ", file cache warm")
            + "; milliseconds from process start, median (min to max)");
        Console.WriteLine();
        Console.WriteLine("| program | \"started\" | menu scene loaded | main menu shown | ratio to the first (paired median) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        var first = times[programs[0]];
        foreach (string program in programs)
        {
            var t = times[program];
            var ratios = t.Zip(first, (a, b) => a.Menu / b.Menu).ToList();
            Console.WriteLine($"| {program} | {Figures.Spread(t.Select(x => x.Started))} | {Figures.Spread(t.Select(x => x.Scene))} | {Figures.Spread(t.Select(x => x.Menu))} | {Figures.Median(ratios):F2} |");
        }
    }

    private sealed record Times(double Started, double Scene, double Menu);
}
