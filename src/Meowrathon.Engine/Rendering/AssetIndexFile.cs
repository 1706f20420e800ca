using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Meowrathon.Engine.Rendering;

/// <summary>Reads the JSON index of an assets folder (sprites, sounds).</summary>
internal static class AssetIndexFile
{
    /// <summary>
    /// The index in <paramref name="indexFile"/>; a malformed file throws <see cref="InvalidDataException"/>
    /// naming it as the <paramref name="kind"/> index ("Sprite", "Sound").
    /// </summary>
    public static T? Read<T>(string indexFile, JsonTypeInfo<T> type, string kind)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(indexFile), type);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{kind} index '{indexFile}' is not valid: {e.Message}", e);
        }
    }
}
