using System.Diagnostics;

namespace Meowrathon.Testing;

/// <summary>Programs of the machine the tests use: whether they are installed, and running them to the end.</summary>
public static class Tools
{
    /// <summary>True when <paramref name="program"/> is on the PATH.</summary>
    public static bool IsInstalled(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>Starts a program with its output captured; <paramref name="environment"/> adds to the inherited variables.</summary>
    public static Process Start(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }

        return Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
    }

    /// <summary>Runs a program to its end (at most <paramref name="timeoutSeconds"/>) and returns its exit code and output.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, double timeoutSeconds = 20)
    {
        using var p = Start(program, arguments, environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{program} did not finish in {timeoutSeconds} s");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
