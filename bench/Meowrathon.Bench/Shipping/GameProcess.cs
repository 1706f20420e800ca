using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Meowrathon.Bench.Shipping;

/// <summary>
/// One run of the real program: started with <c>--events</c> and its own data folder and service addresses,
/// each event line timed from the moment the process was started, its resident memory sampled from /proc.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _clock;
    private readonly BlockingCollection<(TimeSpan At, JsonElement Event)> _events = new();
    private readonly Task _reader;

    private GameProcess(Process process, Stopwatch clock)
    {
        _process = process;
        _clock = clock;
        _reader = Task.Run(ReadEvents);
    }

    /// <summary>The process id.</summary>
    public int Id => _process.Id;

    /// <summary>Starts <paramref name="program"/> with <paramref name="arguments"/> and --events.</summary>
    public static GameProcess Start(string program, ServiceAddresses services, string dataFolder, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // A program run from the repository would otherwise find the assets by walking up from here.
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add("--events");
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["MEOW_DATA_DIR"] = dataFolder;
        start.Environment["MEOW_BACKEND_URL"] = services.BackendUrl;
        start.Environment["MEOW_RELAY"] = services.Relay;
        start.Environment.Remove("MEOW_ASSETS");
        var clock = Stopwatch.StartNew();
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new GameProcess(process, clock);
    }

    /// <summary>Signs a player up in <paramref name="data"/> with the bot (name, terms), so that later runs are a returning player's.</summary>
    public static void SignUp(string program, ServiceAddresses services, string data)
    {
        var limit = TimeSpan.FromSeconds(60);
        using var game = Start(program, services, data, ["--headless", "--bot", "--frames", "600"]);
        game.WaitFor("signedIn", limit);
        if (game.WaitForExit(limit) != 0)
        {
            throw new InvalidOperationException("The sign-up run failed.");
        }
    }

    /// <summary>Waits for the first event named <paramref name="name"/> (and matching <paramref name="match"/>); returns when it came.</summary>
    public TimeSpan WaitFor(string name, TimeSpan limit, Func<JsonElement, bool>? match = null)
    {
        var deadline = _clock.Elapsed + limit;
        while (true)
        {
            var left = deadline - _clock.Elapsed;
            if (left <= TimeSpan.Zero || !_events.TryTake(out var line, left))
            {
                throw new TimeoutException($"No '{name}' event within {limit.TotalSeconds:F0} s (exit code {(_process.HasExited ? _process.ExitCode : "none yet")}).");
            }

            if (line.Event.GetProperty("event").GetString() == name && (match == null || match(line.Event)))
            {
                return line.At;
            }
        }
    }

    /// <summary>Resident and peak resident memory in MB (VmRSS, VmHWM), or null once the process is gone.</summary>
    public (double Resident, double Peak)? Memory()
    {
        try
        {
            double rss = 0, hwm = 0;
            foreach (string line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kilobytes(line) / 1024;
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    hwm = Kilobytes(line) / 1024;
                }
            }

            return rss > 0 ? (rss, hwm) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Asks the program to stop (SIGTERM, as a closing window) and waits for its exit code.</summary>
    public int Stop(TimeSpan limit)
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))!;
            kill.WaitForExit();
        }

        return WaitForExit(limit);
    }

    /// <summary>Waits for the program to exit by itself; kills it past <paramref name="limit"/>.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not exit in time.");
        }

        return _process.ExitCode;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _reader.Wait(TimeSpan.FromSeconds(5));
        _process.Dispose();
        _events.Dispose();
    }

    private static double Kilobytes(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private void ReadEvents()
    {
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            var at = _clock.Elapsed;
            if (line.StartsWith('{'))
            {
                _events.Add((at, JsonDocument.Parse(line).RootElement.Clone()));
            }
        }

        _events.CompleteAdding();
    }
}
