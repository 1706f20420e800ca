namespace Meowrathon.Game.Platform.Adverts;

/// <summary>How the advert stand-in behaves, so that every outcome of an advert can be reached on purpose.</summary>
public enum AdvertServiceMode
{
    /// <summary>Ready after the start-up delay; a video plays for its length unless the player skips it.</summary>
    Normal,

    /// <summary>Initialises but never becomes ready.</summary>
    NeverReady,

    /// <summary>Every video fails part-way.</summary>
    FailVideos,

    /// <summary>Every video is skipped (a player who does not wait).</summary>
    SkipVideos,

    /// <summary>The service reports an error instead of playing.</summary>
    ServiceError,
}
