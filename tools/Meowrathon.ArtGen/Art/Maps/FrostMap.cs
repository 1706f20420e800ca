/*
 * Paints a frozen valley as separate canvases: the sky with its aurora, far peaks, near pines on a
 * snowy hill, a ground strip, a foreground of drifts and a set of obstacle sprites. Each public
 * painter builds and returns its own canvas, so no state passes between them. Shapes are layered
 * by drawing order, with the hill painted over the pines' feet and the outlines added last. Random
 * values are rolled before Scenery.Tiled is called, so the copies it makes across the side edges
 * match. Noise built on the layer's width shapes the skylines and the depth of the snow.
 */
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Maps;

/// <summary>A frozen valley at twilight: aurora, snow peaks, snowy pines, drifts, a snowman and ice.</summary>
public sealed class FrostMap : IMapPainter
{
    /// <inheritdoc />
    public string Name => "Frost";

    /// <inheritdoc />
    public Canvas Sky()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        Scenery.SkyGradient(c, (0, Palette.Blue[1]), (40, Palette.Blue[2]), (90, Palette.Blue[3]), (130, Palette.Blue[5]), (165, Palette.Ice[5]));
        var rng = new Rng(121);
        for (int i = 0; i < 60; i++)
        {
            int x = rng.Next(0, c.Width), y = rng.Next(0, 70);
            c.Set(x, y, rng.Chance(0.4) ? Palette.White : Palette.Blue[5]);
        }
        // Aurora: curtains hanging from a wavy top edge, bright at the hem of each fold and
        // fading downwards, in three alpha steps so it stays crisp.
        for (int x = 0; x < c.Width; x++)
        {
            // The two waves move the upper edge between rows 7 and 33, and the length below varies
            // from 22 to 34 rows, so the curtain stays in the top 67 rows or so.
            double top = 20 + 9 * DetMath.Sin(x / 36.0) + 4 * DetMath.Sin(x / 13.0 + 1.3);
            double length = 22 + 12 * (0.5 + 0.5 * DetMath.Sin(x / 21.0 + 0.4));
            // The inner sine shifts the phase of the outer one, so the folds bunch and spread
            // instead of repeating evenly. The result runs from 0 to 1.
            double fold = 0.5 + 0.5 * DetMath.Sin(x / 4.2 + 2 * DetMath.Sin(x / 17.0));
            for (int y = (int)top; y < top + length; y++)
            {
                double t = (y - top) / length;
                double strength = (1 - t) * (0.45 + 0.55 * fold);
                // The strength is cut into steps. At the upper edge a full fold gives 1.0 and step
                // 3, an empty fold 0.45 and step 2. Halfway down they give 0.5 and about 0.23,
                // steps 2 and 1.
                int step = strength > 0.66 ? 3 : strength > 0.4 ? 2 : strength > 0.18 ? 1 : 0;
                if (step == 0) continue;
                // Green and teal folds blend into each other along the sky.
                bool green = Dither.Pick(x, y, 0.5 + 0.5 * DetMath.Sin(x / 30.0));
                // The first two rows are pale whichever colour the dither picked, which draws the
                // bright upper edge.
                var col = y - top < 2 ? Palette.Ice[6] : green ? Palette.Green[5] : Palette.Ice[4];
                // Step 3 gives an alpha of 165, so the sky and stars show through even at full
                // strength. A multiplier above 85 would overflow the byte.
                c.Blend(x, y, col.WithAlpha((byte)(step * 55)));
            }
        }
        // A low, pale moon.
        c.FillEllipse(262, 78, 9, 9, Palette.Ice[6]);
        c.FillEllipse(259, 76, 2, 2, Palette.Ice[5]);
        c.FillEllipse(265, 81, 1.5, 1.5, Palette.Ice[5]);
        return c;
    }

    /// <inheritdoc />
    public Canvas Far()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        (double X, double Peak, double Slope)[] peaks = [(30, 62, 0.9), (105, 80, 0.75), (170, 56, 1.0), (245, 74, 0.8), (300, 88, 0.7)];
        var rock = Palette.Blue[2].Mix(Palette.Ice[4], 0.35);
        var rockShade = Palette.Blue[2].Mix(Palette.Ice[3], 0.15);
        var snow = Palette.Ice[6];
        var snowShade = Palette.Ice[4];
        var jag = new PeriodicNoise(131, Scenery.LayerWidth, 10, 5);
        // Tallest (furthest) first, so lower peaks stand in front of higher ones.
        foreach (var (px, peak, slope) in peaks.OrderBy(p => p.Peak))
            Scenery.Tiled(dx =>
            {
                // cx is the summit's column in this copy. Edge, shading and snowline all follow
                // it, so a flank that leaves one side comes in unchanged at the other.
                double cx = px + dx;
                // A peak is cut off 90 columns from its centre. By then its edge has dropped to
                // around rows 143 to 151, below the snowfields painted later from about row 124,
                // which hide the cut. A much gentler slope would leave a visible cliff.
                for (int x = (int)(cx - 90); x <= cx + 90; x++)
                {
                    if (x < 0 || x >= c.Width) continue;
                    // The edge drops by slope for each column, measured from the pixel's centre.
                    // With peak 62 and slope 0.9, a column 20 away starts at row 80 before the
                    // noise is added.
                    double top = peak + Math.Abs(x + 0.5 - cx) * slope + 3 * jag.At(x);
                    for (int y = (int)top; y < Scenery.ViewHeight; y++)
                    {
                        bool shadow = x + 0.5 > cx;
                        // Snow above a ragged snowline, rock below.
                        double snowline = peak + 20 + 6 * jag.At(x * 2.0);
                        // The snowline is measured from the summit, so each peak has about 20 rows
                        // of snow however tall it is. Further out, where the flank starts below
                        // that line, the column is all rock. Columns right of the centre take the
                        // shaded colours.
                        Rgba col = y < snowline ? (shadow ? snowShade : snow) : shadow ? rockShade : rock;
                        c.Set(x, y, col);
                    }
                }
            });
        // Distant snowfields at the foot of the peaks.
        var field = new PeriodicNoise(132, Scenery.LayerWidth, 80, 40);
        // The brush repeats the edge formula so that its light band, two rows deep, follows the
        // curve. Change both copies together.
        Scenery.Ridge(c, x => 124 + 8 * field.At(x), (x, y) => y < 124 + 8 * field.At(x) + 2 ? Palette.Ice[6] : Palette.Ice[5]);
        // Haze comes last so that peaks and snowfields are treated alike.
        Scenery.Haze(c, Palette.Blue[5], 0.25);
        return c;
    }

    /// <inheritdoc />
    public Canvas Near()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        var hill = new PeriodicNoise(141, Scenery.LayerWidth, 160, 80, 40);
        var rng = new Rng(142);
        var pines = new List<(int X, double H)>();
        // The height is rolled in the loop body and the gap in the step, so the two kinds of roll
        // alternate. Changing either range also alters the pines that follow.
        for (int x = 8; x < Scenery.LayerWidth; x += rng.Next(22, 44)) pines.Add((x, rng.Range(30, 52)));
        foreach (var (px, h) in pines)
        {
            double baseY = 130 + 10 * hill.At(px);
            // The foot is set 4 rows below the hill line and the hill is painted afterwards, so
            // the trunk stands in the snow. The line, 130 + 10 * hill, is also used for the
            // ridge's edge and brush, and the three must agree.
            Scenery.Tiled(dx => Pine(c, px + dx, baseY + 4, h));
        }
        Scenery.Ridge(c, x => 130 + 10 * hill.At(x), (x, y) =>
        {
            double top = 130 + 10 * hill.At(x);
            return y < top + 1 ? Palette.White : y < top + 6 ? Palette.Ice[6] : Dither.Blend(x, y, Palette.Ice[5], Palette.Ice[6], 0.3);
        });
        return c;
    }

    /// <summary>
    /// Draws one pine of four tiers from the bottom up, so each tier overlaps the one beneath.
    /// baseY is the foot of the trunk and h sets both the spacing and the width of the tiers.
    /// </summary>
    private static void Pine(Canvas c, double x, double baseY, double h)
    {
        var needle = Palette.Green[1].Mix(Palette.Blue[2], 0.45);
        var needleLight = Palette.Green[2].Mix(Palette.Blue[3], 0.4);
        c.FillRect((int)x - 1, (int)(baseY - 6), 3, 6, Palette.Brown[1]);
        int tiers = 4;
        for (int t = 0; t < tiers; t++)
        {
            // With h = 40 the tiers are 9 rows apart but 11 tall, so they overlap by 2. Their half
            // width shrinks from about 15.3 at the bottom to 5.3 at the top.
            double ty = baseY - 5 - t * h / tiers * 0.9;
            double w = (tiers - t) * h / 12.0 + 2;
            double tip = ty - h / tiers * 1.1;
            c.FillPolygon((px, py) => px < x ? needleLight : needle, x - w, ty, x, tip, x + w, ty);
            // Snow resting on the tier's top edge.
            c.FillPolygon(Palette.Grey[6], x - w * 0.55, tip + (ty - tip) * 0.55, x, tip, x + w * 0.45, tip + (ty - tip) * 0.45, x + w * 0.1, tip + (ty - tip) * 0.5);
            // A thin line of snow lies along the left part of the tier's lower edge, 12 pixels
            // long for a half width of 15.3.
            c.FillRect((int)(x - w), (int)ty - 1, (int)(w * 0.8), 1, Palette.Grey[6]);
        }
    }

    /// <inheritdoc />
    public Canvas Ground()
    {
        var c = new Canvas(Scenery.LayerWidth, 48);
        var depth = new PeriodicNoise(151, Scenery.LayerWidth, 40, 20);
        for (int x = 0; x < c.Width; x++)
        {
            // Each column has its own snow depth: noise of 0 gives 9 rows and noise of 1 gives 14.
            int snow = 9 + (int)(5 * depth.At(x));
            for (int y = 0; y < c.Height; y++)
            {
                Rgba col;
                // The tests run from the top down: a white edge, pale snow, a dithered change to
                // ice colour, two rows of shadow under the snow, then ice. The casts to double
                // keep the divisions from rounding down to whole numbers.
                if (y == 0) col = Palette.White;
                else if (y < 3) col = Palette.Grey[6];
                else if (y < snow - 2) col = Dither.Blend(x, y, Palette.Grey[6], Palette.Ice[5], (y - 3) / (double)(snow - 4));
                else if (y < snow) col = Palette.Ice[4];
                else col = Dither.RampAt(Palette.Blue, x, y, 2.6 - 1.6 * (y - snow) / (double)(c.Height - snow));
                c.Set(x, y, col);
            }
        }
        // Sparkles on the snow and pebbles frozen in the ice below.
        Scenery.Speckle(c, 0, 1, c.Width, 5, 40, Palette.Ice[4], 152);
        var rng = new Rng(153);
        for (int i = 0; i < 26; i++)
        {
            int x = rng.Next(0, c.Width), y = rng.Next(22, 45);
            // A pebble is 3 pixels wide and may cross the side edge, so it is drawn through Tiled.
            Scenery.Tiled(dx =>
            {
                c.FillRect(x + dx, y, 3, 2, Palette.Blue[3]);
                c.Set(x + dx, y, Palette.Ice[4]);
            });
        }
        return c;
    }

    /// <inheritdoc />
    public Canvas Foreground()
    {
        var c = new Canvas(Scenery.LayerWidth, 24);
        var rng = new Rng(161);
        for (int i = 0; i < 9; i++)
        {
            double x = rng.Next(0, Scenery.LayerWidth), w = rng.Range(14, 30), h = rng.Range(6, 12);
            // The ellipses are centred on row 24, just past the last row, so only their upper
            // halves show, as mounds h rows high. The brush adds dx to its shading limit as well,
            // or the shaded side would stay behind when a copy moves.
            Scenery.Tiled(dx => c.FillEllipse(x + dx, 24, w, h, (px, py) =>
                py < 24 - h * 0.7 ? Palette.White : px > x + dx + w * 0.4 ? Palette.Ice[5] : Palette.Grey[6]));
        }
        // Frozen stalks poking out of the drifts.
        for (int i = 0; i < 16; i++)
        {
            int x = rng.Next(0, Scenery.LayerWidth), h = rng.Next(5, 12);
            Scenery.Tiled(dx =>
            {
                // Only the last two pixels of a stalk bend to the right and only the last is
                // frosted: with h = 8, steps 6 and 7 move over and step 7 changes colour.
                for (int k = 0; k < h; k++) c.Set(x + dx + (k > h - 3 ? 1 : 0), 23 - k, k > h - 2 ? Palette.Ice[6] : Palette.Brown[2]);
            });
        }
        c.Outline((x, y, n) => Palette.Blue[1], wrapX: true);
        return c;
    }

    /// <inheritdoc />
    public IReadOnlyList<Canvas> Obstacles() => [Snowman(), IceBlocks(), SnowyRock(), Presents()];

    /// <summary>A snowman with a carrot nose, a scarf and a bucket hat.</summary>
    public static Canvas Snowman()
    {
        var c = new Canvas(26, 35);
        // Builds a brush for one ball, lit from the upper left. lx + ly grows towards the lower
        // right: for the bottom ball, pixel (8, 22) gives about -0.53 - 0.47 = -1, which is below
        // -0.6 and so white. Pass the same centre and horizontal radius as the ellipse, or the
        // light drifts off the ball.
        Brush SnowBrush(double cx, double cy, double r) => (x, y) =>
        {
            double lx = (x + 0.5 - cx) / r, ly = (y + 0.5 - cy) / r;
            return lx + ly > 0.7 ? Palette.Ice[5] : lx + ly < -0.6 ? Palette.White : Palette.Grey[6];
        };
        // The balls are painted from the bottom up, each overlapping the one below, so the head
        // ends up in front.
        c.FillEllipse(13, 26.5, 8.5, 7.5, SnowBrush(13, 26.5, 8.5));
        c.FillEllipse(13, 15.5, 6.2, 5.5, SnowBrush(13, 15.5, 6.2));
        c.FillEllipse(13, 8, 4.6, 4.2, SnowBrush(13, 8, 4.6));
        // Coal eyes and buttons, carrot nose.
        c.Set(11, 7, Palette.Ink); c.Set(14, 7, Palette.Ink);
        c.FillPolygon(Palette.Orange[3], 13, 8.4, 18, 9.2, 13, 10.2);
        foreach (int by in new[] { 14, 17, 24, 28 }) c.Set(13, by, Palette.Night[1]);
        // Scarf and hat.
        c.FillRect(8, 11, 10, 2, Palette.Red[3]);
        c.FillRect(15, 12, 2, 5, Palette.Red[2]);
        c.FillRect(9, 1, 8, 3, Palette.Night[2]);
        c.FillRect(7, 4, 12, 1, Palette.Night[3]);
        // Stick arms.
        c.Line(6, 15, 1, 12, Palette.Brown[2]);
        c.Line(20, 15, 25, 11, Palette.Brown[2]);
        c.Set(2, 11, Palette.Brown[2]);
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>Stacked blocks of clear blue ice.</summary>
    public static Canvas IceBlocks()
    {
        var c = new Canvas(30, 24);
        void Block(int x, int y, int w, int h)
        {
            // The left and top edges are tested first, so they keep their highlight where they
            // meet the shaded right side, which is the last two columns.
            c.FillRect(x, y, w, h, (px, py) => px - x < 2 || py - y < 1 ? Palette.Ice[5] : px - x > w - 3 ? Palette.Ice[2] : Palette.Ice[3]);
            c.Line(x + 2, y + 2, x + 5, y + 2, Palette.Ice[6]);
            c.Line(x + 2, y + 3, x + 3, y + 3, Palette.Ice[6]);
            c.Line(x + w - 4, y + h - 3, x + w - 6, y + h - 5, Palette.Ice[4]);
        }
        // The lower blocks meet between columns 14 and 15, and the upper one straddles that join.
        // Its rows 2 to 11 end just above the lower blocks' first row, 12.
        Block(1, 12, 14, 11);
        Block(15, 12, 14, 11);
        Block(7, 2, 14, 10);
        c.FillRect(7, 1, 14, 1, Palette.White);
        c.Outline(Palette.Blue[1]);
        return c;
    }

    /// <summary>A boulder under a cap of snow.</summary>
    public static Canvas SnowyRock()
    {
        var c = new Canvas(34, 24);
        // The level falls by 1 every 10 rows, from 3.2 at the top to 1.2 at row 20, and columns
        // past 24 lose another 0.7 for the shaded side.
        c.FillPolygon((x, y) => Dither.RampAt(Palette.Grey, x, y, 3.2 - y / 10.0 - (x > 24 ? 0.7 : 0)),
            2, 23, 3, 12, 9, 5, 18, 3, 27, 6, 32, 13, 32, 23);
        // The cap reuses the boulder's points (9, 5), (18, 3) and (27, 6), so it follows the
        // rock's outline. If those change, change them here too. The remaining points zigzag to
        // make the ragged lower edge.
        c.FillPolygon((x, y) => y < 6 ? Palette.White : Palette.Grey[6], 5, 10, 9, 5, 18, 3, 27, 6, 30, 11, 26, 10, 22, 12, 17, 10, 12, 12, 8, 11);
        c.Line(10, 15, 14, 19, Palette.Grey[1]);
        c.Line(22, 14, 25, 18, Palette.Grey[1]);
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>A pile of wrapped presents.</summary>
    public static Canvas Presents()
    {
        var c = new Canvas(30, 28);
        void Box(int x, int y, int w, int h, Ramp paper, Ramp ribbon)
        {
            c.FillRect(x, y, w, h, (px, py) => py == y ? paper[4] : px > x + w - 3 ? paper[2] : paper[3]);
            c.FillRect(x + w / 2 - 1, y, 2, h, ribbon[4]);
            c.FillRect(x, y + h / 2 - 1, w, 2, ribbon[4]);
        }
        // The two lower boxes come first. The blue one ends at row 13, resting on the red box at
        // row 14, and stands in front of the green box's upper left corner.
        Box(1, 14, 15, 13, Palette.Red, Palette.Gold);
        Box(16, 11, 13, 16, Palette.Green, Palette.Grey);
        Box(6, 3, 12, 11, Palette.Blue, Palette.Pink);
        // Bow on the top box.
        c.FillPolygon(Palette.Pink[5], 12, 3, 8, 0.2, 8, 3);
        c.FillPolygon(Palette.Pink[5], 12, 3, 16, 0.2, 16, 3);
        c.Outline(Palette.Ink);
        return c;
    }
}
