/*
 * Builds the eight looping frames of an animated advert poster. Frames paints each one afresh from
 * the back forwards: background, tin, fish, title, then the star and tagline in the frames that
 * show them, and the border last. Motion comes from formulas in the frame number f, and nothing is
 * carried over between frames. As the background fills every pixel, parts with an ink edge are
 * outlined on a layer of their own and then blitted.
 */
using Meowrathon.ArtGen.Imaging;
using Meowrathon.ArtGen.Sheets;

namespace Meowrathon.ArtGen.Art.Ui;

/// <summary>
/// The stand-in advert "video": an animated poster for FISHY BITES, a made-up cat-food brand. A
/// fish leaps out of the tin in an arc, bubbles rise, the tagline blinks (ad_0..ad_7).
/// </summary>
public static class AdCard
{
    /// <summary>Poster size.</summary>
    public const int Width = 160, Height = 90;

    /// <summary>The frames, played in a loop.</summary>
    public static IReadOnlyList<SpriteFrame> Frames()
    {
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 8; f++)
        {
            var c = new Canvas(Width, Height);
            Background(c, f);
            Tin(c, 18, 44);
            LeapingFish(c, f);
            Title(c);
            // The star drops out in frames 3 and 7, the tagline in the odd ones.
            if (f % 4 < 3) Burst(c, 132, 52, f);
            if (f % 2 == 0) Tagline(c);
            c.StrokeRect(0, 0, Width, Height, Palette.Ink);
            frames.Add(new SpriteFrame($"ad_{f}", c, 0.5, 0.5));
        }
        return frames;
    }

    private static void Background(Canvas c, int f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Sun rays turning slowly behind everything.
                double a = DetMath.Atan2(y - 60, x - 60) + f * DetMath.Pi / 32;
                // Eight rays go round the circle. A frame turns a by pi/32, so a * 8 by pi/4, and
                // eight frames make a full period: frame 0 follows frame 7 without a jump in the
                // rays.
                bool ray = DetMath.Sin(a * 8) > 0;
                var baseCol = y < 45 ? Palette.Blue[4] : Palette.Blue[3];
                c.Set(x, y, ray ? baseCol : Dither.Blend(x, y, baseCol, Palette.Blue[5], 0.5));
            }
        // The fixed seed gives the same twelve bubbles in each frame, so just the f term moves
        // them.
        var rng = new Rng(171);
        for (int i = 0; i < 12; i++)
        {
            double bx = rng.Range(70, 150), by0 = rng.Range(0, Height);
            // Adding four heights keeps the left side of % positive, so a bubble leaving the top
            // comes back below: by0 = 10 at f = 3 gives 352 % 90 = 82.
            double by = (by0 - f * 6 + Height * 4) % Height;
            c.FillRing(bx, by, 1.0, 2.0, Palette.Ice[6].WithAlpha(160));
        }
    }

    private static void Tin(Canvas c, int x, int y)
    {
        // A squat tin with a red label and a gold fish on it.
        var tin = new Canvas(Width, Height);
        tin.FillRect(x, y + 4, 40, 34, (px, py) => px - x < 6 ? Palette.Red[4] : px - x > 32 ? Palette.Red[2] : Palette.Red[3]);
        tin.FillEllipse(x + 20, y + 38, 20, 4, Palette.Red[2]);
        tin.FillEllipse(x + 20, y + 4, 20, 4, Palette.Grey[5]);
        tin.FillEllipse(x + 20, y + 4, 16, 2.6, Palette.Grey[4]);
        tin.FillRect(x, y + 10, 40, 2, Palette.Gold[4]);
        tin.FillRect(x, y + 30, 40, 2, Palette.Gold[4]);
        var fish = new Canvas(12, 8);
        Icons.Fish(fish, 1, 1, Palette.Gold);
        fish.Outline(Palette.Ink);
        tin.Blit(fish.Scaled(2), x + 8, y + 13);
        tin.Outline(Palette.Ink);
        c.Blit(tin, 0, 0);
    }

    private static void LeapingFish(Canvas c, int f)
    {
        // Along an arc from the tin's mouth up and over, flipping as it goes.
        double t = f / 8.0;
        // The arc starts at (38, 48), the middle of the tin's lid as placed by Frames, and peaks
        // at y = 26 when f = 4. Moving the tin means changing these numbers and the same ones in
        // the droplets.
        double fx = 38 + t * 80, fy = 48 - 22 * DetMath.Sin(t * DetMath.Pi);
        var fish = new Canvas(20, 14);
        fish.FillEllipse(12, 7, 7, 4.6, (x, y) => y < 6 ? Palette.Ice[5] : y > 9 ? Palette.Ice[2] : Palette.Ice[3]);
        fish.FillPolygon(Palette.Ice[3], 6, 7, 0.5, 1.5, 0.5, 12.5);
        fish.FillPolygon(Palette.Ice[4], 10, 3, 14, 1, 15, 3.4);
        fish.Set(16, 6, Palette.Ink);
        fish.Set(11, 4, Palette.White);
        fish.Outline(Palette.Ink);
        c.Blit(fish, (int)fx - 10, (int)fy - 7);
        // Droplets trailing behind.
        for (int d = 1; d <= 3; d++)
        {
            double td = Math.Max(0, t - d * 0.04);
            c.Set((int)(38 + td * 80) - 8, (int)(48 - 22 * DetMath.Sin(td * DetMath.Pi)) + 2, Palette.Ice[6]);
        }
    }

    private static void Title(Canvas c)
    {
        const string Text = "FISHY BITES";
        int w = PixelFont.Measure(Text) * 2;
        int x = Width - w - 8, y = 8;
        var layer = new Canvas(Width, Height);
        PixelFont.Draw(Text, x, y, 2, (px, py) => layer.Set(px, py, py - y < 6 ? Palette.Gold[5] : Palette.Orange[4]));
        // Copied before the outline is added, so the shadow has the shape of the letters alone.
        var shadow = layer.Clone();
        shadow.Recolour((_, _, _) => Palette.Red[1]);
        c.Blit(shadow, 0, 2);
        layer.Outline(Palette.Ink);
        c.Blit(layer, 0, 0);
    }

    private static void Burst(Canvas c, int cx, int cy, int f)
    {
        var pts = new double[32];
        for (int i = 0; i < 16; i++)
        {
            // Sixteen corners, pi/8 apart, alternate between radius 15 and 11 to make eight
            // points, and each frame turns them by 0.1 radians.
            double a = i * DetMath.Pi / 8 + f * 0.1, r = i % 2 == 0 ? 15 : 11;
            pts[2 * i] = cx + r * DetMath.Cos(a);
            pts[2 * i + 1] = cy + r * DetMath.Sin(a);
        }
        var layer = new Canvas(Width, Height);
        layer.FillPolygon(Palette.Gold[5], pts);
        PixelFont.Draw(layer, "NEW!", cx - 11, cy - 3, Palette.Red[3]);
        layer.Outline(Palette.Ink);
        c.Blit(layer, 0, 0);
    }

    private static void Tagline(Canvas c)
    {
        const string Text = "NOW WITH MORE TUNA!";
        int x = (Width - PixelFont.Measure(Text)) / 2 + 10, y = Height - 12;
        var layer = new Canvas(Width, Height);
        PixelFont.Draw(layer, Text, x, y, Palette.White);
        layer.Outline(Palette.Ink);
        c.Blit(layer, 0, 0);
    }
}
