/*
 * Paints a sunny garden as separate canvases: the sky, hazy hills with a cottage, near trees
 * behind a hedge, a strip of lawn and soil, a foreground of grass tufts and a set of obstacle
 * sprites. Each public painter fills and returns its own canvas, so they don't depend on each
 * other's results. Within one, later shapes cover earlier ones, as the hedge does with the trunks.
 * Near draws through Tree and Foreground through Tuft, both called from Scenery.Tiled with a seed,
 * so that repeated copies of a plant come out the same.
 */
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Maps;

/// <summary>A sunny back garden: blue sky, soft hills, round trees, a lawn, flowerpots and a gnome.</summary>
public sealed class GardenMap : IMapPainter
{
    /// <inheritdoc />
    public string Name => "Garden";

    /// <inheritdoc />
    public Canvas Sky()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        Scenery.SkyGradient(c, (0, Palette.Blue[3]), (70, Palette.Blue[4]), (125, Palette.Blue[5]), (165, Palette.Blue[6]));
        // The sun with two soft halos.
        c.FillEllipse(252, 34, 22, 22, (x, y) => Dither.Pick(x, y, 0.35) ? Palette.Gold[6].WithAlpha(70) : Rgba.Clear);
        // The sun is built from the outside in with radii 22, 16 and 11, so each smaller shape
        // leaves a ring of the one before it. The inner halo has more dots and a higher alpha,
        // which makes the glow fade outwards.
        c.FillEllipse(252, 34, 16, 16, (x, y) => Dither.Pick(x, y, 0.5) ? Palette.Gold[6].WithAlpha(120) : Rgba.Clear);
        c.FillEllipse(252, 34, 11, 11, Palette.Gold[6]);
        c.FillEllipse(250, 32, 7, 7, Palette.White);
        var (light, mid, shade) = (Palette.White, Palette.Blue[6], Palette.Blue[5]);
        Scenery.Cloud(c, 60, 40, 14, light, mid, shade, 11);
        Scenery.Cloud(c, 150, 24, 9, light, mid, shade, 12);
        Scenery.Cloud(c, 200, 70, 11, light, mid, shade, 13);
        Scenery.Cloud(c, 20, 92, 8, light, mid, shade, 14);
        Scenery.Cloud(c, 300, 98, 10, light, mid, shade, 15);
        return c;
    }

    /// <inheritdoc />
    public Canvas Far()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        var distant = new PeriodicNoise(21, Scenery.LayerWidth, 80, 40, 20);
        var near = new PeriodicNoise(22, Scenery.LayerWidth, 160, 40, 20);
        var haze = Palette.Green[3].Mix(Palette.Blue[5], 0.62);
        var hazeLight = Palette.Green[4].Mix(Palette.Blue[5], 0.55);
        // A pixel with nothing painted above it is the top of its column and takes the light
        // colour. This relies on the canvas being empty above the ridge and on the pixel above
        // having been painted already.
        Scenery.Ridge(c, x => 92 + 26 * distant.At(x), (x, y) => c.IsSet(x, y - 1) ? haze : hazeLight);
        // Little trees dotted along the far ridge.
        var rng = new Rng(23);
        for (int i = 0; i < 14; i++)
        {
            // The column is rolled outside Tiled so that a tree crossing the side edge matches its
            // copy. The nearer hill is painted later and covers whatever dips behind it.
            int tx = rng.Next(0, Scenery.LayerWidth);
            double ty = 92 + 26 * distant.At(tx);
            Scenery.Tiled(dx => c.FillEllipse(tx + dx, ty - 2, 3, 3.5, haze.Mix(Palette.Green[2], 0.25)));
        }
        var mid = Palette.Green[3].Mix(Palette.Blue[5], 0.38);
        var midLight = Palette.Green[4].Mix(Palette.Blue[5], 0.32);
        Scenery.Ridge(c, x => 116 + 16 * near.At(x), (x, y) => y < 116 + 16 * near.At(x) + 2 ? midLight : Dither.Blend(x, y, mid, midLight, 0.15));
        // A red-roofed cottage on the nearer hill.
        double hy = 116 + 16 * near.At(70);
        int baseY = (int)hy + 3;
        c.FillRect(62, baseY - 9, 16, 9, Palette.Cream[3].Mix(Palette.Blue[5], 0.3));
        c.FillPolygon(Palette.Red[3].Mix(Palette.Blue[5], 0.3), 59, baseY - 9, 70, baseY - 17, 81, baseY - 9);
        c.FillRect(66, baseY - 6, 3, 3, Palette.Blue[2].Mix(Palette.Blue[5], 0.3));
        c.FillRect(72, baseY - 5, 3, 5, Palette.Brown[2].Mix(Palette.Blue[5], 0.3));
        return c;
    }

    /// <inheritdoc />
    public Canvas Near()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        var green = Palette.Green;
        int[] trees = [30, 128, 214, 290];
        // Pairs with trees by index. A new tree needs an entry in both arrays, since a shorter
        // sizes array would throw.
        double[] sizes = [1.0, 0.8, 1.15, 0.7];
        for (int i = 0; i < trees.Length; i++)
        {
            int tx = trees[i];
            double s = sizes[i];
            // Each tree has its own seed, 40 to 43, shared by its copies. The trunks reach about
            // row 132, and the hedge painted next covers their feet.
            Scenery.Tiled(dx => Tree(c, tx + dx, 132, s, (ulong)(40 + i)));
        }
        // A long hedge along the bottom of the garden.
        var hedge = new PeriodicNoise(31, Scenery.LayerWidth, 40, 20, 10);
        Scenery.Ridge(c, x => 122 + 8 * hedge.At(x), (x, y) =>
        {
            double top = 122 + 8 * hedge.At(x);
            if (y < top + 1) return green[4];
            if (y < top + 3) return Dither.Blend(x, y, green[3], green[4], 0.4);
            // The lighter green fades out with depth: 7 rows below the top the blend is 0.5, and
            // from 14 rows down Clamp holds it at 0.
            return Dither.Blend(x, y, green[2], green[3], Math.Clamp(1 - (y - top) / 14.0, 0, 1));
        });
        // The tests on these passes ask whether the pixel 2 or 3 rows above is painted, which
        // keeps specks and flowers off the hedge's very edge and out of the open sky.
        Scenery.Speckle(c, 0, 124, Scenery.LayerWidth, 30, 90, green[4], 32, (x, y) => c.IsSet(x, y - 2));
        Scenery.Speckle(c, 0, 126, Scenery.LayerWidth, 30, 90, green[1], 33, (x, y) => c.IsSet(x, y - 3));
        Scenery.Speckle(c, 0, 126, Scenery.LayerWidth, 20, 14, Palette.Pink[5], 34, (x, y) => c.IsSet(x, y - 3));
        return c;
    }

    /// <summary>
    /// Draws one tree standing at (x, groundY), with s scaling trunk and crown alike. The same
    /// arguments give the same tree, which the copies made in Near depend on.
    /// </summary>
    private static void Tree(Canvas c, int x, int groundY, double s, ulong seed)
    {
        var green = Palette.Green;
        // At s = 1 the trunk is 5 wide and runs from 34 rows above the ground to 2 below it. The
        // casts cut off fractions, so s = 0.7 gives a width of 3.
        c.FillRect(x - (int)(2 * s), groundY - (int)(34 * s), (int)(5 * s), (int)(36 * s), (px, py) => px < x ? Palette.Brown[3] : Palette.Brown[2]);
        // This generator only decides how far the topmost clump shifts sideways. The specks use
        // seed + 100 instead.
        var rng = new Rng(seed);
        var blobs = new List<(double X, double Y, double R)>
        {
            (x, groundY - 44 * s, 16 * s),
            (x - 12 * s, groundY - 34 * s, 11 * s),
            (x + 12 * s, groundY - 35 * s, 12 * s),
            (x + rng.Range(-4, 4), groundY - 56 * s, 10 * s),
        };
        foreach (var (bx, by, r) in blobs)
            c.FillEllipse(bx, by, r, r, (px, py) =>
            {
                // Lit from the upper left, with a dithered band between the steps.
                double lx = (px + 0.5 - bx) / r, ly = (py + 0.5 - by) / r;
                // The weights 0.6 and 0.8 form a vector of length 1, so light runs from about 1 at
                // the upper left rim to -1 at the lower right. The middle of a clump gives 0 and
                // takes green[4].
                double light = -(lx * 0.6 + ly * 0.8);
                return light > 0.55 ? green[5] : light > 0.35 ? Dither.Blend(px, py, green[4], green[5], 0.5)
                    : light > -0.2 ? green[4] : light > -0.45 ? Dither.Blend(px, py, green[3], green[4], 0.5) : green[3];
            });
        // The test looks for the brightest leaf colour, so this must run after the clumps are
        // painted. The area starts 66 * s above the ground, the top of the highest clump (56 +
        // 10), and spans 24 * s to each side.
        Scenery.Speckle(c, x - (int)(24 * s), groundY - (int)(66 * s), (int)(48 * s), (int)(40 * s), (int)(30 * s), green[6], seed + 100,
            (px, py) => c[px, py] == green[5]);
    }

    /// <inheritdoc />
    public Canvas Ground()
    {
        var c = new Canvas(Scenery.LayerWidth, 48);
        var grassDepth = new PeriodicNoise(51, Scenery.LayerWidth, 20, 10);
        for (int x = 0; x < c.Width; x++)
        {
            // Noise of 0 gives 4 rows of grass and noise of 1 gives 8. One more on every third
            // column makes the lower edge ragged.
            int depth = 4 + (int)(4 * grassDepth.At(x)) + (x % 3 == 0 ? 1 : 0);
            for (int y = 0; y < c.Height; y++)
            {
                Rgba col;
                // The tests run from the top down, so the first three rows are grass whatever the
                // depth. The dark line where grass meets soil shows only if depth is 3 or more.
                if (y == 0) col = Palette.Green[5];
                else if (y < 3) col = Palette.Green[4];
                else if (y < depth) col = Dither.Blend(x, y, Palette.Green[3], Palette.Green[4], 0.3);
                else if (y == depth) col = Palette.Green[2];
                else col = Dither.RampAt(Palette.Brown, x, y, 3.2 - 2.0 * (y - depth) / (double)(c.Height - depth));
                // The soil's ramp level drops from 3.2 just under the grass to about 1.2 at the
                // bottom row.
                c.Set(x, y, col);
            }
        }
        // Blades of grass standing up from the lawn's edge, lighter tips.
        var rng = new Rng(52);
        for (int i = 0; i < 110; i++)
        {
            int x = rng.Next(0, c.Width), y = rng.Next(1, 4);
            // A single pixel can't cross the side edge, so no tiling is needed here, unlike for
            // the pebbles below.
            c.Set(x, y, Palette.Green[5]);
        }
        // Pebbles and roots in the soil.
        for (int i = 0; i < 40; i++)
        {
            int x = rng.Next(0, c.Width), y = rng.Next(12, c.Height - 2);
            Scenery.Tiled(dx =>
            {
                c.FillRect(x + dx, y, 3, 2, Palette.Brown[4]);
                c.Set(x + dx, y, Palette.Brown[5]);
                c.FillRect(x + dx, y + 2, 3, 1, Palette.Brown[1]);
            });
        }
        return c;
    }

    /// <inheritdoc />
    public Canvas Foreground()
    {
        var c = new Canvas(Scenery.LayerWidth, 24);
        var rng = new Rng(61);
        for (int i = 0; i < 26; i++)
        {
            int x = rng.Next(0, Scenery.LayerWidth);
            int height = rng.Next(8, 18);
            bool flower = rng.Chance(0.45);
            // The petal colour is rolled even when there is no flower, so flower has no effect on
            // the number of rolls, and changing its chance leaves the other tufts' shapes alone.
            var petal = rng.Next(0, 3) switch { 0 => Palette.Red[4], 1 => Palette.Gold[5], _ => Palette.Grey[6] };
            // Tuft gets a seed of its own rather than rng. Sharing rng would give each copy made
            // by Tiled different blades, and the two sides of the seam wouldn't match.
            ulong seed = rng.NextULong();
            Scenery.Tiled(dx => Tuft(c, x + dx, height, flower, petal, seed));
        }
        c.Outline((x, y, n) => Palette.Green[0], wrapX: true);
        return c;
    }

    /// <summary>
    /// Draws six blades around column x, rising from the bottom row, then a flower head above them
    /// if asked.
    /// </summary>
    private static void Tuft(Canvas c, int x, int height, bool flower, Rgba petal, ulong seed)
    {
        var rng = new Rng(seed);
        int bottom = c.Height;
        for (int b = 0; b < 6; b++)
        {
            int bx = x + b - 3;
            // Blades get shorter away from b = 2. With height 12 and before the small roll, b = 0
            // is 6 tall, b = 2 is 12 and b = 5 is 3. A result of zero or less simply draws no
            // blade.
            int h = height - Math.Abs(b - 2) * 3 + rng.Next(-2, 2);
            int lean = b < 3 ? -1 : 1;
            for (int k = 0; k < h; k++)
            {
                int px = bx + (k > h / 2 ? lean : 0);
                // The upper half leans one pixel outwards. The tip is tested before the dark base,
                // so a very short blade is all light.
                c.Set(px, bottom - 1 - k, k > h - 3 ? Palette.Green[4] : k < 3 ? Palette.Green[1] : Palette.Green[2]);
            }
        }
        if (!flower) return;
        // The head clears the tallest blade: with height 12 its centre is at row 10 and the petals
        // fill rows 9 to 11.
        int fy = bottom - height - 2;
        c.FillRect(x - 1, fy - 1, 3, 3, petal);
        c.Set(x, fy, Palette.Gold[4]);
    }

    /// <inheritdoc />
    public IReadOnlyList<Canvas> Obstacles() => [Crate(), FlowerPot(), Hedge(), Gnome()];

    /// <summary>A wooden crate with a cross brace.</summary>
    public static Canvas Crate()
    {
        var c = new Canvas(24, 24);
        var wood = Palette.Brown;
        // Gaps between the planks fall on rows 5, 10, 15 and 20. The frame's lower bar, painted
        // next, hides the last one.
        c.FillRect(1, 1, 22, 22, (x, y) => (y - 1) % 5 == 4 ? wood[2] : x < 4 ? wood[4] : wood[3]);
        c.FillRect(1, 1, 22, 3, wood[4]);
        c.FillRect(1, 20, 22, 3, wood[2]);
        c.FillRect(1, 1, 3, 22, wood[4]);
        c.FillRect(20, 1, 3, 22, wood[2]);
        // The brace follows the frame so that it lies across the corners, and the dark line after
        // it marks its middle.
        c.FillCapsule(4.5, 4.5, 19.5, 19.5, 2.6, wood[5]);
        c.Line(5, 6, 18, 19, wood[3]);
        // Nails in the corners.
        foreach (var (nx, ny) in new[] { (2, 2), (21, 2), (2, 21), (21, 21) }) c.Set(nx, ny, Palette.Grey[2]);
        c.Line(1, 1, 22, 1, wood[5]);
        c.Outline(Palette.Ink);
        return c.Crop(0, 0, 24, 24);
    }

    /// <summary>A terracotta pot with a sunflower.</summary>
    public static Canvas FlowerPot()
    {
        var c = new Canvas(24, 32);
        var clay = Palette.Orange;
        // The pot.
        c.FillPolygon((x, y) => x < 9 ? clay[4] : x > 15 ? clay[2] : clay[3], 4, 19, 20, 19, 18, 31, 6, 31);
        // The rim covers rows 17 to 19 and hides the pot's top edge at row 19, so it comes after
        // the pot. The stem is painted later still, over the front of the rim.
        c.FillRect(3, 17, 18, 3, (x, y) => y == 17 ? clay[5] : x > 16 ? clay[3] : clay[4]);
        c.FillRect(7, 24, 10, 1, clay[2]);
        // Leaves and stem.
        c.FillRect(11, 8, 2, 10, Palette.Green[2]);
        c.FillEllipse(8, 14, 3.5, 1.8, Palette.Green[3]);
        c.FillEllipse(16, 12, 3.5, 1.8, Palette.Green[4]);
        c.Line(6, 14, 10, 14, Palette.Green[2]);
        // The sunflower head.
        for (int p = 0; p < 8; p++)
        {
            double a = p * DetMath.Pi / 4;
            // The petals stand 45 degrees apart on a circle of radius 4. Rows count downwards, so
            // p = 0 is at the right, (16, 6.5), and p = 2 at the bottom, (12, 10.5).
            c.FillEllipse(12 + 4 * DetMath.Cos(a), 6.5 + 4 * DetMath.Sin(a), 2.2, 2.2, p % 2 == 0 ? Palette.Gold[5] : Palette.Gold[4]);
        }
        // Painted after the petals to cover their inner ends, with a checker of two browns for
        // seeds.
        c.FillEllipse(12, 6.5, 2.6, 2.6, (x, y) => (x + y) % 2 == 0 ? Palette.Brown[2] : Palette.Brown[3]);
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>A clipped box hedge with a few flowers.</summary>
    public static Canvas Hedge()
    {
        var c = new Canvas(36, 24);
        var green = Palette.Green;
        c.FillRoundRect(1, 1, 34, 22, 5, (x, y) =>
        {
            // The light falls from about 0.95 at row 1 to 0 at row 22, which takes the ramp level
            // from about 4.5 down to 2.2. Columns past 28 lose 0.3 of light, or 0.72 of a level.
            double light = 1 - y / 22.0 - (x > 28 ? 0.3 : 0);
            var col = Dither.RampAt(green, x, y, 2.2 + light * 2.4);
            return col;
        });
        var rng = new Rng(71);
        for (int i = 0; i < 70; i++)
        {
            int x = rng.Next(2, 34), y = rng.Next(2, 22);
            // The rounded corners are empty, and a leaf set there would float outside the hedge
            // and get its own outline. Points that miss also skip the colour roll.
            if (c.IsSet(x, y)) c.Set(x, y, rng.Chance(0.5) ? green[5] : green[2]);
        }
        foreach (var (fx, fy) in new[] { (8, 6), (20, 4), (28, 10), (13, 13) })
        {
            c.Set(fx, fy, Palette.Pink[5]); c.Set(fx + 1, fy, Palette.Pink[4]); c.Set(fx, fy + 1, Palette.Pink[4]);
        }
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>A garden gnome with a red hat and a white beard, beside his toadstool.</summary>
    public static Canvas Gnome()
    {
        var c = new Canvas(30, 30);
        // The toadstool first, so the gnome stands in front of it.
        c.FillRect(21, 22, 4, 7, (x, y) => x == 21 ? Palette.Cream[5] : Palette.Cream[3]);
        c.FillEllipse(23, 21, 5.5, 3.6, (x, y) => y < 20 ? Palette.Red[4] : Palette.Red[3]);
        c.FillRect(18, 22, 10, 1, Palette.Cream[3]);
        foreach (var (dx, dy) in new[] { (20, 19), (24, 18), (26, 21), (22, 21) }) c.Set(dx, dy, Palette.Grey[6]);
        // Boots and body.
        c.FillRect(5, 26, 5, 3, Palette.Brown[2]);
        c.FillRect(12, 26, 5, 3, Palette.Brown[2]);
        // The coat reaches row 26 and overlaps the tops of the boots, so the boots are painted
        // first.
        c.FillRoundRect(4, 16, 14, 11, 3, (x, y) => x < 8 ? Palette.Blue[4] : x > 14 ? Palette.Blue[2] : Palette.Blue[3]);
        c.FillRect(4, 23, 14, 2, Palette.Brown[1]);
        c.Set(11, 23, Palette.Gold[4]);
        // Face, beard, nose.
        c.FillEllipse(11, 13, 4.5, 3.5, Palette.Cream[4]);
        c.FillPolygon((x, y) => x < 10 ? Palette.Grey[6] : Palette.Grey[5], 5.5, 13, 16.5, 13, 14.5, 21, 11, 23, 7.5, 21);
        // The nose sits across row 13 and a little below, where the beard begins, so it must come
        // after both face and beard.
        c.FillEllipse(12, 14, 1.6, 1.3, Palette.Red[4]);
        c.Set(9, 12, Palette.Ink);
        c.Set(14, 12, Palette.Ink);
        // The tall pointed hat, flopping forward at the tip.
        c.FillPolygon((x, y) => x < 10 ? Palette.Red[4] : Palette.Red[3], 5, 12, 17, 12, 14, 4, 17.5, 1.5, 11, 2.5, 8, 6);
        // The brim is a dark band over the lower part of the hat, just above the eyes in row 12.
        c.FillRect(5, 11, 12, 1, Palette.Red[2]);
        c.Outline(Palette.Ink);
        return c;
    }
}
