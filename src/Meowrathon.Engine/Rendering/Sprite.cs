using System.Numerics;

namespace Meowrathon.Engine.Rendering;

/// <summary>
/// One named frame of a sprite sheet: a pixel rectangle of a texture, a pivot and the art's pixels per
/// world unit. Skins swap sprites by <see cref="Name"/>, so frames of every body sheet share their names.
/// </summary>
public sealed class Sprite
{
    /// <summary>Describes a frame.</summary>
    /// <param name="name">Frame name ("run_0").</param>
    /// <param name="texture">The sheet's image.</param>
    /// <param name="pixelRect">Top-left pixel and size of the frame in the image.</param>
    /// <param name="pivot">Normalised pivot, (0, 0) at the frame's bottom-left.</param>
    /// <param name="pixelsPerUnit">Art pixels per world unit.</param>
    /// <param name="border">Nine-slice border in pixels (left, top, right, bottom), zero when not a panel.</param>
    public Sprite(string name, Texture texture, RectInt pixelRect, Vector2 pivot, float pixelsPerUnit, (int Left, int Top, int Right, int Bottom) border = default)
    {
        Name = name;
        Texture = texture;
        PixelRect = pixelRect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1 : pixelsPerUnit;
        Border = border;
    }

    /// <summary>The frame name.</summary>
    public string Name { get; }

    /// <summary>The sheet image.</summary>
    public Texture Texture { get; }

    /// <summary>Top-left pixel and size of the frame in the image.</summary>
    public RectInt PixelRect { get; }

    /// <summary>Normalised pivot with (0, 0) at the bottom-left of the frame.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Art pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels (left, top, right, bottom).</summary>
    public (int Left, int Top, int Right, int Bottom) Border { get; }

    /// <summary>True when the sprite is a nine-slice panel.</summary>
    public bool HasBorder => Border != default;

    /// <summary>Size of the frame in world units.</summary>
    public Vector2 WorldSize => new(PixelRect.Width / PixelsPerUnit, PixelRect.Height / PixelsPerUnit);

    /// <summary>The frame's box in its own space (pivot at the origin), in world units.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = WorldSize;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"sprite {Name} ({PixelRect.Width}x{PixelRect.Height})";
}
