using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>An axis-aligned rectangle of floats: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The rectangle (0, 0, 1, 1): a full normalised viewport.</summary>
    public static readonly Rect Unit = new(0, 0, 1, 1);

    /// <summary>Minimum x.</summary>
    public float XMin => X;

    /// <summary>Minimum y.</summary>
    public float YMin => Y;

    /// <summary>Maximum x.</summary>
    public float XMax => X + Width;

    /// <summary>Maximum y.</summary>
    public float YMax => Y + Height;

    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>The size as a vector.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The minimum corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The maximum corner.</summary>
    public Vector2 Max => new(XMax, YMax);

    /// <summary>A rectangle from its two corners.</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>True when <paramref name="p"/> lies inside (minimum edges included, maximum edges excluded).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>True when the two rectangles share some area.</summary>
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>The common part of two rectangles (empty when they do not overlap).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>An axis-aligned rectangle of whole pixels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    /// <summary>True when all four values are zero ("no rectangle set").</summary>
    public bool IsZero => X == 0 && Y == 0 && Width == 0 && Height == 0;

    /// <summary>The same rectangle in floats.</summary>
    public Rect ToRect() => new(X, Y, Width, Height);
}
