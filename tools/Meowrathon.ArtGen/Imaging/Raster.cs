namespace Meowrathon.ArtGen.Imaging;

/// <summary>
/// Shape coverage for the drawing helpers: each method calls <c>plot</c> once for every pixel
/// whose centre lies inside the shape. Canvases and part maps share these so a shape covers the
/// same pixels whatever is drawn into.
/// </summary>
public static class Raster
{
    /// <summary>An axis-aligned rectangle of whole pixels.</summary>
    public static void Rect(int x, int y, int w, int h, Action<int, int> plot)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                plot(i, j);
    }

    /// <summary>A filled ellipse with centre (cx, cy) and radii (rx, ry), in pixel units.</summary>
    public static void Ellipse(double cx, double cy, double rx, double ry, Action<int, int> plot)
    {
        if (rx <= 0 || ry <= 0) return;
        int x0 = (int)Math.Floor(cx - rx), x1 = (int)Math.Ceiling(cx + rx);
        int y0 = (int)Math.Floor(cy - ry), y1 = (int)Math.Ceiling(cy + ry);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                double dx = (x + 0.5 - cx) / rx, dy = (y + 0.5 - cy) / ry;
                if (dx * dx + dy * dy <= 1.0) plot(x, y);
            }
    }

    /// <summary>A ring between two radii around (cx, cy).</summary>
    public static void Ring(double cx, double cy, double inner, double outer, Action<int, int> plot)
    {
        int x0 = (int)Math.Floor(cx - outer), x1 = (int)Math.Ceiling(cx + outer);
        int y0 = (int)Math.Floor(cy - outer), y1 = (int)Math.Ceiling(cy + outer);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                double dx = x + 0.5 - cx, dy = y + 0.5 - cy, d2 = dx * dx + dy * dy;
                if (d2 <= outer * outer && d2 >= inner * inner) plot(x, y);
            }
    }

    /// <summary>A filled polygon (even-odd rule) given as x, y pairs.</summary>
    public static void Polygon(ReadOnlySpan<double> xy, Action<int, int> plot)
    {
        int n = xy.Length / 2;
        if (n < 3) return;
        double minY = double.MaxValue, maxY = double.MinValue;
        for (int i = 0; i < n; i++) { minY = Math.Min(minY, xy[2 * i + 1]); maxY = Math.Max(maxY, xy[2 * i + 1]); }
        var crossings = new List<double>();
        for (int y = (int)Math.Floor(minY); y <= (int)Math.Ceiling(maxY); y++)
        {
            double sy = y + 0.5;
            crossings.Clear();
            for (int i = 0; i < n; i++)
            {
                double ax = xy[2 * i], ay = xy[2 * i + 1];
                double bx = xy[2 * ((i + 1) % n)], by = xy[2 * ((i + 1) % n) + 1];
                if ((ay <= sy && by > sy) || (by <= sy && ay > sy))
                    crossings.Add(ax + (sy - ay) / (by - ay) * (bx - ax));
            }
            crossings.Sort();
            for (int k = 0; k + 1 < crossings.Count; k += 2)
                for (int x = (int)Math.Ceiling(crossings[k] - 0.5); x + 0.5 <= crossings[k + 1]; x++)
                    plot(x, y);
        }
    }

    /// <summary>True when the point (px, py) lies inside the polygon given as x, y pairs (even-odd rule).</summary>
    public static bool Contains(double px, double py, params double[] xy)
    {
        bool inside = false;
        for (int i = 0, j = xy.Length / 2 - 1; i < xy.Length / 2; j = i++)
        {
            double xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>A segment with round ends and the given width (a capsule).</summary>
    public static void Capsule(double x0, double y0, double x1, double y1, double width, Action<int, int> plot)
    {
        double r = width / 2;
        int minX = (int)Math.Floor(Math.Min(x0, x1) - r), maxX = (int)Math.Ceiling(Math.Max(x0, x1) + r);
        int minY = (int)Math.Floor(Math.Min(y0, y1) - r), maxY = (int)Math.Ceiling(Math.Max(y0, y1) + r);
        double vx = x1 - x0, vy = y1 - y0, len2 = vx * vx + vy * vy;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                double px = x + 0.5 - x0, py = y + 0.5 - y0;
                double t = len2 == 0 ? 0 : Math.Clamp((px * vx + py * vy) / len2, 0, 1);
                double dx = px - t * vx, dy = py - t * vy;
                if (dx * dx + dy * dy <= r * r) plot(x, y);
            }
    }

    /// <summary>A one-pixel line between pixel coordinates (Bresenham).</summary>
    public static void Line(int x0, int y0, int x1, int y1, Action<int, int> plot)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        int err = dx + dy;
        while (true)
        {
            plot(x0, y0);
            if (x0 == x1 && y0 == y1) return;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>A quadratic Bezier curve stamped with a circle whose width goes from w0 to w1.</summary>
    public static void Curve(double x0, double y0, double cx, double cy, double x1, double y1,
        double w0, double w1, Action<int, int, double> plot)
    {
        const int Steps = 24;
        var seen = new HashSet<(int, int)>();
        for (int s = 0; s <= Steps; s++)
        {
            double t = s / (double)Steps, u = 1 - t;
            double px = u * u * x0 + 2 * u * t * cx + t * t * x1;
            double py = u * u * y0 + 2 * u * t * cy + t * t * y1;
            double w = w0 + (w1 - w0) * t;
            Ellipse(px, py, w / 2, w / 2, (x, y) =>
            {
                if (seen.Add((x, y))) plot(x, y, t);
            });
        }
    }

    /// <summary>A rectangle with rounded corners of radius <paramref name="r"/> (in whole pixels).</summary>
    public static void RoundRect(int x, int y, int w, int h, int r, Action<int, int> plot)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int cx = i < r ? r - i : i >= w - r ? i - (w - r - 1) : 0;
                int cy = j < r ? r - j : j >= h - r ? j - (h - r - 1) : 0;
                // Pixel centres against a circle around the corner's inner point; the half-pixel
                // shrink gives the stepped corners pixel artists draw by hand (r = 1 cuts one pixel).
                double dx = cx - 0.5, dy = cy - 0.5, rr = r - 0.5;
                if (cx == 0 || cy == 0 || dx * dx + dy * dy <= rr * rr) plot(x + i, y + j);
            }
    }
}
