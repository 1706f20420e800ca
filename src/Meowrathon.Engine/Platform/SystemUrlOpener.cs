using System.ComponentModel;
using System.Diagnostics;

namespace Meowrathon.Engine;

/// <summary>Opens addresses with the system's URL handler (xdg-open, open, or the Windows shell).</summary>
public sealed class SystemUrlOpener(EngineLog log) : IUrlOpener
{
    /// <inheritdoc />
    public bool Open(Uri url)
    {
        try
        {
            // The address is passed as one argument, never through a shell, so it cannot become a command.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url.AbsoluteUri } };
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {url.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
