/*
 * Paints a dusk city scene as separate canvases: the sky, a far skyline, near brick buildings, a
 * ground strip, a foreground strip and a set of obstacle sprites. Each public painter starts a new
 * canvas and returns it, so the painters share no state and can run in any order. Inside a painter
 * the order of calls matters, because later shapes cover earlier ones and outlines come last. Near
 * draws its buildings through Building, hazes them, and only then adds the sign with Neon.
 * Scattered details come from generators with fixed seeds, so adding or removing one roll changes
 * every detail rolled after it.
 */
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Maps;

/// <summary>A city alley at dusk: a violet-to-amber sky, a lit skyline, brick walls, bins and boxes.</summary>
public sealed class AlleyMap : IMapPainter
{
    /// <inheritdoc />
    public string Name => "Alley";

    /// <inheritdoc />
    public Canvas Sky()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        Scenery.SkyGradient(c, (0, Palette.Purple[1]), (45, Palette.Purple[2]), (85, Palette.Purple[3]),
            (115, Palette.Pink[3]), (140, Palette.Orange[3]), (165, Palette.Orange[4]));
        var rng = new Rng(81);
        for (int i = 0; i < 70; i++)
        {
            int x = rng.Next(0, c.Width), y = rng.Next(0, 80);
            // Only stars in the top 40 rows can be white. The && skips the chance roll for lower
            // stars, so moving that limit changes how many numbers are drawn and shifts the stars
            // that follow.
            c.Set(x, y, y < 40 && rng.Chance(0.5) ? Palette.White : Palette.Purple[5]);
        }
        foreach (var (sx, sy) in new[] { (140, 18), (230, 40), (300, 12) })
        {
            c.Set(sx, sy, Palette.White);
            c.Set(sx - 1, sy, Palette.Purple[6]); c.Set(sx + 1, sy, Palette.Purple[6]);
            c.Set(sx, sy - 1, Palette.Purple[6]); c.Set(sx, sy + 1, Palette.Purple[6]);
        }
        // A crescent moon: a disc with a darker disc bitten out of it.
        c.FillEllipse(64, 38, 13, 13, (x, y) => Dither.Pick(x, y, 0.3) ? Palette.Purple[4] : Rgba.Clear);
        // The radius 10 disc covers all but a 3 pixel ring of the radius 13 halo, so the halo has
        // to be painted first.
        c.FillEllipse(64, 38, 10, 10, Palette.Cream[6]);
        c.FillEllipse(60, 40, 3, 2, Palette.Cream[4]);
        c.FillEllipse(68, 33, 2, 2, Palette.Cream[4]);
        // The bite sits 6 right of and 4 above the moon's centre, which leaves the crescent at the
        // lower left. Purple[2] is also the sky's stop at row 45, close to the bite's rows, so the
        // bite reads as sky rather than as a second disc.
        c.FillEllipse(70, 34, 9, 9, (x, y) => Palette.Purple[2]);
        Scenery.Cloud(c, 200, 100, 10, Palette.Pink[4], Palette.Purple[4], Palette.Purple[3], 82);
        Scenery.Cloud(c, 40, 118, 8, Palette.Orange[5], Palette.Pink[4], Palette.Purple[4], 83);
        return c;
    }

    /// <inheritdoc />
    public Canvas Far()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        var rng = new Rng(91);
        var body = Palette.Purple[1].Mix(Palette.Purple[2], 0.5);
        var edge = Palette.Purple[2];
        int x = 0;
        // Buildings are laid edge to edge from the left, x moving on by each width. The two width
        // rules below make the last building end exactly at LayerWidth, which ends the loop
        // without a gap.
        while (x < Scenery.LayerWidth)
        {
            int w = Math.Min(rng.Next(18, 38), Scenery.LayerWidth - x);
            // A remainder under 14 pixels is absorbed here so that the row can't end in a sliver.
            // With 40 pixels left and a roll of 30, only 10 would remain, so w becomes 40.
            if (Scenery.LayerWidth - x - w < 14) w = Scenery.LayerWidth - x;
            int top = rng.Next(66, 112);
            c.FillRect(x, top, w, Scenery.ViewHeight - top, body);
            // All buildings share one body colour, so this top row and the left column below are
            // what separate neighbours.
            c.FillRect(x, top, w, 1, edge);
            c.FillRect(x, top, 1, Scenery.ViewHeight - top, edge);
            // Lit windows in a grid, most dark, some warm.
            for (int wy = top + 4; wy < 150; wy += 6)
                for (int wx = x + 3; wx < x + w - 3; wx += 5)
                    if (rng.Chance(0.28)) c.FillRect(wx, wy, 2, 3, rng.Chance(0.8) ? Palette.Gold[4] : Palette.Orange[5]);
            if (rng.Chance(0.35))
            {
                // A water tower on legs, or an aerial.
                int tx = x + w / 2 - 4;
                // tx centres an 8 pixel wide ornament on the roof: for w = 20 it is x + 6, with 6
                // pixels free on each side.
                if (rng.Chance(0.5))
                {
                    // The tank fills rows top - 10 to top - 4 and its legs the three rows below,
                    // ending at top - 1, right on the roof. Changing the tank's height means
                    // moving the legs too.
                    c.FillRect(tx, top - 10, 8, 7, body);
                    c.FillPolygon(body, tx - 1, top - 10, tx + 4, top - 14, tx + 9, top - 10);
                    c.FillRect(tx + 1, top - 3, 1, 3, body);
                    c.FillRect(tx + 6, top - 3, 1, 3, body);
                }
                else
                {
                    c.FillRect(tx + 3, top - 12, 1, 12, body);
                    c.FillRect(tx + 1, top - 8, 5, 1, body);
                    c.Set(tx + 3, top - 13, Palette.Red[4]);
                }
            }
            x += w;
        }
        return c;
    }

    /// <inheritdoc />
    public Canvas Near()
    {
        var c = new Canvas(Scenery.LayerWidth, Scenery.ViewHeight);
        // Three brick buildings with gaps between them, the gaps showing the skyline behind.
        (int X, int W, int Top, Ramp Brick)[] blocks = [(0, 92, 58, Palette.Red), (118, 104, 74, Palette.Brown), (246, 60, 50, Palette.Red)];
        // The blocks cover columns 0 to 91, 118 to 221 and 246 to 305, leaving gaps of 26 and 24
        // pixels between them. Each parapet juts out one pixel on both sides, so the gaps are 2
        // pixels narrower there.
        foreach (var (bx, bw, top, brick) in blocks)
        {
            Building(c, bx, bw, top, brick);
        }
        // The predicate matches the two golds that Building uses for lit windows, setting them
        // apart from the brickwork. This has to follow the buildings and come before Neon, or the
        // sign would be hazed as well.
        Scenery.Haze(c, Palette.Purple[1], 0.38, col => col == Palette.Gold[4] || col == Palette.Gold[5]);
        // A neon fish sign on the middle building, bright through the haze.
        Neon(c, 150, 96);
        return c;
    }

    /// <summary>
    /// Paints one building from back to front: wall, parapet, windows, fire escape, drainpipe. bx
    /// and top give the wall's upper left corner, and the wall runs down to the bottom of the view.
    /// </summary>
    private static void Building(Canvas c, int bx, int bw, int top, Ramp brick)
    {
        int bottom = Scenery.ViewHeight;
        var mortar = brick[0];
        c.FillRect(bx, top, bw, bottom - top, (x, y) =>
        {
            // A brick takes 4 rows and 8 columns including its joint, and odd courses shift by 4.
            // In course 0 the upright joints fall at columns 7 and 15 from the left edge, in
            // course 1 at 3 and 11.
            int row = (y - top) / 4;
            int offset = row % 2 == 0 ? 0 : 4;
            bool joint = (y - top) % 4 == 3 || (x - bx + offset) % 8 == 7;
            if (joint) return mortar;
            // Shade towards the bottom so the wall sits in the alley's gloom.
            double level = 2.2 - (y - top) / 90.0 + (x - bx < 3 ? 0.6 : 0);
            // The level starts at 2.2 under the roof and loses 1 for every 90 rows, so it is 1.7
            // after 45 rows and reaches the floor of 1 after 108. The first three columns get 0.6
            // more, as a lit corner. The floor holds the brick above level 0, the ramp entry used
            // for mortar.
            return Dither.RampAt(brick, x, y, Math.Max(1, level));
        });
        // Parapet.
        c.FillRect(bx - 1, top - 3, bw + 2, 3, Palette.Grey[2]);
        c.FillRect(bx - 1, top - 3, bw + 2, 1, Palette.Grey[3]);
        // Windows: warm ones with a cat silhouette now and then, dark ones with blinds.
        var rng = new Rng((ulong)(bx * 31 + top));
        // Panes of 12 by 14 repeat every 22 pixels, and the column test keeps a margin at the
        // right. A block 92 wide with top 58 gets columns at 8, 30, 52 and 74 and rows at 66, 88
        // and 110.
        for (int wy = top + 8; wy < 128; wy += 22)
            for (int wx = bx + 8; wx + 12 < bx + bw - 4; wx += 22)
            {
                bool lit = rng.Chance(0.55);
                // The frame is one pixel larger than the pane on each side, so painting the pane
                // over it leaves a thin border.
                c.FillRect(wx - 1, wy - 1, 14, 16, Palette.Grey[1]);
                c.FillRect(wx, wy, 12, 14, lit ? Palette.Gold[4] : Palette.Purple[1]);
                if (lit)
                {
                    c.FillRect(wx, wy, 12, 3, Palette.Gold[5]);
                    if (rng.Chance(0.4))
                    {
                        // A cat sitting on the sill inside.
                        c.FillEllipse(wx + 6, wy + 11, 3, 3, Palette.Purple[1]);
                        c.FillEllipse(wx + 6, wy + 6.5, 2.2, 2.2, Palette.Purple[1]);
                        c.Set(wx + 4, wy + 4, Palette.Purple[1]); c.Set(wx + 8, wy + 4, Palette.Purple[1]);
                    }
                }
                // The centre bar comes after the cat so that it passes in front of it, as the cat
                // sits inside.
                c.FillRect(wx + 5, wy, 2, 14, Palette.Grey[1]);
                c.FillRect(wx - 2, wy + 14, 16, 2, Palette.Grey[3]);
            }
        // A fire escape zigzag down one side.
        int fx = bx + bw - 22;
        // Blocks of 70 pixels or less get no fire escape, which leaves out the 60 wide one. Each
        // landing runs from fx - 4 to fx + 19, two columns short of the wall's right edge.
        if (bw > 70)
            for (int fy = top + 24; fy < 140; fy += 22)
            {
                c.FillRect(fx - 4, fy, 24, 1, Palette.Night[2]);
                for (int k = 0; k < 24; k += 3) c.Set(fx - 4 + k, fy + 1, Palette.Night[2]);
                c.FillRect(fx - 4, fy - 6, 24, 1, Palette.Night[2]);
                // The stair drops 22 rows, the same as the loop's step, so it ends level with the
                // next landing. Change both together.
                c.Line(fx + 16, fy, fx - 2, fy + 22, Palette.Night[2]);
            }
        // A drainpipe down the left side.
        c.FillRect(bx + 2, top, 2, bottom - top, Palette.Grey[2]);
        c.FillRect(bx + 2, top, 1, bottom - top, Palette.Grey[3]);
    }

    private static void Neon(Canvas c, int x, int y)
    {
        var glow = Palette.Pink[4];
        // The board goes straight onto c and reaches 3 pixels left of and above (x, y). At (150,
        // 96) it covers columns 147 to 180 and rows 93 to 108, within the middle block.
        c.FillRoundRect(x - 3, y - 3, 34, 16, 3, Palette.Night[1]);
        // Fish body outline, tail and eye, in pink tubes with a soft halo.
        var tube = new Canvas(c.Width, c.Height);
        tube.FillEllipse(x + 11, y + 5, 7, 4.2, glow);
        tube.FillPolygon(glow, x + 17, y + 5, x + 25, y + 0.5, x + 25, y + 9.5);
        tube.Set(x + 7, y + 4, Palette.Night[1]);
        tube.Line(x + 13, y + 2, x + 13, y + 8, Palette.Pink[3]);
        // The fish is drawn on its own canvas so that Outline follows the fish and not the board
        // or bricks. The clone takes the halo and is blitted first, then the untouched tubes go
        // over it at full strength.
        var halo = tube.Clone();
        halo.Outline((_, _, _) => Palette.Pink[2].WithAlpha(160), corners: true);
        c.Blit(halo, 0, 0);
        c.Blit(tube, 0, 0);
    }

    /// <inheritdoc />
    public Canvas Ground()
    {
        var c = new Canvas(Scenery.LayerWidth, 48);
        var grey = Palette.Grey;
        // Each row belongs to a band: 0 the lit edge, 1 to 9 paving, 10 to 12 kerb, 13 and 14
        // gutter, then road. The tests run from the top down and give only an upper limit, so
        // their order matters.
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                Rgba col;
                if (y == 0) col = grey[5];
                else if (y < 10)
                    // Paving slabs, 32 wide, with joints.
                    col = x % 32 == 0 || y == 9 ? grey[2] : y == 1 ? grey[4] : Dither.Blend(x, y, grey[3], grey[4], 0.2);
                else if (y < 13) col = y == 10 ? grey[4] : grey[2];     // the kerb
                else if (y < 15) col = Palette.Night[1];                // gutter
                else col = Dither.RampAt(Palette.Night, x, y, 3.4 - (y - 15) / 20.0);
                // The road's ramp level falls from 3.4 at row 15 to 1.8 at row 47, darkening
                // towards the bottom.
                c.Set(x, y, col);
            }
        Scenery.Speckle(c, 0, 16, c.Width, 32, 160, Palette.Night[5], 102);
        Scenery.Speckle(c, 0, 2, c.Width, 7, 50, grey[2], 103);
        // Painted road line and a drain grate.
        for (int x = 0; x < c.Width; x += 40) c.FillRect(x + 6, 34, 20, 2, Palette.Gold[3]);
        int gx = 200;
        // The grate covers rows 11 to 14, over both kerb and gutter, so it must come after the
        // band loop.
        c.FillRect(gx, 11, 14, 4, Palette.Night[0]);
        for (int k = 1; k < 14; k += 3) c.FillRect(gx + k, 11, 1, 4, grey[3]);
        // Cracks in two slabs.
        c.Line(70, 2, 74, 6, grey[2]);
        c.Line(74, 6, 73, 8, grey[2]);
        c.Line(268, 3, 265, 7, grey[2]);
        return c;
    }

    /// <inheritdoc />
    public Canvas Foreground()
    {
        var c = new Canvas(Scenery.LayerWidth, 24);
        var rng = new Rng(111);
        // Iron bollards along the kerb and weeds in the cracks.
        for (int x = 20; x < Scenery.LayerWidth; x += 80)
        {
            // The brush below captures this copy. A for loop has a single x for all its passes, so
            // capturing x itself would tie the brush to a changing value.
            int bx = x;
            c.FillRoundRect(bx, 8, 7, 16, 2, (px, py) => px == bx + 1 ? Palette.Night[4] : px >= bx + 5 ? Palette.Night[1] : Palette.Night[2]);
            c.FillRect(bx - 1, 11, 9, 2, Palette.Night[3]);
            c.FillRect(bx + 2, 6, 3, 2, Palette.Night[2]);
        }
        for (int i = 0; i < 22; i++)
        {
            // Position and height are rolled outside Tiled so that the copies of a weed are
            // identical on both sides of the seam.
            int x = rng.Next(0, Scenery.LayerWidth), h = rng.Next(4, 10);
            Scenery.Tiled(dx =>
            {
                for (int k = 0; k < h; k++)
                {
                    // Blades grow up from row 23 and lean right in their upper half. With h = 6,
                    // steps 0 to 3 stand straight, 4 and 5 move one pixel over, and only step 5
                    // has the light tip.
                    c.Set(x + dx + (k > h / 2 ? 1 : 0), 23 - k, k > h - 2 ? Palette.Green[3] : Palette.Green[1]);
                    if (k > 1 && k % 2 == 0) c.Set(x + dx - 1, 23 - k + 1, Palette.Green[2]);
                }
            });
        }
        // A squashed can.
        c.FillRect(140, 19, 7, 5, Palette.Red[3]);
        c.FillRect(140, 19, 7, 1, Palette.Grey[5]);
        c.Set(142, 21, Palette.Grey[6]);
        c.Outline((x, y, n) => Palette.Ink, wrapX: true);
        return c;
    }

    /// <inheritdoc />
    public IReadOnlyList<Canvas> Obstacles() => [TrashCan(), Boxes(), Dumpster(), Tyres()];

    /// <summary>A dented metal bin with its lid askew.</summary>
    public static Canvas TrashCan()
    {
        var c = new Canvas(22, 28);
        var grey = Palette.Grey;
        // The tests go from the left highlight to the right shadow before the ribs, so ribs show
        // only at columns 7, 11 and 15.
        c.FillRect(3, 8, 16, 19, (x, y) => x < 6 ? grey[5] : x > 15 ? grey[2] : (x - 3) % 4 == 0 ? grey[3] : grey[4]);
        c.FillRect(3, 12, 16, 1, grey[2]);
        c.FillRect(3, 21, 16, 1, grey[2]);
        c.FillPolygon(grey[5], 1, 7, 20, 4, 21, 6, 2, 9);
        c.FillRect(9, 3, 4, 2, grey[4]);
        c.Set(1, 7, grey[6]);
        // A fish skeleton hanging out: the cats know.
        c.Line(14, 8, 18, 10, Palette.Cream[5]);
        c.Set(16, 10, Palette.Cream[5]); c.Set(17, 8, Palette.Cream[5]);
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>Two cardboard boxes, one stacked crookedly on the other.</summary>
    public static Canvas Boxes()
    {
        var c = new Canvas(30, 32);
        var card = Palette.Brown;
        c.FillRect(1, 15, 28, 16, (x, y) => x > 22 ? card[3] : card[4]);
        c.FillRect(1, 15, 28, 2, card[5]);
        c.FillRect(13, 15, 4, 16, Palette.Cream[3]);
        // The upper box's lower corners reach rows 15 and 16, overlapping the lower box's top edge
        // at row 15, so the tilt leaves no gap between them.
        c.FillPolygon((x, y) => x > 18 ? card[3] : card[4], 5, 3, 23, 1, 25, 15, 6, 16);
        c.FillPolygon(card[5], 5, 3, 23, 1, 23.4, 3.2, 5.3, 5.2);
        c.Line(14, 2, 15, 15, Palette.Cream[3]);
        c.Line(8, 9, 11, 9, card[2]);
        c.Line(8, 11, 10, 11, card[2]);
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>A green dumpster with a heavy lid.</summary>
    public static Canvas Dumpster()
    {
        var c = new Canvas(40, 30);
        var green = Palette.Green;
        c.FillPolygon((x, y) => x < 6 ? green[3] : x > 33 ? green[1] : green[2], 2, 9, 38, 9, 36, 26, 4, 26);
        // The lid covers rows 6 to 9 and hides the body's first row, so it is drawn after the
        // body.
        c.FillRect(1, 6, 38, 4, (x, y) => y == 6 ? green[4] : green[3]);
        for (int x = 8; x < 34; x += 6) c.FillRect(x, 12, 1, 12, green[1]);
        c.FillRect(5, 26, 4, 3, Palette.Night[1]);
        c.FillRect(31, 26, 4, 3, Palette.Night[1]);
        // The plate hides part of the rib at column 20, so it has to follow the ribs.
        c.FillRect(15, 15, 10, 4, Palette.Grey[5]);
        c.FillRect(16, 16, 8, 2, Palette.Grey[3]);
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>A stack of three old tyres.</summary>
    public static Canvas Tyres()
    {
        var c = new Canvas(26, 26);
        // The tyres stack from the bottom up, at rows 18 to 24, 11 to 17 and 4 to 10. The step of
        // 7 equals a tyre's height, so they touch without overlapping.
        for (int t = 0; t < 3; t++)
        {
            int y = 18 - t * 7;
            c.FillRoundRect(1, y, 24, 7, 3, (x, py) => py == y ? Palette.Night[4] : py == y + 6 ? Palette.Night[1] : Palette.Night[3]);
            for (int k = 3; k < 22; k += 3) c.Set(k, y + 3, Palette.Night[2]);
        }
        c.FillEllipse(13, 5, 6, 1.4, Palette.Night[0]);
        c.Outline(Palette.Ink);
        return c;
    }
}
