using System.Text.Json;

namespace Meowrathon.ArtGen.Tests;

/// <summary>The committed assets folder and its two indexes, read once for all tests.</summary>
public static class RepoAssets
{
    /// <summary>The repository's assets/ folder.</summary>
    public static string Dir { get; } = Find();

    /// <summary>assets/sprites/index.json, parsed.</summary>
    public static JsonElement SpriteIndex { get; } = Parse("sprites/index.json");

    /// <summary>assets/sounds/index.json, parsed.</summary>
    public static JsonElement SoundIndex { get; } = Parse("sounds/index.json");

    /// <summary>The sheets of the sprite index by resource path.</summary>
    public static IReadOnlyDictionary<string, JsonElement> Sheets { get; } =
        SpriteIndex.GetProperty("sheets").EnumerateArray().ToDictionary(s => s.GetProperty("path").GetString()!);

    /// <summary>Frame names of a sheet, in index order.</summary>
    public static IReadOnlyList<string> FrameNames(string path) =>
        Sheets[path].GetProperty("frames").EnumerateArray().Select(f => f.GetProperty("name").GetString()!).ToList();

    private static JsonElement Parse(string relative) =>
        JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Dir, relative))).RootElement.Clone();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Meowrathon.sln")))
                return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("No Meowrathon.sln above the test binaries.");
    }
}
