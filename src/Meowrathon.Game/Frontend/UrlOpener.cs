using Meowrathon.Engine;

namespace Meowrathon.Game.Frontend;

/// <summary>Opens a web page with the system's URL handler (buttons configure the address).</summary>
public sealed class UrlOpener : Component
{
    /// <summary>Opens <paramref name="url"/>; only absolute http and https addresses are handed to the system.</summary>
    public void OnUrl(string url)
    {
        // The address comes from scene data but ends up in a launched program: the platform refuses anything that is not a web page.
        if (!Runtime.App.OpenUrl(url))
        {
            LogWarning($"Could not open '{url}' (only absolute http and https addresses are opened).");
        }
    }
}
