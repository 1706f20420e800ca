using System.Text.Json;
using System.Text.Json.Serialization;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.Audio;

/// <summary>The sound files of assets/sounds/index.json: one WAV per sound event, one music loop per "Level" state.</summary>
public sealed class SoundIndex
{
    private SoundIndex(Dictionary<string, string> events, Dictionary<string, string> music)
    {
        Events = events;
        Music = music;
    }

    /// <summary>Sound event name to full file path.</summary>
    public IReadOnlyDictionary<string, string> Events { get; }

    /// <summary>"Level" state to full path of its music loop.</summary>
    public IReadOnlyDictionary<string, string> Music { get; }

    /// <summary>An index with no sounds.</summary>
    public static SoundIndex Empty { get; } = new(new(), new());

    /// <summary>Reads an index; paths are resolved against its folder. A malformed file throws <see cref="InvalidDataException"/>.</summary>
    public static SoundIndex Load(string indexFile)
    {
        var data = AssetIndexFile.Read(indexFile, SoundIndexJson.Default.IndexFile, "Sound");

        var folder = Path.GetDirectoryName(Path.GetFullPath(indexFile)) ?? ".";
        Dictionary<string, string> Resolve(Dictionary<string, string>? map) =>
            (map ?? new()).Where(kv => !string.IsNullOrEmpty(kv.Value)).ToDictionary(kv => kv.Key, kv => Path.Combine(folder, kv.Value), StringComparer.Ordinal);
        return new SoundIndex(Resolve(data?.Events), Resolve(data?.Music));
    }

    internal sealed class IndexFile
    {
        public Dictionary<string, string>? Events { get; set; }

        public Dictionary<string, string>? Music { get; set; }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SoundIndex.IndexFile))]
internal sealed partial class SoundIndexJson : JsonSerializerContext
{
}
