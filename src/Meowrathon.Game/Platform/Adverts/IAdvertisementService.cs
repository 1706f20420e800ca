namespace Meowrathon.Game.Platform.Adverts;

/// <summary>
/// The platform's video advert service: initialised once with the title's game identifier, it plays
/// placements by name and reports what happened to its listeners on the main thread.
/// </summary>
public interface IAdvertisementService
{
    /// <summary>True once <see cref="Initialize"/> has been called.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service for <paramref name="gameId"/>; the placements become ready some time later.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Registers a listener; a listener registered twice is called twice.</summary>
    void AddListener(IAdvertisementListener listener);

    /// <summary>Removes one registration of a listener; nothing happens when it is not registered.</summary>
    void RemoveListener(IAdvertisementListener listener);

    /// <summary>True when the service can show a video now (the default placement when none is named).</summary>
    bool IsReady(string? placementId = null);

    /// <summary>Plays the placement; the outcome arrives at the listeners.</summary>
    void Show(string placementId);
}
