/*
 * Turns a store item id into its 48 x 48 card picture. Paint sends body ids to the portrait rig
 * with the matching coat, and the other ids to a painter here or in a neighbouring class. The
 * clothes give OverlayPainter a region test and a colour function; head and back items are drawn
 * freely and passed through Finish, which adds the ink and can hide them behind the cat. Both ways
 * rely on a part map of the same portrait, so cosmetics line up with the bodies only while they
 * share that rig.
 */
using Meowrathon.ArtGen.Art.Cats;
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Store;

/// <summary>
/// The store card pictures (48 x 48). Bodies are portraits; cosmetics are overlays drawn to the
/// portrait's frame (transparent elsewhere, and hidden behind the body where they are worn behind
/// it); the other items are pictures of their own.
/// </summary>
public static class StorePictures
{
    private const int S = PortraitRig.Size;

    /// <summary>Every catalog item id with a picture, in catalog order.</summary>
    public static IReadOnlyList<string> ItemIds { get; } =
    [
        "body_morvail", "body_ginger", "body_tuxedo", "body_siamese",
        "clothes_scarf", "clothes_hoodie", "clothes_bandana",
        "head_crown", "head_cap", "head_bow",
        "back_cape", "back_wings", "back_jetpack",
        "steel_dragon", "coins_small", "coins_big", "fish_small", "fish_big", "fish_snack",
    ];

    /// <summary>The picture of item <paramref name="id"/>.</summary>
    public static Canvas Paint(string id)
    {
        if (id.StartsWith("body_", StringComparison.Ordinal))
        {
            var coat = CatCoat.All.FirstOrDefault(c => "body_" + c.Id == id) ?? throw new ArgumentException($"No body {id}.", nameof(id));
            return CatPainter.Paint(PortraitRig.Draw(), coat, PortraitRig.FaceMask, PortraitRig.Light);
        }
        return id switch
        {
            "clothes_scarf" => Scarf(),
            "clothes_hoodie" => Hoodie(),
            "clothes_bandana" => Bandana(),
            "head_crown" => Crown(),
            "head_cap" => Cap(),
            "head_bow" => Bow(),
            "back_cape" => Cape(),
            "back_wings" => Wings(),
            "back_jetpack" => Jetpack(),
            "steel_dragon" => SteelDragon.Paint(),
            "coins_small" => PackPictures.Coins(small: true),
            "coins_big" => PackPictures.Coins(small: false),
            "fish_small" => PackPictures.Fish(small: true),
            "fish_big" => PackPictures.Fish(small: false),
            "fish_snack" => PackPictures.Snack(),
            _ => throw new ArgumentException($"No store picture for {id}.", nameof(id)),
        };
    }

    /// <summary>
    /// Drawn once and shared by the region tests and Finish; it is only read, so the order in which
    /// pictures are painted does not matter.
    /// </summary>
    private static readonly PartMap Bust = PortraitRig.Draw();

    private static bool OnBust(int x, int y) => Bust.IsCat(x, y);

    private static Canvas Scarf()
    {
        // The neck band is kept to the bust and off the muzzle, nose and lines. The hanging end,
        // from y = 41 to 48, has no such test and may pass beyond the body.
        bool Region(int x, int y) =>
            (OnBust(x, y) && Bust[x, y] is not (CatPart.Muzzle or CatPart.Nose or CatPart.Line)
                && Raster.Contains(x + 0.5, y + 0.5, 9, 36.6, 39, 36.6, 40.5, 42.5, 7.5, 42.5))
            || Raster.Contains(x + 0.5, y + 0.5, 29, 41, 35, 41, 36.5, 48, 30.5, 48);
        return OverlayPainter.Paint(S, S, Region, OnBust, (x, y, light) =>
        {
            bool end = y > 41;
            // Rows from 42 down have stripes across, two rows on and two off; above that they run
            // upright, three columns in nine, such as x = 9 to 11 and 18 to 20.
            bool band = end ? (y % 4) < 2 : (x / 3) % 3 == 0;
            // Light runs from -1 to 1. The cream stripe drops a step when shaded but does not rise
            // when lit, while the green uses steps 3 to 5.
            return band ? Palette.Cream[4 + Math.Min(0, light)] : Palette.Green[4 + light];
        }, Palette.Green[2]);
    }

    private static Canvas Hoodie()
    {
        // The hood is bunched round the neck, behind the head; the body of the hoodie covers the shoulders.
        bool Hood(int x, int y)
        {
            // An ellipse about (24, 28), scaled so that its edge is at 1: on row 28, x = 40 gives
            // about 0.80 and is in, x = 43 gives about 1.11 and is out. Rows above 26 and the
            // head's own parts are then cut away.
            double dx = (x + 0.5 - 24) / 18.5, dy = (y + 0.5 - 28) / 14;
            return dx * dx + dy * dy <= 1 && y >= 26 && !(Bust[x, y] is CatPart.Head or CatPart.Ear or CatPart.EarInner
                or CatPart.Eye or CatPart.Pupil or CatPart.Glint or CatPart.Muzzle or CatPart.Nose or CatPart.Line);
        }
        bool Body(int x, int y) => Bust[x, y] is CatPart.Torso or CatPart.Belly;
        bool Region(int x, int y) => Hood(x, y) || Body(x, y);
        return OverlayPainter.Paint(S, S, Region, OnBust, (x, y, light) =>
        {
            if (x is 21 or 27 && y is >= 40 and <= 45) return Palette.Cream[5];   // drawstrings
            if (y == 46 && x is >= 16 and <= 32) return Palette.Purple[2];         // pocket
            // Hood pixels outside the body are one step higher, so the index runs from 2 to 5;
            // where both tests hold, the body's shade wins.
            return Palette.Purple[3 + light + (Hood(x, y) && !Body(x, y) ? 1 : 0)];
        }, Palette.Purple[1]);
    }

    private static Canvas Bandana()
    {
        bool Region(int x, int y) => Raster.Contains(x + 0.5, y + 0.5, 12, 36, 36, 36, 24, 47.5) && Bust[x, y] is not (CatPart.Muzzle or CatPart.Nose or CatPart.Line);
        // Dots sit on even rows and move one column right each time: row 36 has them at x = 18, 23
        // and 28, row 38 at 19, 24 and 29.
        return OverlayPainter.Paint(S, S, Region, OnBust, (x, y, light) =>
            (x + y * 2) % 5 == 0 && y % 2 == 0 ? Palette.Grey[6] : Palette.Ice[2 + light], Palette.Ice[0]);
    }

    /// <summary>
    /// Changes the canvas it is given and returns that same one, so callers may ignore the result
    /// and go on drawing. With hideBehindBust set, anything that must show in front of the body has
    /// to be added after this call.
    /// </summary>
    private static Canvas Finish(Canvas c, bool hideBehindBust)
    {
        if (hideBehindBust) c.Recolour((x, y, col) => OnBust(x, y) ? Rgba.Clear : col);
        var drawn = c.Clone();
        c.Outline(Palette.Ink);
        // An outline pixel that falls on the bust would draw over the cat's own outline; keep the cat's.
        if (hideBehindBust) c.Recolour((x, y, col) => OnBust(x, y) && !drawn.IsSet(x, y) ? Rgba.Clear : col);
        return c;
    }

    private static Canvas Crown()
    {
        var c = new Canvas(S, S);
        var gold = Palette.Gold;
        c.FillPolygon((x, y) => y < 6 ? gold[5] : y > 11 ? gold[2] : x > 27 ? gold[3] : gold[4],
            15, 14, 15, 4, 19.5, 8.5, 24, 1, 28.5, 8.5, 33, 4, 33, 14);
        c.FillRect(15, 11, 18, 3, (x, y) => y == 11 ? gold[5] : gold[3]);
        c.FillEllipse(24, 12.5, 1.6, 1.3, Palette.Red[3]);
        c.FillEllipse(18.5, 12.5, 1.2, 1.2, Palette.Blue[4]);
        c.FillEllipse(29.5, 12.5, 1.2, 1.2, Palette.Green[4]);
        c.Set(24, 3, gold[6]);
        c.Set(16, 6, gold[6]);
        return Finish(c, false);
    }

    private static Canvas Cap()
    {
        var c = new Canvas(S, S);
        var blue = Palette.Blue;
        c.FillEllipse(24, 15, 12.5, 8.5, (x, y) => x < 20 && y < 11 ? blue[4] : blue[3]);
        // Cuts the dome, which reaches down to y = 23.5, to a flat edge at row 16. It must come
        // before the brim, which spans about y = 14 to 19 and would lose its lower part.
        c.Erase(0, 16, S, 8);
        c.FillEllipse(24, 16.5, 14, 2.6, (x, y) => y < 17 ? blue[2] : blue[1]);
        c.FillRect(23, 7, 2, 9, blue[2]);
        c.FillEllipse(24, 6.6, 1.6, 1.2, blue[5]);
        // A paw emblem on the front panel.
        c.FillEllipse(29, 12.5, 1.8, 1.5, Palette.Gold[5]);
        c.Set(27, 10, Palette.Gold[5]); c.Set(29, 9, Palette.Gold[5]); c.Set(31, 10, Palette.Gold[5]);
        return Finish(c, false);
    }

    private static Canvas Bow()
    {
        var c = new Canvas(S, S);
        var pink = Palette.Pink;
        c.FillPolygon((x, y) => y < 12 ? pink[5] : pink[4], 33, 13, 26.5, 8, 27.5, 18);
        c.FillPolygon((x, y) => y < 12 ? pink[5] : pink[4], 33, 13, 40, 8, 39, 18);
        c.FillEllipse(33, 13, 2.2, 2.2, pink[3]);
        c.FillPolygon(pink[3], 32, 14, 30, 20, 32.5, 19.5);
        c.FillPolygon(pink[3], 34, 14, 36.5, 20, 34, 19.5);
        c.Set(28, 10, pink[6]);
        c.Set(37, 10, pink[6]);
        return Finish(c, false);
    }

    private static Canvas Cape()
    {
        var c = new Canvas(S, S);
        var red = Palette.Red;
        c.FillPolygon((x, y) => x < 10 || x > 38 ? red[3] : red[2], 1, 48, 7, 33, 41, 33, 47, 48);
        c.FillPolygon(red[4], 7, 33, 14, 31, 18, 36, 11, 38);
        c.FillPolygon(red[4], 41, 33, 34, 31, 30, 36, 37, 38);
        // The cape is hidden behind the bust first; the clasp lies on the chest and would be
        // erased if it were drawn before this.
        Finish(c, true);
        // The clasp shows on the chest.
        var clasp = new Canvas(S, S);
        clasp.FillEllipse(24, 38.5, 2.6, 2.2, Palette.Gold[4]);
        clasp.Set(23, 37, Palette.Gold[6]);
        clasp.FillRect(16, 38, 5, 1, Palette.Gold[3]);
        clasp.FillRect(27, 38, 5, 1, Palette.Gold[3]);
        clasp.Outline(Palette.Ink);
        c.Blit(clasp, 0, 0);
        return c;
    }

    private static Canvas Wings()
    {
        var c = new Canvas(S, S);
        foreach (int side in new[] { -1, 1 })
        {
            // Mirrors a distance from the centre line: v = 10 gives x = 14 on the left pass and 34
            // on the right.
            double Xs(double v) => 24 + side * v;
            c.FillPolygon((x, y) => y < 24 ? Palette.Grey[6] : Palette.Grey[5],
                Xs(10), 40, Xs(16), 24, Xs(21), 16, Xs(24), 17, Xs(22.5), 22, Xs(24), 25, Xs(22), 29, Xs(23), 32, Xs(20), 36, Xs(18), 42);
            for (int k = 0; k < 3; k++)
                c.Line((int)Xs(14 + k * 2), 36 - k * 3, (int)Xs(19 + k * 1.5), 26 - k * 3, Palette.Grey[4]);
        }
        return Finish(c, true);
    }

    private static Canvas Jetpack()
    {
        var c = new Canvas(S, S);
        var grey = Palette.Grey;
        foreach (int x0 in new[] { 2, 36 })
        {
            // Shading is counted from x0, so both tanks are lit from the left alike: three light
            // columns, four middle, three dark.
            c.FillRoundRect(x0, 24, 10, 22, 4, (x, y) => x <= x0 + 2 ? Palette.Red[4] : x > x0 + 6 ? Palette.Red[2] : Palette.Red[3]);
            c.FillRect(x0, 31, 10, 2, grey[5]);
            c.FillRect(x0 + 2, 21, 6, 3, grey[3]);
            c.FillRect(x0 + 3, 20, 4, 1, grey[2]);
        }
        Finish(c, true);
        var straps = new Canvas(S, S);
        straps.Line(15, 38, 17, 47, Palette.Brown[2]);
        straps.Line(33, 38, 31, 47, Palette.Brown[2]);
        straps.Set(16, 42, Palette.Grey[5]);
        straps.Set(32, 42, Palette.Grey[5]);
        c.Blit(straps, 0, 0);
        return c;
    }
}
