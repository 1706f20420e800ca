using System.Diagnostics;
using System.Globalization;

namespace Meowrathon.Bench.Relay;

/// <summary>
/// A process of the bench's own output folder that sees one processor (its runtime sizes its thread
/// pool and socket engine for one), optionally pinned to one core, with its output lines and its CPU time.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private ChildProcess(Process process) => _process = process;

    public int Id => _process.Id;

    /// <summary>Starts `dotnet <paramref name="dll"/> args`, under taskset on <paramref name="core"/> when one is given.</summary>
    public static ChildProcess Start(int? core, string dll, params string[] args)
    {
        // The relay's own core on a machine shared with other work: first in line whenever it has a
        // datagram (round-robin real-time priority, which the kernel still caps below a whole core).
        var start = new ProcessStartInfo("chrt")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var pin = core == null ? [] : new[] { "taskset", "-c", core.Value.ToString(CultureInfo.InvariantCulture) };
        foreach (string a in new[] { "-r", "1" }.Concat(pin).Append("dotnet").Append(Path.Combine(AppContext.BaseDirectory, dll)).Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        // One core's worth of relay: a runtime that sizes itself for one processor, wherever the system runs it.
        start.Environment["DOTNET_PROCESSOR_COUNT"] = "1";
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1";
        var child = new ChildProcess(Process.Start(start)!);
        child._process.OutputDataReceived += (_, e) => child.Keep(e.Data);
        child._process.ErrorDataReceived += (_, e) => child.Keep(e.Data);
        child._process.BeginOutputReadLine();
        child._process.BeginErrorReadLine();
        return child;
    }

    public string WaitForLine(Func<string, bool> match, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            lock (_lines)
            {
                var line = _lines.FirstOrDefault(match);
                if (line != null)
                {
                    return line;
                }
            }

            Thread.Sleep(10);
        }

        throw new TimeoutException("The child process did not start:\n" + string.Join('\n', _lines));
    }

    /// <summary>User plus system CPU seconds the process has used (from /proc).</summary>
    public double CpuSeconds()
    {
        string stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // taskset execs dotnet, so this is the relay (or forwarder) itself.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line != null)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }
}
