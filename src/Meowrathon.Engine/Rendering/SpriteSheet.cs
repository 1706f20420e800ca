namespace Meowrathon.Engine.Rendering;

/// <summary>A sprite sheet loaded by resource path ("Skins/body_morvail"): one image and its named frames.</summary>
public sealed class SpriteSheet
{
    private readonly Dictionary<string, Sprite> _byName;

    /// <summary>Creates a sheet from its frames, in the order the index lists them.</summary>
    public SpriteSheet(string path, Texture texture, IReadOnlyList<Sprite> frames)
    {
        Path = path;
        Texture = texture;
        Frames = frames;
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var f in frames)
        {
            _byName.TryAdd(f.Name, f);
        }
    }

    /// <summary>The resource path of the sheet.</summary>
    public string Path { get; }

    /// <summary>The sheet image.</summary>
    public Texture Texture { get; }

    /// <summary>All frames, in index order.</summary>
    public IReadOnlyList<Sprite> Frames { get; }

    /// <summary>The frame named <paramref name="name"/>, or null.</summary>
    public Sprite? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The frame named <paramref name="name"/>; throws when the sheet has none.</summary>
    public Sprite Get(string name) => Find(name) ?? throw new KeyNotFoundException($"Sheet '{Path}' has no frame '{name}'.");

    /// <summary>
    /// The frames "prefix_0", "prefix_1", ... in numeric order (an animation); throws when there are none.
    /// </summary>
    public IReadOnlyList<Sprite> Sequence(string prefix)
    {
        var list = new List<(int Index, Sprite Sprite)>();
        var start = prefix + "_";
        foreach (var f in Frames)
        {
            if (f.Name.StartsWith(start, StringComparison.Ordinal) && int.TryParse(f.Name.AsSpan(start.Length), out int i) && i >= 0)
            {
                list.Add((i, f));
            }
        }

        if (list.Count == 0)
        {
            throw new KeyNotFoundException($"Sheet '{Path}' has no frames named '{start}N'.");
        }

        list.Sort((a, b) => a.Index.CompareTo(b.Index));
        return list.Select(x => x.Sprite).ToArray();
    }

    /// <inheritdoc />
    public override string ToString() => $"sheet {Path} ({Frames.Count} frames)";
}
