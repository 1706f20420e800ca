namespace Meowrathon.ArtGen.Imaging;

/// <summary>Chooses a colour for a pixel; lets a fill shade or pattern as it goes.</summary>
public delegate Rgba Brush(int x, int y);

/// <summary>An RGBA pixel buffer with the small drawing helpers the painters use. (0, 0) is the top-left pixel.</summary>
public sealed class Canvas
{
    private readonly Rgba[] _pixels;

    /// <summary>Creates a fully transparent canvas.</summary>
    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, row by row from the top.</summary>
    public ReadOnlySpan<Rgba> Pixels => _pixels;

    /// <summary>True when (x, y) lies on the canvas.</summary>
    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>The pixel at (x, y), or clear outside the canvas.</summary>
    public Rgba this[int x, int y] => Contains(x, y) ? _pixels[y * Width + x] : Rgba.Clear;

    /// <summary>True when the pixel at (x, y) covers something.</summary>
    public bool IsSet(int x, int y) => !this[x, y].IsClear;

    /// <summary>Replaces the pixel at (x, y); pixels off the canvas are ignored.</summary>
    public void Set(int x, int y, Rgba c)
    {
        if (Contains(x, y)) _pixels[y * Width + x] = c;
    }

    /// <summary>Draws a colour over the pixel at (x, y) with its alpha.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        if (Contains(x, y)) _pixels[y * Width + x] = _pixels[y * Width + x].Under(c);
    }

    /// <summary>Paints a pixel with the brush: opaque colours replace, translucent ones blend.</summary>
    private Action<int, int> Painter(Brush brush) => (x, y) =>
    {
        var c = brush(x, y);
        if (c.A == 255) Set(x, y, c);
        else if (c.A > 0) Blend(x, y, c);
    };

    private static Brush Solid(Rgba c) => (_, _) => c;

    /// <summary>Fills a rectangle.</summary>
    public void FillRect(int x, int y, int w, int h, Rgba c) => Raster.Rect(x, y, w, h, Painter(Solid(c)));

    /// <summary>Fills a rectangle with a brush.</summary>
    public void FillRect(int x, int y, int w, int h, Brush b) => Raster.Rect(x, y, w, h, Painter(b));

    /// <summary>Makes a rectangle fully transparent again (fills with clear colours draw nothing).</summary>
    public void Erase(int x, int y, int w, int h) => Raster.Rect(x, y, w, h, (px, py) => Set(px, py, Rgba.Clear));

    /// <summary>Makes an ellipse fully transparent again.</summary>
    public void EraseEllipse(double cx, double cy, double rx, double ry) => Raster.Ellipse(cx, cy, rx, ry, (px, py) => Set(px, py, Rgba.Clear));

    /// <summary>Draws the one-pixel border of a rectangle.</summary>
    public void StrokeRect(int x, int y, int w, int h, Rgba c)
    {
        FillRect(x, y, w, 1, c);
        FillRect(x, y + h - 1, w, 1, c);
        FillRect(x, y, 1, h, c);
        FillRect(x + w - 1, y, 1, h, c);
    }

    /// <summary>Fills an ellipse.</summary>
    public void FillEllipse(double cx, double cy, double rx, double ry, Rgba c) => Raster.Ellipse(cx, cy, rx, ry, Painter(Solid(c)));

    /// <summary>Fills an ellipse with a brush.</summary>
    public void FillEllipse(double cx, double cy, double rx, double ry, Brush b) => Raster.Ellipse(cx, cy, rx, ry, Painter(b));

    /// <summary>Fills a ring.</summary>
    public void FillRing(double cx, double cy, double inner, double outer, Rgba c) => Raster.Ring(cx, cy, inner, outer, Painter(Solid(c)));

    /// <summary>Fills a ring with a brush.</summary>
    public void FillRing(double cx, double cy, double inner, double outer, Brush b) => Raster.Ring(cx, cy, inner, outer, Painter(b));

    /// <summary>Fills a polygon given as x, y pairs.</summary>
    public void FillPolygon(Rgba c, params double[] xy) => Raster.Polygon(xy, Painter(Solid(c)));

    /// <summary>Fills a polygon with a brush.</summary>
    public void FillPolygon(Brush b, params double[] xy) => Raster.Polygon(xy, Painter(b));

    /// <summary>Draws a thick segment with round ends.</summary>
    public void FillCapsule(double x0, double y0, double x1, double y1, double width, Rgba c) =>
        Raster.Capsule(x0, y0, x1, y1, width, Painter(Solid(c)));

    /// <summary>Draws a thick segment with a brush.</summary>
    public void FillCapsule(double x0, double y0, double x1, double y1, double width, Brush b) =>
        Raster.Capsule(x0, y0, x1, y1, width, Painter(b));

    /// <summary>Draws a one-pixel line.</summary>
    public void Line(int x0, int y0, int x1, int y1, Rgba c) => Raster.Line(x0, y0, x1, y1, Painter(Solid(c)));

    /// <summary>Fills a rounded rectangle.</summary>
    public void FillRoundRect(int x, int y, int w, int h, int r, Rgba c) => Raster.RoundRect(x, y, w, h, r, Painter(Solid(c)));

    /// <summary>Fills a rounded rectangle with a brush.</summary>
    public void FillRoundRect(int x, int y, int w, int h, int r, Brush b) => Raster.RoundRect(x, y, w, h, r, Painter(b));

    /// <summary>Recolours every covered pixel with the brush (keeps the shape, changes the colours).</summary>
    public void Recolour(Func<int, int, Rgba, Rgba> recolour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = _pixels[y * Width + x];
                if (!c.IsClear) _pixels[y * Width + x] = recolour(x, y, c);
            }
    }

    /// <summary>
    /// Adds a one-pixel outline around everything drawn so far: each clear pixel next to a covered
    /// one (4-neighbours, or 8 with <paramref name="corners"/>) takes the outline colour.
    /// </summary>
    public void Outline(Rgba ink, bool corners = false) => Outline((_, _, _) => ink, corners);

    /// <summary>
    /// Adds an outline whose colour depends on the covered neighbour it borders (selective
    /// outline). With <paramref name="wrapX"/> the left and right edges count as neighbours, for
    /// layers that tile.
    /// </summary>
    public void Outline(Func<int, int, Rgba, Rgba> inkFor, bool corners = false, bool wrapX = false)
    {
        var source = (Rgba[])_pixels.Clone();
        Rgba At(int x, int y)
        {
            if (wrapX) x = ((x % Width) + Width) % Width;
            return Contains(x, y) ? source[y * Width + x] : Rgba.Clear;
        }
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!source[y * Width + x].IsClear) continue;
                Rgba neighbour = Rgba.Clear;
                foreach (var (dx, dy) in corners ? Neighbours8 : Neighbours4)
                {
                    var n = At(x + dx, y + dy);
                    if (n.A >= 128) { neighbour = n; break; }
                }
                if (!neighbour.IsClear) _pixels[y * Width + x] = inkFor(x, y, neighbour);
            }
    }

    private static readonly (int, int)[] Neighbours4 = [(0, 1), (0, -1), (1, 0), (-1, 0)];
    private static readonly (int, int)[] Neighbours8 = [(0, 1), (0, -1), (1, 0), (-1, 0), (1, 1), (-1, 1), (1, -1), (-1, -1)];

    /// <summary>Draws another canvas over this one with its top-left at (dx, dy).</summary>
    public void Blit(Canvas source, int dx, int dy)
    {
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
            {
                var c = source[x, y];
                if (!c.IsClear) Blend(dx + x, dy + y, c);
            }
    }

    /// <summary>Draws another canvas over this one at an opacity of <paramref name="alpha"/> (0..1).</summary>
    public void BlitFaded(Canvas source, int dx, int dy, double alpha)
    {
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
            {
                var c = source[x, y];
                if (!c.IsClear) Blend(dx + x, dy + y, c.WithAlpha((byte)Math.Round(c.A * alpha)));
            }
    }

    /// <summary>A copy of a rectangle of this canvas.</summary>
    public Canvas Crop(int x, int y, int w, int h)
    {
        var result = new Canvas(w, h);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                result.Set(i, j, this[x + i, y + j]);
        return result;
    }

    /// <summary>A copy cut down to the smallest rectangle holding every covered pixel.</summary>
    public Canvas Trimmed()
    {
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (!_pixels[y * Width + x].IsClear)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        return maxX < 0 ? Clone() : Crop(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>A copy of the whole canvas.</summary>
    public Canvas Clone() => Crop(0, 0, Width, Height);

    /// <summary>A copy mirrored left to right.</summary>
    public Canvas FlippedX()
    {
        var result = new Canvas(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                result.Set(Width - 1 - x, y, this[x, y]);
        return result;
    }

    /// <summary>A copy scaled up by a whole factor with hard pixel edges (for previews).</summary>
    public Canvas Scaled(int factor)
    {
        var result = new Canvas(Width * factor, Height * factor);
        for (int y = 0; y < result.Height; y++)
            for (int x = 0; x < result.Width; x++)
                result.Set(x, y, this[x / factor, y / factor]);
        return result;
    }

    /// <summary>True when no pixel covers anything.</summary>
    public bool IsEmpty()
    {
        foreach (var p in _pixels) if (!p.IsClear) return false;
        return true;
    }
}
