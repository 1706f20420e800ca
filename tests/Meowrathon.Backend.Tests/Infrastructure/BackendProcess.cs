using System.Diagnostics;
using System.Text.Json;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>
/// The service's executable as its own process on a free loopback port, with a SQLite file in a
/// temporary folder and its log as JSON lines. Killed (by its id) and cleaned up on disposal.
/// </summary>
public sealed class BackendProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private BackendProcess(string folder, IReadOnlyDictionary<string, string> settings)
    {
        Folder = folder;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Meowrathon.Backend.dll"), "--urls", "http://127.0.0.1:0", "--data", folder, "--log-format", "json" })
            start.ArgumentList.Add(arg);
        start.Environment["Logging__LogLevel__Microsoft.AspNetCore"] = "Warning";
        foreach (var (name, value) in settings) start.Environment["MEOW_Backend__" + name] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Folder { get; }
    public string BaseUrl { get; private set; } = "";

    /// <summary>Every line the process wrote so far, standard output and error together.</summary>
    public IReadOnlyList<string> Output { get { lock (_output) return [.. _output]; } }

    public static async Task<BackendProcess> StartAsync(IReadOnlyDictionary<string, string>? settings = null)
    {
        var folder = Directory.CreateTempSubdirectory("meow-backend-process-").FullName;
        var backend = new BackendProcess(folder, settings ?? new Dictionary<string, string>());
        var started = await Task.WhenAny(backend._listening.Task, backend._process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != backend._listening.Task)
        {
            await backend.DisposeAsync();
            throw new InvalidOperationException("The backend did not start:\n" + string.Join('\n', backend.Output));
        }
        backend.BaseUrl = backend._listening.Task.Result.TrimEnd('/');
        return backend;
    }

    private void Take(string? line)
    {
        if (line is null) return;
        lock (_output) _output.Add(line);
        const string Listening = "Now listening on: ";
        try
        {
            using var entry = JsonDocument.Parse(line);
            if (entry.RootElement.TryGetProperty("Message", out var message) && message.GetString() is { } text && text.StartsWith(Listening, StringComparison.Ordinal))
                _listening.TrySetResult(text[Listening.Length..]);
        }
        catch (JsonException)
        {
            // Not a log entry; the test that reads the log says so.
        }
    }

    /// <summary>Sends SIGTERM, as a service manager or orchestrator does to stop the service.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>The exit code, or null when the process still runs after <paramref name="limit"/>.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan limit)
    {
        using var deadline = new CancellationTokenSource(limit);
        try { await _process.WaitForExitAsync(deadline.Token); }
        catch (OperationCanceledException) { return null; }
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
