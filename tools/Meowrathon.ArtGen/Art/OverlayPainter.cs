using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art;

/// <summary>
/// Paints a piece of clothing or an accessory as an overlay for a body drawn elsewhere: the
/// region takes its fabric colours, lit on its upper edges and shaded on its lower ones; where the
/// region borders the body a seam in the fabric's darkest step is drawn, and where it borders
/// empty space an ink outline, so the overlay's edge matches the body's own outline.
/// </summary>
public static class OverlayPainter
{
    /// <summary>A fabric colour for a pixel given its light level (0 normal, +1 lit edge, -1 shaded edge).</summary>
    public delegate Rgba FabricColour(int x, int y, int light);

    /// <summary>The overlay canvas of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static Canvas Paint(int width, int height, Func<int, int, bool> inRegion, Func<int, int, bool> onBody,
        FabricColour colour, Rgba seam, bool seams = true)
    {
        var canvas = new Canvas(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (!inRegion(x, y)) continue;
                int light = 0;
                if (!inRegion(x, y - 1)) light += 1;
                if (!inRegion(x, y + 1)) light -= 1;
                canvas.Set(x, y, colour(x, y, light));
            }
        var drawn = canvas.Clone();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (drawn.IsSet(x, y)) continue;
                bool borders = drawn.IsSet(x + 1, y) || drawn.IsSet(x - 1, y) || drawn.IsSet(x, y + 1) || drawn.IsSet(x, y - 1);
                if (!borders) continue;
                if (!onBody(x, y)) canvas.Set(x, y, Palette.Ink);
                else if (seams) canvas.Set(x, y, seam);
            }
        return canvas;
    }
}
