using System.Diagnostics;
using System.Text;

namespace Meowrathon.EndToEnd.Tests.Program;

/// <summary>Runs the built game program as a child process with its own data folder, bounded in time.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("meow-e2e-").FullName;

    public string DataFolder => _dataFolder;

    /// <summary>Told each line of standard output as it arrives (on a reader thread), to time what the program reports.</summary>
    public Action<string>? LineSeen { get; init; }

    /// <summary>The running program's process id (0 before it starts).</summary>
    public int ProcessId { get; private set; }

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        public string[] OutputLines => StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Runs the program with <paramref name="args"/>; kills it and fails when it outlives <paramref name="limit"/>.</summary>
    public Result Run(TimeSpan limit, Dictionary<string, string?>? environment = null, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Meowrathon.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["MEOW_DATA_DIR"] = _dataFolder;

        // Runs that start the embedded services get private ports, so that parallel tests (or a game
        // the developer has open) never share a backend by accident.
        start.Environment["MEOW_BACKEND_URL"] = $"http://127.0.0.1:{Match.FreePorts.Tcp()}";
        start.Environment["MEOW_RELAY"] = $"127.0.0.1:{Match.FreePorts.Udp()}";
        foreach (var (key, value) in environment ?? new())
        {
            // A null value removes the variable (a machine without a display, say).
            if (value == null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        using var process = new Process { StartInfo = start };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                LineSeen?.Invoke(e.Data);
                lock (stdout)
                {
                    stdout.Append(e.Data).Append('\n');
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stderr)
                {
                    stderr.Append(e.Data).Append('\n');
                }
            }
        };
        process.Start();
        ProcessId = process.Id;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            throw new TimeoutException($"The program did not exit within {limit}; stderr so far:\n{stderr}");
        }

        process.WaitForExit(); // drains the output readers
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
