using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// The front-facing cat bust of the store cards (48 x 48). Every body portrait shares this shape,
/// so a cosmetic's store picture, drawn to the same frame, sits on any body's portrait.
/// </summary>
public static class PortraitRig
{
    /// <summary>Picture size in pixels.</summary>
    public const int Size = 48;

    /// <summary>The portrait's part map.</summary>
    public static PartMap Draw()
    {
        var map = new PartMap(Size, Size);
        map.Ellipse(24, 48, 15, 11, CatPart.Torso);
        map.EllipseOver(24, 47, 7, 8, CatPart.Belly, CatPart.Torso);
        map.Polygon(CatPart.Ear, 9.5, 21, 11.5, 3.5, 22.5, 14);
        map.Polygon(CatPart.Ear, 25.5, 14, 36.5, 3.5, 38.5, 21);
        map.Polygon(CatPart.EarInner, 13, 17, 13.6, 8, 19.4, 14);
        map.Polygon(CatPart.EarInner, 28.6, 14, 34.4, 8, 35, 17);
        map.Ellipse(24, 25, 15, 12.5, CatPart.Head);
        // Cheek fluff widens the face below the eyes.
        map.Ellipse(12.5, 30, 5, 5.5, CatPart.Head);
        map.Ellipse(35.5, 30, 5, 5.5, CatPart.Head);
        map.EllipseOver(24, 32, 7, 4.6, CatPart.Muzzle, CatPart.Head);
        foreach (double ex in new[] { 17.0, 31.0 })
        {
            map.Ellipse(ex, 25, 3.3, 3.7, CatPart.Eye);
            map.Ellipse(ex + 0.4, 25.3, 1.1, 2.7, CatPart.Pupil);
            map.Set((int)ex - 2, 23, CatPart.Glint);
            map.Set((int)ex - 1, 23, CatPart.Glint);
            map.Set((int)ex - 2, 24, CatPart.Glint);
        }
        map.Polygon(CatPart.Nose, 21.6, 29, 26.4, 29, 24, 31.6);
        foreach (var (x, y) in new[] { (24, 31), (24, 32), (23, 33), (22, 33), (25, 33), (26, 33), (21, 32), (27, 32) })
            map.Set(x, y, CatPart.Line);
        // Whisker dots on the muzzle.
        foreach (var (x, y) in new[] { (19, 31), (18, 32), (29, 31), (30, 32) })
            map.Set(x, y, CatPart.Line);
        Stripes(map);
        return map;
    }

    /// <summary>
    /// The portrait's soft light, in ramp steps: from the upper left, so the far cheek and the
    /// shoulders under the chin turn a step darker.
    /// </summary>
    public static double Light(int x, int y)
    {
        double l = -(x + 0.5 - 22) / 16.0 * 0.7 - (y + 0.5 - 24) / 22.0 * 0.5;
        return Math.Clamp(l, -1.0, 0.6);
    }

    /// <summary>The face area a colour-point coat darkens in the portrait.</summary>
    public static bool FaceMask(int x, int y)
    {
        double dx = (x + 0.5 - 24) / 10.5, dy = (y + 0.5 - 28.5) / 8.5;
        return dx * dx + dy * dy <= 1.0;
    }

    private static void Stripes(PartMap map)
    {
        // The forehead "M" and the cheek bars of a tabby.
        foreach (var (x0, y0, x1, y1) in new[] { (20, 14, 21, 19), (24, 13, 24, 18), (28, 14, 27, 19), (22, 15, 23, 17), (26, 15, 25, 17) })
            Raster.Line(x0, y0, x1, y1, (x, y) => map.SetStripe(x, y));
        foreach (var (x0, y0, x1, y1) in new[] { (8, 28, 12, 29), (8, 32, 12, 32), (36, 29, 40, 28), (36, 32, 40, 32) })
            Raster.Line(x0, y0, x1, y1, (x, y) => map.SetStripe(x, y));
        foreach (var (x0, y0, x1, y1) in new[] { (12, 41, 14, 45), (36, 41, 34, 45), (16, 39, 17, 42), (32, 39, 31, 42) })
            Raster.Line(x0, y0, x1, y1, (x, y) => map.SetStripe(x, y));
    }
}
