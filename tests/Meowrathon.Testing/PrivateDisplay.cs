using System.Diagnostics;

namespace Meowrathon.Testing;

/// <summary>
/// An X server of its own (Xvfb) at a chosen screen size, so a window test's scripted mouse and keys reach only
/// its window, whatever else runs on the machine's display. Windows opened while it is in use appear on it.
/// Stopped, by its own process id, on dispose.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;
    private bool _disposed;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
        _previous = NativeEnvironment.Set("DISPLAY", name);
    }

    /// <summary>The display's name (":93").</summary>
    public string Name { get; }

    /// <summary>Variables that open a child process's windows here (the game program run by a test).</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    /// <summary>Why no private display can start here, or null when one can (Xvfb and xdotool installed).</summary>
    public static string? Unavailable() =>
        !OperatingSystem.IsLinux() ? "Private displays need Linux."
        : !Tools.IsInstalled("Xvfb") ? "Xvfb is not installed."
        : !Tools.IsInstalled("xdotool") ? "xdotool is not installed."
        : null;

    /// <summary>Starts a server with a <paramref name="width"/> x <paramref name="height"/> screen and makes it this process's display.</summary>
    public static PrivateDisplay Start(int width, int height)
    {
        for (int attempt = 0; attempt < 30; attempt++)
        {
            int n = Random.Shared.Next(200, 900);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var server = Tools.Start("Xvfb", [$":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"]);
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") && Tools.Run("xdotool", ["getdisplaygeometry"], new Dictionary<string, string> { ["DISPLAY"] = $":{n}" }).Code == 0)
                {
                    return new PrivateDisplay(server, $":{n}");
                }

                Thread.Sleep(50);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }

        throw new InvalidOperationException("No private X server started.");
    }

    /// <summary>Runs xdotool on this display without waiting for it (the window keeps running its frames meanwhile).</summary>
    public Process XdoTool(params string[] arguments) => Tools.Start("xdotool", arguments, new Dictionary<string, string> { ["DISPLAY"] = Name });

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        NativeEnvironment.Set("DISPLAY", _previous);
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
    }
}
