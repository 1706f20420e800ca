using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meowrathon.Engine.Rendering;

/// <summary>
/// The sprite sheets listed in assets/sprites/index.json, by resource path. Sheet images are described
/// (path and size read from the PNG header) but not decoded: only a drawing backend loads pixels.
/// </summary>
public sealed class SpriteIndex
{
    private readonly Dictionary<string, SpriteSheet> _sheets = new(StringComparer.Ordinal);

    private SpriteIndex(float pixelsPerUnit) => PixelsPerUnit = pixelsPerUnit;

    /// <summary>Art pixels per world unit of the whole set.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Every sheet, by resource path.</summary>
    public IReadOnlyDictionary<string, SpriteSheet> Sheets => _sheets;

    /// <summary>An index with no sheets (no assets folder found).</summary>
    public static SpriteIndex Empty { get; } = new(10);

    /// <summary>The sheet at <paramref name="path"/>, or null.</summary>
    public SpriteSheet? FindSheet(string path) => _sheets.GetValueOrDefault(path);

    /// <summary>
    /// Reads an index file; image paths are resolved against the file's folder. A malformed index or a
    /// missing image throws <see cref="InvalidDataException"/> naming the culprit.
    /// </summary>
    public static SpriteIndex Load(string indexFile)
    {
        var data = AssetIndexFile.Read(indexFile, SpriteIndexJson.Default.IndexFile, "Sprite");

        if (data?.Sheets == null)
        {
            throw new InvalidDataException($"Sprite index '{indexFile}' has no sheets.");
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(indexFile)) ?? ".";
        var index = new SpriteIndex(data.PixelsPerUnit > 0 ? data.PixelsPerUnit : 10);
        foreach (var sheet in data.Sheets)
        {
            if (string.IsNullOrEmpty(sheet.Path) || string.IsNullOrEmpty(sheet.File) || sheet.Frames == null)
            {
                throw new InvalidDataException($"Sprite index '{indexFile}' has a sheet without path, file or frames.");
            }

            var file = Path.Combine(folder, sheet.File);
            var (w, h) = ReadPngSize(file);
            var texture = new Texture(file, w, h);
            var border = sheet.Border is { Length: 4 } b ? (b[0], b[1], b[2], b[3]) : default;
            var frames = new List<Sprite>(sheet.Frames.Count);
            foreach (var f in sheet.Frames)
            {
                if (string.IsNullOrEmpty(f.Name) || f.W <= 0 || f.H <= 0 || f.X < 0 || f.Y < 0 || f.X + f.W > w || f.Y + f.H > h)
                {
                    throw new InvalidDataException($"Frame '{f.Name}' of sheet '{sheet.Path}' does not lie inside its {w}x{h} image.");
                }

                frames.Add(new Sprite(f.Name, texture, new RectInt(f.X, f.Y, f.W, f.H), new Vector2(f.PivotX, f.PivotY), index.PixelsPerUnit, border));
            }

            index._sheets[sheet.Path] = new SpriteSheet(sheet.Path, texture, frames);
        }

        return index;
    }

    /// <summary>Width and height from a PNG's header chunk.</summary>
    internal static (int Width, int Height) ReadPngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var s = File.OpenRead(file);
            s.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Sprite image '{file}' cannot be read: {e.Message}", e);
        }

        // 8-byte signature, then the IHDR chunk: length, type, width, height (big-endian).
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I' || head[13] != (byte)'H')
        {
            throw new InvalidDataException($"'{file}' is not a PNG image.");
        }

        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    internal sealed class IndexFile
    {
        public float PixelsPerUnit { get; set; }

        public List<SheetEntry>? Sheets { get; set; }
    }

    internal sealed class SheetEntry
    {
        public string? Path { get; set; }

        public string? File { get; set; }

        public List<FrameEntry>? Frames { get; set; }

        public int[]? Border { get; set; }
    }

    internal sealed class FrameEntry
    {
        public string Name { get; set; } = string.Empty;

        public int X { get; set; }

        public int Y { get; set; }

        public int W { get; set; }

        public int H { get; set; }

        public float PivotX { get; set; } = 0.5f;

        public float PivotY { get; set; } = 0.5f;
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SpriteIndex.IndexFile))]
internal sealed partial class SpriteIndexJson : JsonSerializerContext
{
}
