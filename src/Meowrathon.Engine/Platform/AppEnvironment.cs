namespace Meowrathon.Engine;

/// <summary>What the game knows about where it runs: version, platform, device, profile; and the few things it asks of the system.</summary>
public sealed class AppEnvironment
{
    /// <summary>The platform name of Android builds (the branch with Google sign-in and the Play store).</summary>
    public const string Android = "Android";

    /// <summary>The platform name on Linux.</summary>
    public const string Linux = "Linux";

    /// <summary>The platform name on Windows.</summary>
    public const string Windows = "Windows";

    /// <summary>The platform name on macOS.</summary>
    public const string MacOS = "OSX";

    private IUrlOpener? _urlOpener;

    /// <summary>The application version, e.g. "0.1.0".</summary>
    public string Version { get; init; } = "0.0.0";

    /// <summary>The platform name (<see cref="Android"/>, <see cref="Linux"/>, <see cref="Windows"/> or <see cref="MacOS"/>).</summary>
    public string Platform { get; init; } = CurrentPlatform();

    /// <summary>True on the Android branch.</summary>
    public bool IsAndroid => Platform == Android;

    /// <summary>This device's unique identifier (one per profile).</summary>
    public string DeviceUniqueIdentifier { get; init; } = GuidText.NewGuid();

    /// <summary>The player profile the run uses.</summary>
    public string ProfileName { get; init; } = "default";

    /// <summary>Who opens web addresses; the system's handler unless replaced.</summary>
    public IUrlOpener UrlOpener
    {
        get => _urlOpener ??= new SystemUrlOpener(EngineLog.Detached);
        set => _urlOpener = value;
    }

    /// <summary>Raised with true when the application is paused (sent to the background) and false when it resumes.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>The platform name of the machine the process runs on.</summary>
    public static string CurrentPlatform()
        => OperatingSystem.IsWindows() ? Windows : OperatingSystem.IsMacOS() ? MacOS : OperatingSystem.IsAndroid() ? Android : Linux;

    /// <summary>The canonical platform name for a name given on the command line (any case), or null.</summary>
    public static string? ParsePlatform(string? name) => name?.ToLowerInvariant() switch
    {
        "android" => Android,
        "linux" => Linux,
        "windows" => Windows,
        "osx" or "macos" => MacOS,
        _ => null,
    };

    /// <summary>
    /// Opens <paramref name="url"/> with the <see cref="UrlOpener"/>. Only absolute http and https
    /// addresses are opened: anything else is refused, so scene data cannot start other programs.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return false;
        }

        return UrlOpener.Open(uri);
    }

    /// <summary>Called by the runner when the window loses or regains the player (minimised, restored).</summary>
    public void ReportPause(bool paused) => PauseChanged?.Invoke(paused);
}
