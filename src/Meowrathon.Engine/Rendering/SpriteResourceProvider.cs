namespace Meowrathon.Engine.Rendering;

/// <summary>
/// Answers resource loads of sprite sheets and sprites by path: <c>Load&lt;SpriteSheet&gt;("Skins/body_morvail")</c>,
/// <c>Load&lt;Sprite&gt;("Skins/head_crown")</c> (the frame named like the path's last part, or the only frame),
/// <c>Load&lt;Sprite&gt;("UI/button/hover")</c> (a frame by name) and <c>LoadAll&lt;Sprite&gt;(sheetPath)</c> (every frame).
/// </summary>
public sealed class SpriteResourceProvider : IResourceProvider
{
    /// <summary>Serves the sheets of <paramref name="index"/>.</summary>
    public SpriteResourceProvider(SpriteIndex index) => Index = index;

    /// <summary>The sheets served.</summary>
    public SpriteIndex Index { get; }

    /// <inheritdoc />
    public bool TryLoad(string path, Type type, out object? resource)
    {
        resource = null;
        if (type.IsAssignableFrom(typeof(SpriteSheet)))
        {
            resource = Index.FindSheet(path);
        }
        else if (type.IsAssignableFrom(typeof(Sprite)))
        {
            resource = FindSprite(path);
        }

        return resource != null;
    }

    /// <inheritdoc />
    public void LoadAll(string path, Type type, List<object> results)
    {
        if (!type.IsAssignableFrom(typeof(Sprite)))
        {
            return;
        }

        var sheet = Index.FindSheet(path);
        if (sheet != null)
        {
            results.AddRange(sheet.Frames);
        }
    }

    private Sprite? FindSprite(string path)
    {
        var sheet = Index.FindSheet(path);
        if (sheet != null)
        {
            var last = path[(path.LastIndexOf('/') + 1)..];
            return sheet.Find(last) ?? (sheet.Frames.Count > 0 ? sheet.Frames[0] : null);
        }

        int slash = path.LastIndexOf('/');
        return slash > 0 ? Index.FindSheet(path[..slash])?.Find(path[(slash + 1)..]) : null;
    }
}
