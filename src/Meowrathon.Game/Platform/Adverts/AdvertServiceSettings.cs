using System.Globalization;

namespace Meowrathon.Game.Platform.Adverts;

/// <summary>Settings of the advert stand-in.</summary>
public sealed record AdvertServiceSettings
{
    /// <summary>Real seconds from initialisation until the placements are ready.</summary>
    public double ReadyDelaySeconds { get; init; } = 0.5;

    /// <summary>Real seconds a video plays; 0 ends it in the next frame (headless runs).</summary>
    public double VideoSeconds { get; init; } = 5;

    /// <summary>What the service does.</summary>
    public AdvertServiceMode Mode { get; init; } = AdvertServiceMode.Normal;

    /// <summary>The mode named by <paramref name="text"/> ("normal", "never-ready", "fail", "skip", "error"), or null.</summary>
    public static AdvertServiceMode? ParseMode(string? text) => text?.ToLower(CultureInfo.InvariantCulture) switch
    {
        "normal" => AdvertServiceMode.Normal,
        "never-ready" => AdvertServiceMode.NeverReady,
        "fail" => AdvertServiceMode.FailVideos,
        "skip" => AdvertServiceMode.SkipVideos,
        "error" => AdvertServiceMode.ServiceError,
        _ => null,
    };
}
