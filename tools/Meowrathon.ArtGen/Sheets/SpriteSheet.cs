namespace Meowrathon.ArtGen.Sheets;

/// <summary>
/// A resource the game loads by <see cref="Path"/> (for example "Skins/body_morvail"): its frames,
/// the PNG file they are packed into (relative to assets/sprites), and an optional 9-slice border
/// (left, top, right, bottom in pixels) for stretchable panels.
/// </summary>
public sealed record SpriteSheet(string Path, string File, IReadOnlyList<SpriteFrame> Frames, int[]? Border = null)
{
    /// <summary>A sheet holding one sprite, whose frame is named like the last part of the path.</summary>
    public static SpriteSheet Single(string path, Imaging.Canvas image, double pivotX = 0.5, double pivotY = 0.5, int[]? border = null) =>
        new(path, FileFor(path), [new SpriteFrame(path[(path.LastIndexOf('/') + 1)..], image, pivotX, pivotY)], border);

    /// <summary>The file name we store a resource path under: lower case, same folders, ".png".</summary>
    public static string FileFor(string path) => path.ToLowerInvariant() + ".png";
}
