using Meowrathon.Engine.Audio;

namespace Meowrathon.Engine.Rendering;

/// <summary>
/// The generated art and sound of the game (assets/sprites and assets/sounds), installed in a runtime so that
/// sprite sheets and sprites load as resources by path and the audio engine finds its files.
/// </summary>
public sealed class AssetLibrary
{
    private AssetLibrary(string? folder, SpriteIndex sprites, SoundIndex sounds)
    {
        Folder = folder;
        Sprites = sprites;
        Sounds = sounds;
    }

    /// <summary>The assets folder, or null when none was found.</summary>
    public string? Folder { get; }

    /// <summary>The sprite sheets.</summary>
    public SpriteIndex Sprites { get; }

    /// <summary>The sound files.</summary>
    public SoundIndex Sounds { get; }

    /// <summary>The library installed in <paramref name="runtime"/>, or null.</summary>
    public static AssetLibrary? Of(Runtime runtime) => runtime.Modules.AssetLibrary;

    /// <summary>
    /// Loads the indexes of <paramref name="folder"/> (found with <see cref="AssetLocator"/> when null) and adds the
    /// sprite resource provider. A missing or broken index is logged and leaves that part empty: the game still runs.
    /// </summary>
    public static AssetLibrary Install(Runtime runtime, string? folder = null)
    {
        if (Of(runtime) is { } existing)
        {
            return existing;
        }

        folder ??= AssetLocator.Find();
        var sprites = SpriteIndex.Empty;
        var sounds = SoundIndex.Empty;
        if (folder == null)
        {
            runtime.Log.Warning("No assets folder found: sprites and sounds are missing.");
        }
        else
        {
            sprites = LoadOrEmpty(runtime, Path.Combine(folder, "sprites", "index.json"), SpriteIndex.Load, SpriteIndex.Empty);
            sounds = LoadOrEmpty(runtime, Path.Combine(folder, "sounds", "index.json"), SoundIndex.Load, SoundIndex.Empty);
        }

        var library = new AssetLibrary(folder, sprites, sounds);
        runtime.Modules.AssetLibrary = library;
        runtime.Resources.AddProvider(new SpriteResourceProvider(sprites));
        return library;
    }

    private static T LoadOrEmpty<T>(Runtime runtime, string file, Func<string, T> load, T empty)
    {
        if (!File.Exists(file))
        {
            runtime.Log.Warning($"'{file}' is missing.");
            return empty;
        }

        try
        {
            return load(file);
        }
        catch (InvalidDataException e)
        {
            runtime.Log.Error(e.Message);
            return empty;
        }
    }
}
