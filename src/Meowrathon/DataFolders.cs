namespace Meowrathon;

/// <summary>Where a profile keeps its files: its stored settings and its debug log.</summary>
internal sealed class DataFolders
{
    /// <summary>Overrides the data root (tests and portable installs).</summary>
    public const string RootVariable = "MEOW_DATA_DIR";

    private DataFolders(string profileFolder) => ProfileFolder = profileFolder;

    /// <summary>The folder of the profile.</summary>
    public string ProfileFolder { get; }

    /// <summary>The debug log of the profile's current run.</summary>
    public string LogFile => Path.Combine(ProfileFolder, "meowrathon.log");

    /// <summary>The stored settings of the profile.</summary>
    public string SettingsFile => Path.Combine(ProfileFolder, "settings.json");

    /// <summary>The device identifier of the profile.</summary>
    public string DeviceIdFile => Path.Combine(ProfileFolder, "device_id");

    /// <summary>The folders of <paramref name="profile"/> (a name already checked to be a plain folder name).</summary>
    public static DataFolders For(string profile) => new(Path.Combine(Root(), "profiles", profile));

    /// <summary>The data root of every profile (and of the embedded backend's files).</summary>
    public static string Root()
    {
        string? root = Environment.GetEnvironmentVariable(RootVariable);
        return string.IsNullOrWhiteSpace(root)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Meowrathon")
            : root;
    }
}
