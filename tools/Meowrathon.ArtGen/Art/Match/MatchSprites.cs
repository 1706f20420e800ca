using Meowrathon.ArtGen.Art.Cats;
using Meowrathon.ArtGen.Imaging;
using Meowrathon.ArtGen.Sheets;

namespace Meowrathon.ArtGen.Art.Match;

/// <summary>The match's own sprites: hearts, the spinning coin, the shield bubble, the magnet aura, the local marker and landing dust.</summary>
public static class MatchSprites
{
    private static readonly string[] HeartShape =
    [
        ".##...##.",
        "####.####",
        "#########",
        "#########",
        ".#######.",
        "..#####..",
        "...###...",
        "....#....",
    ];

    /// <summary>A heart of the health display, full (red) or empty (a dim socket).</summary>
    public static Canvas Heart(bool full)
    {
        var c = new Canvas(11, 10);
        var ramp = full ? Palette.Red : Palette.Night;
        Bitmap.Mask(1, 1, (x, y) =>
        {
            // The lower right of the heart turns away from the light.
            c.Set(x, y, ramp[y >= 6 || x >= 8 && y >= 4 ? 2 : 3]);
        }, HeartShape);
        if (full)
        {
            c.Set(2, 2, Palette.Red[5]); c.Set(3, 2, Palette.Red[5]); c.Set(2, 3, Palette.Red[4]);
            c.Set(2, 1, Palette.White);
            c.Set(7, 2, Palette.Red[4]);
        }
        else
        {
            // The socket shows a faint rim so an empty heart still reads as a heart.
            c.Set(2, 2, Palette.Night[5]); c.Set(3, 2, Palette.Night[5]); c.Set(7, 2, Palette.Night[5]);
        }
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>The six frames of the spinning coin (coin_0..coin_5), 10 x 10.</summary>
    public static IReadOnlyList<SpriteFrame> Coin()
    {
        double[] halfWidths = [4.0, 3.1, 1.8, 0.7, 1.8, 3.1];
        var gold = Palette.Gold;
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < halfWidths.Length; f++)
        {
            var c = new Canvas(10, 10);
            double rx = halfWidths[f];
            c.FillEllipse(5, 5, rx, 4.0, (x, y) =>
            {
                double u = (x + 0.5 - 5) / rx;
                // The rim is darker, the lit side (left for the front, right for the back) brighter.
                bool back = f >= 4;
                double side = back ? u : -u;
                return Math.Abs(u) > 0.7 || y is 1 or 8 ? gold[2] : side > 0.1 ? gold[5] : gold[4];
            });
            if (rx >= 3)
            {
                // A fish stamped on the face; the back shows it mirrored.
                bool back = f >= 4;
                int X(int dx) => back ? 4 - dx : 5 + dx;
                foreach (var (dx, dy) in new[] { (-1, 4), (0, 4), (-1, 5), (0, 5), (-2, 3), (-2, 6) }) c.Set(X(dx), dy, gold[2]);
                c.Set(X(1), 4, gold[3]);
            }
            if (rx >= 1.5) c.Set(f >= 4 ? 6 : 3, 2, gold[6]);
            if (rx < 1) c.FillRect(4, 2, 2, 6, gold[3]);
            c.Outline(Palette.Ink);
            frames.Add(new SpriteFrame($"coin_{f}", c, 0.5, 0.5));
        }
        return frames;
    }

    /// <summary>Shield bubble frame size; the cat's frame sits inside it at <see cref="ShieldInset"/>.</summary>
    public const int ShieldWidth = 32, ShieldHeight = 28;

    /// <summary>Top-left of the cat's frame inside a shield frame.</summary>
    public static readonly (int X, int Y) ShieldInset = (4, 3);

    /// <summary>The shield bubble round a cat (shield_0..shield_3), pivot on the cat's feet line.</summary>
    public static IReadOnlyList<SpriteFrame> Shield()
    {
        var frames = new List<SpriteFrame>();
        double cx = ShieldWidth / 2.0, cy = ShieldInset.Y + 10.5, rx = 14.6, ry = 12.8;
        for (int f = 0; f < 4; f++)
        {
            var c = new Canvas(ShieldWidth, ShieldHeight);
            double glow = f * DetMath.Pi / 2;
            c.FillEllipse(cx, cy, rx, ry, (x, y) =>
            {
                double dx = (x + 0.5 - cx) / rx, dy = (y + 0.5 - cy) / ry;
                double d = Math.Sqrt(dx * dx + dy * dy);
                double angle = DetMath.Atan2(dy, dx);
                if (d > 0.9)
                {
                    // A bright band travels round the rim from frame to frame.
                    double wave = 0.5 + 0.5 * DetMath.Cos(angle - glow);
                    return Palette.Ice[4].Mix(Palette.Ice[6], wave).WithAlpha((byte)(150 + 90 * wave));
                }
                return d > 0.78 ? Palette.Ice[4].WithAlpha(90) : Palette.Ice[5].WithAlpha(38);
            });
            // The window glint, top-left, and a small one bottom-right.
            c.FillCapsule(7, 7, 10, 5, 1.4, Palette.White.WithAlpha(230));
            c.Set(6, 9, Palette.White.WithAlpha(200));
            c.Set(24 + (f % 2), 21, Palette.White.WithAlpha(170));
            frames.Add(new SpriteFrame($"shield_{f}", c, 0.5, (ShieldHeight - ShieldInset.Y - CatRig.Height) / (double)ShieldHeight));
        }
        return frames;
    }

    /// <summary>The magnet field round a cat (magnet_aura_0..3): rings that close in, pivot on the cat's feet line.</summary>
    public static IReadOnlyList<SpriteFrame> MagnetAura()
    {
        const int W = 44, H = 40;
        const double Cx = W / 2.0, Cy = 20;
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 4; f++)
        {
            var c = new Canvas(W, H);
            for (int ring = 0; ring < 3; ring++)
            {
                double r = 19.5 - ((ring * 4 + f) % 12) * 1.4;
                double fade = Math.Clamp((r - 8) / 10.0, 0, 1);
                double spin = f * 0.35 + ring;
                Raster.Ring(Cx, Cy, r - 1.3, r + 0.3, (x, y) =>
                {
                    double a = DetMath.Atan2(y + 0.5 - Cy, x + 0.5 - Cx) + spin;
                    // Dashes, like field lines: red on one side, blue on the other, as on a magnet.
                    if (DetMath.Sin(a * 6) < -0.2) return;
                    var col = DetMath.Cos(a - spin) > 0 ? Palette.Red[4] : Palette.Blue[5];
                    c.Blend(x, y, col.WithAlpha((byte)(110 + 140 * (1 - fade))));
                });
            }
            // Sparks drifting inwards.
            for (int s = 0; s < 4; s++)
            {
                double a = s * DetMath.Pi / 2 + 0.6;
                double r = 17 - ((f + s) % 4) * 3.5;
                c.Set((int)(Cx + r * DetMath.Cos(a)), (int)(Cy + r * DetMath.Sin(a)), Palette.Gold[5]);
            }
            frames.Add(new SpriteFrame($"magnet_aura_{f}", c, 0.5, (H - Cy - 10) / H));
        }
        return frames;
    }

    /// <summary>The arrow over the local player's cat; pivot at its tip.</summary>
    public static Canvas LocalIndicator()
    {
        var c = new Canvas(9, 8);
        var gold = Palette.Gold;
        Bitmap.Draw(c, 1, 1, new Dictionary<char, Rgba> { ['a'] = gold[5], ['b'] = gold[4], ['c'] = gold[2] },
            "aaaaaaa",
            "bbbbbbc",
            ".bbbbc.",
            "..bbc..",
            "...c...");
        c.Set(2, 1, Palette.White);
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>The landing puff (dust_0..dust_4): two clouds rolling out from the paws and fading.</summary>
    public static IReadOnlyList<SpriteFrame> Dust()
    {
        const int W = 24, H = 10;
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 5; f++)
        {
            var c = new Canvas(W, H);
            double spread = 3 + f * 2.0, r = f switch { 0 => 1.6, 1 => 2.4, 2 => 2.8, 3 => 2.4, _ => 1.6 };
            byte alpha = (byte)(240 - f * 40);
            foreach (int side in new[] { -1, 1 })
            {
                double x = W / 2.0 + side * spread, y = H - 1.2 - r * 0.9 - f * 0.3;
                c.FillEllipse(x, y, r, r * 0.85, Palette.Cream[5].WithAlpha(alpha));
                c.FillEllipse(x - side * r * 0.8, y + 0.8, r * 0.7, r * 0.6, Palette.Cream[4].WithAlpha(alpha));
                if (f < 3) c.FillEllipse(x + side * 0.3, y + r * 0.5, r * 0.7, r * 0.3, Palette.Cream[3].WithAlpha(alpha));
            }
            frames.Add(new SpriteFrame($"dust_{f}", c, 0.5, 0.0));
        }
        return frames;
    }
}
