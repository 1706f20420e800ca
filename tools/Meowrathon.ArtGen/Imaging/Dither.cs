namespace Meowrathon.ArtGen.Imaging;

/// <summary>Ordered (Bayer 4 x 4) dithering, the classic way to blend two palette colours in pixel art.</summary>
public static class Dither
{
    private static readonly int[] Bayer4 = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>True where a pixel at (x, y) should take the second colour for a blend of <paramref name="t"/> (0..1).</summary>
    public static bool Pick(int x, int y, double t)
    {
        int threshold = Bayer4[(y & 3) * 4 + (x & 3)];
        return t * 16.0 > threshold + 0.5;
    }

    /// <summary>Chooses between two colours by the dither pattern.</summary>
    public static Rgba Blend(int x, int y, Rgba a, Rgba b, double t) => Pick(x, y, t) ? b : a;

    /// <summary>
    /// Picks a ramp step for a continuous shade <paramref name="level"/> (in ramp steps), dithering
    /// between the two nearest steps so gradients have no hard bands.
    /// </summary>
    public static Rgba RampAt(Ramp ramp, int x, int y, double level)
    {
        int low = (int)Math.Floor(level);
        double frac = level - low;
        return Pick(x, y, frac) ? ramp[low + 1] : ramp[low];
    }
}
