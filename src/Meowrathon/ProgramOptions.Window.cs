namespace Meowrathon;

// The options of the window: a picture of a running match.
internal sealed partial class ProgramOptions
{
    /// <summary>Seconds into the match at which <see cref="MatchScreenshot"/> is taken.</summary>
    public const double MatchScreenshotSeconds = 3;

    /// <summary>Where a window run saves a picture of the match a few seconds in, then exits; null: none.</summary>
    public string? MatchScreenshot { get; private set; }

    private static Option[] WindowTable =>
    [
        new("--screenshot-match", "PATH", "in a window: save a PNG of the match a few seconds in, then exit", (o, v) => o.MatchScreenshot = PngPath(v)),
    ];

    private static string PngPath(string? value)
        => value is { Length: > 4 } && value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && value.IndexOf('\0') < 0
            ? Path.GetFullPath(value)
            : throw new FormatException($"--screenshot-match needs a path ending in .png, not '{value}'");
}
