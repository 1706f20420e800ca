using System.Globalization;

namespace Meowrathon.Bench.Shipping;

/// <summary>
/// Time from starting the program to its main menu, for a returning player (signed in before, terms accepted):
/// each run a fresh process, the programs given taken in turn (A B A B ...) so that a busy machine weighs on
/// each alike. Reports when the process wrote "started", loaded the menu scene and showed the main menu.
/// Usage: <c>startup [--runs N] [--headless] [--own-services] PROGRAM [PROGRAM ...]</c>; with
/// <c>--own-services</c> a backend and relay already run (in this process) and the program only uses them,
/// otherwise each run starts its embedded backend and relay on loopback ports of its own.
/// </summary>
public static class StartupBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        int runs = 10;
        bool headless = false, ownServices = false;
        var programs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs":
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--own-services":
                    ownServices = true;
                    break;
                default:
                    programs.Add(Path.GetFullPath(args[i]));
                    break;
            }
        }

        if (programs.Count == 0)
        {
            Console.Error.WriteLine("usage: startup [--runs N] [--headless] [--own-services] PROGRAM [PROGRAM ...]");
            return 2;
        }

        string data = Directory.CreateTempSubdirectory("meow-bench-startup-").FullName;
        try
        {
            using var services = ownServices ? RunningServices.Start(Path.Combine(data, "services")) : null;
            var addresses = services?.Addresses ?? ServiceAddresses.Unused();
            SignUp(programs[0], addresses, data);
            string[] mode = headless ? ["--headless"] : [];
            var times = programs.ToDictionary(p => p, _ => new List<Times>());
            for (int run = 0; run < runs; run++)
            {
                foreach (string program in programs)
                {
                    times[program].Add(Measure(program, addresses, data, mode));
                }
            }

            Report(programs, times, headless, ownServices);
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void SignUp(string program, ServiceAddresses services, string data)
    {
        // The bot signs up, chooses a name and accepts the terms: every later run is a returning player's.
        using var game = GameProcess.Start(program, services, data, ["--headless", "--bot", "--frames", "600"]);
        game.WaitFor("signedIn", Limit);
        if (game.WaitForExit(Limit) != 0)
        {
            throw new InvalidOperationException("The sign-up run failed.");
        }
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

    private static void Report(List<string> programs, Dictionary<string, List<Times>> times, bool headless, bool ownServices)
    {
        Console.WriteLine($"{times[programs[0]].Count} runs each, {(headless ? "headless" : "windowed")}, "
            + (ownServices ? "backend and relay already running" : "embedded backend and relay started by each run")
            + "; milliseconds from process start, median (min to max)");
        Console.WriteLine();
        Console.WriteLine("| program | \"started\" | menu scene loaded | main menu shown | ratio to the first (paired median) |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        var first = times[programs[0]];
        foreach (string program in programs)
        {
            var t = times[program];
            var ratios = t.Zip(first, (a, b) => a.Menu / b.Menu).ToList();
            Console.WriteLine($"| {program} | {Spread(t.Select(x => x.Started))} | {Spread(t.Select(x => x.Scene))} | {Spread(t.Select(x => x.Menu))} | {Median(ratios):F2} |");
        }
    }

    private static string Spread(IEnumerable<double> values)
    {
        var v = values.ToList();
        return $"{Median(v):F0} ({v.Min():F0} to {v.Max():F0})";
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    private sealed record Times(double Started, double Scene, double Menu);
}
