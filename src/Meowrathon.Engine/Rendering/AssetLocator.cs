namespace Meowrathon.Engine.Rendering;

/// <summary>Finds the game's assets folder: next to the built program, or above the working directory.</summary>
public static class AssetLocator
{
    /// <summary>Environment variable that names the assets folder explicitly.</summary>
    public const string EnvironmentVariable = "MEOW_ASSETS";

    /// <summary>
    /// The assets folder: $MEOW_ASSETS when set, else "assets" beside the program, else the first
    /// "assets" folder with a sprite index found walking up from the working directory; null when none exists.
    /// </summary>
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env) && IsAssetsFolder(env))
        {
            return Path.GetFullPath(env);
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (IsAssetsFolder(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (IsAssetsFolder(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool IsAssetsFolder(string dir) =>
        File.Exists(Path.Combine(dir, "sprites", "index.json")) || File.Exists(Path.Combine(dir, "sounds", "index.json"));
}
