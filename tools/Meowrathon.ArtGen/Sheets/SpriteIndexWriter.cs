/*
 * Serialises packed sheets into indented UTF-8 JSON, built in memory and returned as bytes, so
 * storing them is left to the caller. Sheets and frames are written in the order they arrive, and
 * the same input gives the same text.
 */
using System.Text.Json;

namespace Meowrathon.ArtGen.Sheets;

/// <summary>
/// Writes assets/sprites/index.json: for each resource path its PNG, its frames (top-left pixel,
/// size, normalised pivot) and its optional 9-slice border.
/// </summary>
public static class SpriteIndexWriter
{
    /// <summary>The index text for the packed sheets, in their given order.</summary>
    public static byte[] Write(IEnumerable<PackedSheet> sheets, int pixelsPerUnit)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its pending text into the buffer, so this block must close
        // before the newline is added and the bytes are copied out.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            json.WriteStartArray("sheets");
            foreach (var packed in sheets)
            {
                json.WriteStartObject();
                json.WriteString("path", packed.Sheet.Path);
                json.WriteString("file", packed.Sheet.File);
                json.WriteNumber("width", packed.Image.Width);
                json.WriteNumber("height", packed.Image.Height);
                json.WriteStartArray("frames");
                foreach (var p in packed.Placements)
                {
                    json.WriteStartObject();
                    json.WriteString("name", p.Frame.Name);
                    json.WriteNumber("x", p.X);
                    json.WriteNumber("y", p.Y);
                    json.WriteNumber("w", p.W);
                    json.WriteNumber("h", p.H);
                    // Pivots are fractions measured from the frame's bottom-left, unlike x and y,
                    // which are pixels from the sheet's top-left. They arrive already snapped: 0.5
                    // on a 5-pixel width is written as 2/5 = 0.4.
                    json.WriteNumber("pivotX", p.Frame.PivotX);
                    json.WriteNumber("pivotY", p.Frame.PivotY);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                // A null border leaves the key out altogether, so readers must treat it as
                // optional.
                if (packed.Sheet.Border is { } border)
                {
                    json.WriteStartArray("border");
                    foreach (int b in border) json.WriteNumberValue(b);
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
