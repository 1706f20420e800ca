using Meowrathon.Engine;

namespace Meowrathon;

/// <summary>Stands in for the browser in headless runs: the address goes to the log and the event lines.</summary>
internal sealed class NotedUrlOpener(EngineLog log, EventStream events) : IUrlOpener
{
    public bool Open(Uri url)
    {
        log.Info($"Open URL (headless, not launched): {url.AbsoluteUri}");
        events.Write("url", new { url = url.AbsoluteUri });
        return true;
    }
}
