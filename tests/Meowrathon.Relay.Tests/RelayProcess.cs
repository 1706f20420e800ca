/*
 * Starts the relay as a child process and gathers standard output and standard error into one
 * list, guarded by its own lock because the reads finish on other threads. A test starts it, waits
 * for a line that shows it is ready, then terminates it and waits for the exit. Lines returns a
 * copy and may be read at any point; it is complete once WaitForExit has returned.
 */
using System.Diagnostics;

namespace Meowrathon.Relay.Tests;

/// <summary>The relay executable in a process of its own, with its output kept line by line.</summary>
internal sealed class RelayProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private RelayProcess(Process process) => _process = process;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToList();
            }
        }
    }

    public static RelayProcess Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The relay's assembly is expected next to the tests' own, in their output directory.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Meowrathon.Relay.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        var relay = new RelayProcess(Process.Start(start)!);
        // Both handlers are attached before reading begins, so the first lines are not lost.
        // Reading both streams also keeps the child from blocking on a full pipe.
        relay._process.OutputDataReceived += (_, e) => relay.Keep(e.Data);
        relay._process.ErrorDataReceived += (_, e) => relay.Keep(e.Data);
        relay._process.BeginOutputReadLine();
        relay._process.BeginErrorReadLine();
        return relay;
    }

    public string WaitForLine(Func<string, bool> match, double seconds = 15)
    {
        string? found = null;
        // The condition stores the matching line as it tests for it, so the line returned is the
        // very one that ended the wait.
        Wait.Until(() => (found = Lines.FirstOrDefault(match)) != null, seconds, "the relay did not write the expected line:\n" + string.Join('\n', Lines));
        return found!;
    }

    /// <summary>What a service manager does to stop it.</summary>
    public void Terminate()
    {
        // Process.Kill would end the relay at once with no chance to say goodbye, so the signal is
        // sent through the system's kill command, which must be on the path.
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    public int WaitForExit(double seconds)
    {
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(seconds)), "the relay did not exit:\n" + string.Join('\n', Lines));
        // The overload with a time limit can return before the last output events have run; this
        // one waits for the end of both streams.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        // A test that failed midway leaves the relay running, and it must not outlive the test.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private void Keep(string? line)
    {
        // A null marks the end of a stream and is not a line.
        if (line != null)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }
}
