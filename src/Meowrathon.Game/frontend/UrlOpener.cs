using System.Diagnostics;
using Meowrathon.Engine;

namespace Meowrathon.Game.Frontend;

/// <summary>Opens a web page with the system's URL handler (buttons configure the address).</summary>
public sealed class UrlOpener : Component
{
    /// <summary>Opens <paramref name="url"/>; only absolute http and https addresses are handed to the system.</summary>
    public void OnUrl(string url)
    {
        // The address comes from scene data, but it ends up in a launched program: refuse anything that is not a web page.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            LogWarning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }

        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            LogWarning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
        }
    }
}
