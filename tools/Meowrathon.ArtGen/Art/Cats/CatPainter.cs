using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// Colours a part map with a coat: fur from the coat's ramps, lit along the top edges and shaded
/// along the bottom ones, far limbs a step darker, then the ink outline round the silhouette.
/// </summary>
public static class CatPainter
{
    /// <summary>
    /// The coloured, outlined cat. <paramref name="maskArea"/> marks the face a colour-point coat
    /// darkens; <paramref name="light"/>, for larger drawings, adds light in ramp steps (rounded
    /// to bands), on top of the edge lighting.
    /// </summary>
    public static Canvas Paint(PartMap map, CatCoat coat, Func<int, int, bool>? maskArea = null, Func<int, int, double>? light = null)
    {
        var canvas = new Canvas(map.Width, map.Height);
        for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
            {
                var part = map[x, y];
                if (part == CatPart.None) continue;
                canvas.Set(x, y, Colour(map, coat, x, y, part, maskArea?.Invoke(x, y) ?? false, light));
            }
        Contours(map, coat, canvas);
        canvas.Outline(Palette.Ink);
        return canvas;
    }

    // Where a near leg crosses something behind it, the behind pixel takes the darkest fur step,
    // so the legs read as separate limbs in the run.
    private static void Contours(PartMap map, CatCoat coat, Canvas canvas)
    {
        for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
            {
                var part = map[x, y];
                if (part is not (CatPart.Torso or CatPart.Belly or CatPart.LegFar or CatPart.PawFar or CatPart.Tail)) continue;
                bool touchesNearLeg = false;
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var n = map[x + dx, y + dy];
                    if (n is CatPart.LegNear or CatPart.PawNear && map.Param(x + dx, y + dy) > 0.4) touchesNearLeg = true;
                }
                if (!touchesNearLeg) continue;
                var (ramp, _) = coat.Material(part, map.Param(x, y), false);
                canvas.Set(x, y, ramp == coat.Fur ? coat.Fur[Math.Max(0, coat.FurBase - 3)] : ramp[Math.Max(0, ramp.Count - 4)]);
            }
    }

    private static Rgba Colour(PartMap map, CatCoat coat, int x, int y, CatPart part, bool mask, Func<int, int, double>? light)
    {
        switch (part)
        {
            case CatPart.Eye: return coat.EyeColour;
            case CatPart.Pupil: return Palette.Ink;
            case CatPart.Glint: return Palette.White;
            case CatPart.Nose: return coat.Nose;
            case CatPart.EarInner: return coat.EarInner;
            case CatPart.Line: return coat.Points is not null ? coat.Points[0] : coat.Fur == Palette.Night ? Palette.Ink : coat.Fur[Math.Max(0, coat.FurBase - 2)];
        }
        var (ramp, level) = coat.Material(part, map.Param(x, y), mask && part is CatPart.Head);
        if (!map.IsCat(x, y - 1) || IsBehind(map[x, y - 1], part)) level += 1;
        if (!map.IsCat(x, y + 1) || IsBehind(map[x, y + 1], part)) level -= 1;
        if (part is CatPart.LegFar or CatPart.PawFar) level -= 1;
        if (coat.StripeDepth > 0 && map.Stripe(x, y) && ramp == coat.Fur) level -= coat.StripeDepth;
        // Flat bands of light with a narrow dithered seam, the way it is painted by hand.
        if (light is not null)
        {
            double l = light(x, y) + 0.5;
            int whole = (int)Math.Floor(l);
            double t = l - whole;
            level += t < 0.1 ? (Dither.Pick(x, y, 0.5 + t / 0.2) ? whole : whole - 1)
                : t > 0.9 ? (Dither.Pick(x, y, (t - 0.9) / 0.2) ? whole + 1 : whole)
                : whole;
        }
        return ramp[Math.Clamp(level, 0, ramp.Count - 1)];
    }

    // A pixel whose upper neighbour is a part drawn behind it catches light like an edge.
    private static bool IsBehind(CatPart above, CatPart part) =>
        above is CatPart.Tail or CatPart.LegFar or CatPart.PawFar && part is not (CatPart.Tail or CatPart.LegFar or CatPart.PawFar);
}
