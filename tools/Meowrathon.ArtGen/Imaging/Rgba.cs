namespace Meowrathon.ArtGen.Imaging;

/// <summary>An 8-bit-per-channel colour with straight (not premultiplied) alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    /// <summary>The fully transparent colour every canvas starts with.</summary>
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Builds an opaque colour from 0xRRGGBB.</summary>
    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    /// <summary>True when the pixel covers nothing.</summary>
    public bool IsClear => A == 0;

    /// <summary>The same colour with another alpha.</summary>
    public Rgba WithAlpha(byte alpha) => new(R, G, B, alpha);

    /// <summary>Linear mix towards <paramref name="other"/>; t = 0 keeps this colour, t = 1 gives the other.</summary>
    public Rgba Mix(Rgba other, double t)
    {
        static byte Lerp(byte a, byte b, double t) => (byte)Math.Clamp((int)Math.Round(a + (b - a) * t), 0, 255);
        return new(Lerp(R, other.R, t), Lerp(G, other.G, t), Lerp(B, other.B, t), Lerp(A, other.A, t));
    }

    /// <summary>Draws <paramref name="top"/> over this colour (source-over compositing).</summary>
    public Rgba Under(Rgba top)
    {
        if (top.A == 255 || A == 0) return top;
        if (top.A == 0) return this;
        // Integer source-over keeps the result independent of floating-point details.
        int ta = top.A, ba = A * (255 - ta) / 255;
        int outA = ta + ba;
        byte C(byte t, byte b) => (byte)((t * ta + b * ba + outA / 2) / outA);
        return new(C(top.R, R), C(top.G, G), C(top.B, B), (byte)outA);
    }
}
