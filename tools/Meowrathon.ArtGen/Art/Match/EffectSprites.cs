using Meowrathon.ArtGen.Imaging;
using Meowrathon.ArtGen.Sheets;

namespace Meowrathon.ArtGen.Art.Match;

/// <summary>
/// What the power-ups thrown at the other cat look like in the world: the clock round a slowed cat, the
/// glowing floor and the meteorites with their shadows and their burst on the ground.
/// </summary>
public static class EffectSprites
{
    /// <summary>Width of the lava strip: wider than the widest view, so the floor glows to both edges.</summary>
    public const int LavaWidth = 480;

    /// <summary>The slowed cat's clock (slow_time_0..3): a pale dial round the cat whose hand creeps on, pivot on the feet line.</summary>
    public static IReadOnlyList<SpriteFrame> SlowTime()
    {
        const int W = 36, H = 32;
        const double Cx = W / 2.0, Cy = 16, R = 15;
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 4; f++)
        {
            var c = new Canvas(W, H);
            // The dial's face: a faint violet haze, brighter towards the rim.
            c.FillEllipse(Cx, Cy, R, R, (x, y) =>
            {
                double dx = x + 0.5 - Cx, dy = y + 0.5 - Cy, d = Math.Sqrt(dx * dx + dy * dy) / R;
                return d > 0.88 ? Palette.Purple[5].WithAlpha(170) : Palette.Purple[4].WithAlpha((byte)(18 + 40 * d * d));
            });
            // Twelve ticks, the quarters longer.
            for (int t = 0; t < 12; t++)
            {
                double a = t * DetMath.Pi / 6;
                double inner = t % 3 == 0 ? R - 4 : R - 2.6;
                for (double r = inner; r < R - 1.2; r += 0.5)
                {
                    c.Set((int)(Cx + r * DetMath.Sin(a)), (int)(Cy - r * DetMath.Cos(a)), Palette.Purple[6].WithAlpha(230));
                }
            }
            // The hand creeps a twelfth on each frame; a ghost trails where it was.
            for (int g = 2; g >= 0; g--)
            {
                double a = (f - g * 0.35) * DetMath.Pi / 6 + 0.4;
                byte alpha = (byte)(g == 0 ? 240 : 90 - g * 25);
                for (double r = 1; r < R - 3.5; r += 0.5)
                {
                    c.Set((int)(Cx + r * DetMath.Sin(a)), (int)(Cy - r * DetMath.Cos(a)), Palette.Ice[6].WithAlpha(alpha));
                }
            }
            c.FillEllipse(Cx, Cy, 1.2, 1.2, Palette.Ice[6].WithAlpha(240));
            // Sand-like motes drifting slowly down the rim.
            for (int s = 0; s < 3; s++)
            {
                double a = s * 2.1 + f * 0.18;
                c.Set((int)(Cx + (R - 0.5) * DetMath.Cos(a)), (int)(Cy + (R - 0.5) * DetMath.Sin(a)), Palette.Gold[5]);
            }
            frames.Add(new SpriteFrame($"slow_time_{f}", c, 0.5, (H - Cy - 10) / H));
        }
        return frames;
    }

    /// <summary>Rows of the lava strip above the walking line (the heat haze); the rest lies in the ground.</summary>
    public const int LavaHaze = 4;

    /// <summary>
    /// The floor turned to lava (lava_glow_0..3), <see cref="LavaWidth"/> x 14: molten cracks and bubbles in
    /// the top of the ground and a haze of heat above it; the pivot is on the walking line.
    /// </summary>
    public static IReadOnlyList<SpriteFrame> LavaGlow()
    {
        const int H = 14;
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 4; f++)
        {
            var c = new Canvas(LavaWidth, H);
            double phase = f * DetMath.Pi / 2;
            for (int x = 0; x < LavaWidth; x++)
            {
                // The surface swells and sinks along the floor; the swell travels from frame to frame.
                double wave = 0.5 + 0.5 * DetMath.Sin(x * 0.11 + phase) * DetMath.Cos(x * 0.037 - phase * 0.5);
                for (int y = 0; y < H; y++)
                {
                    if (y < LavaHaze)
                    {
                        // Heat haze, thinning upwards and flickering.
                        double up = (LavaHaze - y) / (double)LavaHaze;
                        byte a = (byte)Math.Max(0, 110 * (1 - up) * (0.4 + 0.6 * wave));
                        if (a > 8) c.Set(x, y, Palette.Orange[5].WithAlpha(a));
                        continue;
                    }

                    int depth = y - LavaHaze;
                    var col = depth switch
                    {
                        0 => wave > 0.55 ? Palette.Gold[6] : Palette.Gold[5],
                        1 => wave > 0.4 ? Palette.Gold[4] : Palette.Orange[5],
                        2 or 3 => Palette.Orange[4],
                        4 or 5 => Palette.Orange[3],
                        _ => Palette.Red[3],
                    };
                    // The deeper rows fade into the ground's own colours.
                    byte alpha = (byte)(depth < 4 ? 235 : Math.Max(40, 210 - (depth - 4) * 36));
                    c.Set(x, y, col.WithAlpha(alpha));
                }
            }

            // Dark crust floating on the melt, and bubbles that rise and pop in turn.
            var rng = new Rng(4242);
            for (int i = 0; i < LavaWidth / 9; i++)
            {
                int x = rng.Next(0, LavaWidth - 6), w = rng.Next(2, 6), y = LavaHaze + rng.Next(2, 7);
                int drift = (x + f * 2) % LavaWidth;
                c.FillRect(drift, y, Math.Min(w, LavaWidth - drift), 1, Palette.Red[1].WithAlpha(200));
            }
            for (int i = 0; i < LavaWidth / 24; i++)
            {
                int x = rng.Next(2, LavaWidth - 3);
                int age = (i + f) % 4;
                int y = LavaHaze - age + 1;
                if (age < 3)
                {
                    c.Set(x, y, Palette.Gold[6]);
                    if (age == 2)
                    {
                        c.Set(x - 1, y, Palette.Gold[5].WithAlpha(200));
                        c.Set(x + 1, y, Palette.Gold[5].WithAlpha(200));
                    }
                }
                else
                {
                    // Popped: a spark above the surface.
                    c.Set(x, 0, Palette.Gold[5].WithAlpha(180));
                }
            }
            frames.Add(new SpriteFrame($"lava_glow_{f}", c, 0.5, (H - LavaHaze) / (double)H));
        }
        return frames;
    }

    /// <summary>A falling meteorite (meteorite_0..2), 14 x 24: the rock at the bottom, its fire streaming up; pivot under the rock.</summary>
    public static IReadOnlyList<SpriteFrame> Meteorite()
    {
        const int W = 14, H = 24;
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 3; f++)
        {
            var c = new Canvas(W, H);
            double flicker = f * 1.3;
            // The flames: three tongues that lick upwards, longer in turn.
            for (int t = 0; t < 3; t++)
            {
                double x0 = 4 + t * 3 + DetMath.Sin(flicker + t) * 0.8;
                double top = 2 + ((t + f) % 3) * 2;
                c.FillPolygon(Palette.Red[3].WithAlpha(220), x0 - 2.2, 17, x0 + 2.2, 17, x0 + 0.4, top);
            }
            c.FillPolygon(Palette.Orange[4], 3, 18, 11, 18, 8.5, 6 + f, 5.5, 8 - f * 0.5);
            c.FillPolygon(Palette.Gold[5], 4.5, 18, 9.5, 18, 7, 10 + f);
            // The rock, lit from its burning top.
            c.FillEllipse(7, 18.5, 5.0, 4.5, (x, y) => y < 17 ? Palette.Brown[4] : x + y > 26 ? Palette.Brown[1] : Palette.Brown[2]);
            c.Set(5, 17, Palette.Gold[5]);
            c.Set(8, 16, Palette.Orange[5]);
            c.Set(4, 19, Palette.Brown[1]);
            c.Set(8, 20, Palette.Brown[1]);
            c.Set(9, 19, Palette.Brown[0]);
            c.Outline(Palette.Ink);
            frames.Add(new SpriteFrame($"meteorite_{f}", c, 0.5, 0.0));
        }
        return frames;
    }

    /// <summary>The shadow that announces a meteorite (meteorite_shadow_0..3): it grows and darkens as the rock comes, with a hot rim.</summary>
    public static IReadOnlyList<SpriteFrame> MeteoriteShadow()
    {
        const int W = 24, H = 8;
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 4; f++)
        {
            var c = new Canvas(W, H);
            double rx = 4.5 + f * 2.4, ry = 1.4 + f * 0.7;
            c.FillEllipse(W / 2.0, H / 2.0, rx, ry, (x, y) =>
            {
                double dx = (x + 0.5 - W / 2.0) / rx, dy = (y + 0.5 - H / 2.0) / ry;
                double d = Math.Sqrt(dx * dx + dy * dy);
                return d > 0.75 ? Palette.Red[2].WithAlpha((byte)(110 + f * 30)) : Palette.Ink.WithAlpha((byte)(90 + f * 40));
            });
            frames.Add(new SpriteFrame($"meteorite_shadow_{f}", c, 0.5, 0.5));
        }
        return frames;
    }

    /// <summary>The rock bursting on the ground (meteorite_impact_0..3), 30 x 14: a flash, shards and dust flying out; pivot on the ground.</summary>
    public static IReadOnlyList<SpriteFrame> MeteoriteImpact()
    {
        const int W = 30, H = 14;
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 4; f++)
        {
            var c = new Canvas(W, H);
            byte fade = (byte)(240 - f * 50);
            if (f < 2)
            {
                c.FillEllipse(W / 2.0, H - 1, 6 + f * 3, 4 + f * 2, Palette.Gold[6].WithAlpha((byte)(230 - f * 90)));
            }
            foreach (int side in new[] { -1, 1 })
            {
                double x = W / 2.0 + side * (3 + f * 3.2), y = H - 2.5 - f * 0.4;
                c.FillEllipse(x, y, 2.2 + f * 0.6, 1.8 + f * 0.4, Palette.Grey[4].WithAlpha(fade));
                c.FillEllipse(x - side, y + 0.8, 1.6 + f * 0.4, 1.2, Palette.Grey[3].WithAlpha(fade));
            }
            // Shards on arcs, and embers.
            var rng = new Rng(77);
            for (int s = 0; s < 6; s++)
            {
                double vx = rng.Range(-1.6, 1.6), vy = rng.Range(1.6, 3.0);
                double t = f + 1;
                int x = (int)(W / 2.0 + vx * t * 1.8), y = (int)(H - 2 - (vy * t - 0.45 * t * t) * 1.4);
                c.Set(x, Math.Clamp(y, 0, H - 1), s % 2 == 0 ? Palette.Brown[2] : Palette.Orange[5].WithAlpha(fade));
            }
            frames.Add(new SpriteFrame($"meteorite_impact_{f}", c, 0.5, 0.0));
        }
        return frames;
    }
}
