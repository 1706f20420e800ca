namespace Meowrathon.Game.Platform.Adverts;

/// <summary>What the advert service reports back, always on the main thread.</summary>
public interface IAdvertisementListener
{
    /// <summary>A placement can be shown.</summary>
    void OnAdReady(string placementId);

    /// <summary>A video started playing.</summary>
    void OnAdStarted(string placementId);

    /// <summary>A video ended: watched to the end, skipped, or failed while playing.</summary>
    void OnAdFinished(string placementId, ShowResult result);

    /// <summary>The service itself failed (not initialised, no fill, lost connection).</summary>
    void OnAdError(string message);
}
