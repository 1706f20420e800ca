using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Maps;

/// <summary>Helpers shared by the map painters: tiling, sky gradients, ridgelines, clouds and scattered detail.</summary>
public static class Scenery
{
    /// <summary>Width of every scrolling layer (one view).</summary>
    public const int LayerWidth = 320;

    /// <summary>Height of the view.</summary>
    public const int ViewHeight = 180;

    /// <summary>Row of the view where the ground's walking surface lies (world y = -5).</summary>
    public const int GroundRow = 140;

    /// <summary>
    /// Draws something three times, shifted a layer's width left and right, so shapes that cross
    /// an edge reappear on the other side and the layer tiles.
    /// </summary>
    public static void Tiled(Action<int> drawAt)
    {
        drawAt(-LayerWidth);
        drawAt(0);
        drawAt(LayerWidth);
    }

    /// <summary>
    /// A vertical gradient through colour stops (row, colour): flat bands of each stop's colour
    /// with a short dithered seam between them, the way skies are painted in pixel art.
    /// </summary>
    public static void SkyGradient(Canvas c, params (int Row, Rgba Colour)[] stops)
    {
        for (int y = 0; y < c.Height; y++)
        {
            int k = 0;
            while (k < stops.Length - 2 && y >= stops[k + 1].Row) k++;
            var (r0, c0) = stops[k];
            var (r1, c1) = stops[Math.Min(k + 1, stops.Length - 1)];
            double t = r1 == r0 ? 0 : Math.Clamp((y - r0) / (double)(r1 - r0), 0, 1);
            t = Math.Clamp((t - 0.3) / 0.4, 0, 1);
            for (int x = 0; x < c.Width; x++)
                c.Set(x, y, Dither.Blend(x, y, c0, c1, t));
        }
    }

    /// <summary>
    /// Fills everything below a ridge line: rows from <c>top(x)</c> down to the layer bottom take
    /// the brush. The ridge is sampled per column.
    /// </summary>
    public static void Ridge(Canvas c, Func<int, double> top, Brush brush)
    {
        for (int x = 0; x < c.Width; x++)
        {
            int t = (int)Math.Round(top(x));
            for (int y = Math.Max(0, t); y < c.Height; y++)
            {
                var col = brush(x, y);
                if (!col.IsClear) c.Set(x, y, col);
            }
        }
    }

    /// <summary>A puffy cloud of overlapping circles with a lit top and a shaded base.</summary>
    public static void Cloud(Canvas c, double x, double y, double size, Rgba light, Rgba mid, Rgba shade, ulong seed)
    {
        var rng = new Rng(seed);
        var puffs = new List<(double X, double Y, double R)>();
        int count = 3 + (int)(size / 5);
        for (int i = 0; i < count; i++)
        {
            double px = x + (i - (count - 1) / 2.0) * size * 0.45 + rng.Range(-2, 2);
            double r = size * (0.35 + 0.35 * (1 - Math.Abs(i - (count - 1) / 2.0) / count)) + rng.Range(-1, 1);
            puffs.Add((px, y - r * 0.4, r));
        }
        double baseY = y + size * 0.15;
        bool Inside(int px, int py) => py + 0.5 <= baseY && puffs.Any(p =>
        {
            double dx = px + 0.5 - p.X, dy = py + 0.5 - p.Y;
            return dx * dx + dy * dy <= p.R * p.R;
        });
        int x0 = (int)(x - size * 2.5), x1 = (int)(x + size * 2.5), y0 = (int)(y - size * 1.5), y1 = (int)baseY + 1;
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                if (!Inside(px, py)) continue;
                var col = !Inside(px, py + 2) ? shade : !Inside(px - 1, py - 1) || !Inside(px, py - 1) ? light : mid;
                c.Set(px, py, col);
            }
    }

    /// <summary>Scatters <paramref name="count"/> single pixels inside a rectangle.</summary>
    public static void Speckle(Canvas c, int x, int y, int w, int h, int count, Rgba colour, ulong seed, Func<int, int, bool>? where = null)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            int px = x + rng.Next(0, w), py = y + rng.Next(0, h);
            if (where is null || where(px, py)) c.Set(((px % c.Width) + c.Width) % c.Width, py, colour);
        }
    }

    /// <summary>
    /// Pushes a layer back into the distance by mixing every pixel towards the air colour; pixels
    /// the <paramref name="glows"/> test picks (lit windows, neon) keep more of their own colour.
    /// </summary>
    public static void Haze(Canvas c, Rgba air, double amount, Func<Rgba, bool>? glows = null) =>
        c.Recolour((_, _, col) => col.Mix(air.WithAlpha(col.A), glows?.Invoke(col) == true ? amount * 0.35 : amount));
}
