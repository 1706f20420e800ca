using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Meowrathon.EndToEnd.Tests.Match;

/// <summary>
/// A built program (the game or the relay) running as a child process, whose event lines can be awaited
/// while it runs. Every wait is bounded; disposing kills what still runs.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly object _gate = new();

    private GameRun(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }

    public int ExitCode => _process.ExitCode;

    public int ProcessId => _process.Id;

    public string StandardError
    {
        get
        {
            lock (_gate)
            {
                return _stderr.ToString();
            }
        }
    }

    /// <summary>The event lines written so far, parsed.</summary>
    public List<JsonElement> Events
    {
        get
        {
            lock (_gate)
            {
                return _stdout.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            }
        }
    }

    /// <summary>Starts the game program with its data in <paramref name="dataFolder"/>.</summary>
    public static GameRun Game(string name, string dataFolder, Dictionary<string, string>? environment, params string[] args)
        => Start(name, "Meowrathon.dll", environment == null ? new() { ["MEOW_DATA_DIR"] = dataFolder } : new(environment) { ["MEOW_DATA_DIR"] = dataFolder }, args);

    /// <summary>
    /// Starts the relay program on loopback at <paramref name="port"/> (with <paramref name="more"/> options), from its own
    /// build folder: the copy beside the game leans on the web framework the game carries, which the relay alone does not ask for.
    /// </summary>
    public static GameRun Relay(int port, params string[] more)
    {
        var build = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = build.Name;
        string configuration = build.Parent!.Name;
        string root = build.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(root, "src", "Meowrathon.Relay", "bin", configuration, framework, "Meowrathon.Relay.dll");
        return Start("relay", dll, new(), ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--public-address", "127.0.0.1", .. more]);
    }

    /// <summary>The events named <paramref name="name"/> so far.</summary>
    public List<JsonElement> EventsNamed(string name) => Events.Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>Waits for the first event named <paramref name="name"/> that <paramref name="match"/> accepts.</summary>
    public JsonElement WaitFor(string name, TimeSpan limit, Func<JsonElement, bool>? match = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            foreach (var e in EventsNamed(name))
            {
                if (match == null || match(e))
                {
                    return e;
                }
            }

            if (_process.HasExited)
            {
                break;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"{Name} wrote no '{name}' event within {limit} (exited: {_process.HasExited}).\nEvents:\n{string.Join("\n", Events)}\nLog:\n{Tail(StandardError)}");
    }

    /// <summary>Waits for the process to end; kills it and fails when it outlives <paramref name="limit"/>.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            Kill();
            throw new TimeoutException($"{Name} did not exit within {limit}.\nLog:\n{Tail(StandardError)}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    public override string ToString() => Name;

    private static GameRun Start(string name, string dll, Dictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        var run = new GameRun(name, new Process { StartInfo = start });
        run._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (run._gate)
                {
                    run._stdout.Add(e.Data);
                }
            }
        };
        run._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (run._gate)
                {
                    run._stderr.Append(e.Data).Append('\n');
                }
            }
        };
        run._process.Start();
        run._process.BeginOutputReadLine();
        run._process.BeginErrorReadLine();
        return run;
    }

    private void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string Tail(string text) => text.Length > 6000 ? text[^6000..] : text;
}
