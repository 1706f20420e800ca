using System.Text.Json;

namespace Meowrathon.ArtGen.Audio;

/// <summary>Writes assets/sounds/index.json: sound event name to file, "Level" state to music loop.</summary>
public static class SoundIndexWriter
{
    /// <summary>The index text; files are relative to assets/sounds.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, string>> events, IEnumerable<KeyValuePair<string, string>> music)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("events");
            foreach (var (name, file) in events) json.WriteString(name, file);
            json.WriteEndObject();
            json.WriteStartObject("music");
            foreach (var (name, file) in music) json.WriteString(name, file);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
