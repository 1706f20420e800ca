using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// A cat drawing before it is coloured: for each pixel its part, a parameter along the part
/// (tail and legs) and whether a tabby stripe runs there. Every coat and every piece of clothing
/// is computed from the same map, which is why skins and clothes line up on every frame.
/// </summary>
public sealed class PartMap(int width, int height)
{
    private readonly CatPart[] _parts = new CatPart[width * height];
    private readonly double[] _param = new double[width * height];
    private readonly bool[] _stripe = new bool[width * height];

    /// <summary>Width in pixels.</summary>
    public int Width { get; } = width;

    /// <summary>Height in pixels.</summary>
    public int Height { get; } = height;

    /// <summary>True when (x, y) lies on the map.</summary>
    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>The part at (x, y); none off the map.</summary>
    public CatPart this[int x, int y] => Contains(x, y) ? _parts[y * Width + x] : CatPart.None;

    /// <summary>The parameter along the part at (x, y).</summary>
    public double Param(int x, int y) => Contains(x, y) ? _param[y * Width + x] : 0;

    /// <summary>True where a tabby coat draws a stripe.</summary>
    public bool Stripe(int x, int y) => Contains(x, y) && _stripe[y * Width + x];

    /// <summary>True when (x, y) is any part of the cat.</summary>
    public bool IsCat(int x, int y) => this[x, y] != CatPart.None;

    /// <summary>Sets the part (and parameter) of one pixel.</summary>
    public void Set(int x, int y, CatPart part, double param = 0)
    {
        if (!Contains(x, y)) return;
        _parts[y * Width + x] = part;
        _param[y * Width + x] = param;
        if (part is not (CatPart.Torso or CatPart.Head or CatPart.Tail or CatPart.LegNear or CatPart.LegFar))
            _stripe[y * Width + x] = false;
    }

    /// <summary>Marks or clears a stripe on an existing fur pixel.</summary>
    public void SetStripe(int x, int y, bool on = true)
    {
        if (Contains(x, y) && _parts[y * Width + x] is CatPart.Torso or CatPart.Head or CatPart.Tail or CatPart.LegNear or CatPart.LegFar)
            _stripe[y * Width + x] = on;
    }

    /// <summary>Fills an ellipse with a part.</summary>
    public void Ellipse(double cx, double cy, double rx, double ry, CatPart part) =>
        Raster.Ellipse(cx, cy, rx, ry, (x, y) => Set(x, y, part));

    /// <summary>Fills a polygon with a part.</summary>
    public void Polygon(CatPart part, params double[] xy) => Raster.Polygon(xy, (x, y) => Set(x, y, part));

    /// <summary>Paints a part only over pixels that already hold <paramref name="over"/>.</summary>
    public void EllipseOver(double cx, double cy, double rx, double ry, CatPart part, params CatPart[] over) =>
        Raster.Ellipse(cx, cy, rx, ry, (x, y) =>
        {
            if (over.Contains(this[x, y])) Set(x, y, part);
        });

    /// <summary>A limb from (x0, y0) to (x1, y1); the parameter runs from p0 to p1 along it.</summary>
    public void Limb(double x0, double y0, double x1, double y1, double width, CatPart part, double p0, double p1)
    {
        double vx = x1 - x0, vy = y1 - y0, len2 = Math.Max(vx * vx + vy * vy, 1e-9);
        Raster.Capsule(x0, y0, x1, y1, width, (x, y) =>
        {
            double t = Math.Clamp(((x + 0.5 - x0) * vx + (y + 0.5 - y0) * vy) / len2, 0, 1);
            // Keep the lower-parameter owner where segments overlap, so a knee reads as one leg.
            if (this[x, y] == part && Param(x, y) <= p0 + (p1 - p0) * t) return;
            Set(x, y, part, p0 + (p1 - p0) * t);
        });
    }

    /// <summary>A tapering curve (the tail); the parameter runs 0 to 1 from root to tip.</summary>
    public void Curve(double x0, double y0, double cx, double cy, double x1, double y1, double w0, double w1, CatPart part) =>
        Raster.Curve(x0, y0, cx, cy, x1, y1, w0, w1, (x, y, t) => Set(x, y, part, t));
}
