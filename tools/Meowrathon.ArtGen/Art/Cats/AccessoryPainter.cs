using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Cats;

/// <summary>
/// The head and back items of the side-view cat. They are drawn in body-frame pixels around
/// fixed anchors (<see cref="HeadAnchor"/> on top of the head between the ears,
/// <see cref="BackAnchor"/> on the middle of the back), then cropped, so a child object at the
/// anchor's fixed offset from the cat's pivot wears them in place on every frame.
/// </summary>
public static class AccessoryPainter
{
    /// <summary>Top of the head between the ears, in body-frame pixels (y down).</summary>
    public static readonly (double X, double Y) HeadAnchor = (18, 4);

    /// <summary>Middle of the back, in body-frame pixels (y down).</summary>
    public static readonly (double X, double Y) BackAnchor = (10, 9);

    /// <summary>The head item ids, in catalog order.</summary>
    public static IReadOnlyList<string> HeadIds { get; } = ["head_crown", "head_cap", "head_bow"];

    /// <summary>The back item ids, in catalog order.</summary>
    public static IReadOnlyList<string> BackIds { get; } = ["back_cape", "back_wings", "back_jetpack"];

    private const int Margin = 8;

    /// <summary>The local offset in world units from the cat's pivot to where an item's child object sits.</summary>
    public static (double X, double Y) LocalOffset((double X, double Y) anchor) =>
        ((anchor.X - CatRig.Width / 2.0) / 10.0, (CatRig.Height - anchor.Y) / 10.0);

    /// <summary>The item <paramref name="id"/> with its pivot.</summary>
    public static Accessory Paint(string id)
    {
        var c = new Canvas(CatRig.Width + 2 * Margin, CatRig.Height + 2 * Margin);
        var anchor = id.StartsWith("head_", StringComparison.Ordinal) ? HeadAnchor : BackAnchor;
        switch (id)
        {
            case "head_crown": Crown(c); break;
            case "head_cap": Cap(c); break;
            case "head_bow": Bow(c); break;
            case "back_cape": Cape(c); break;
            case "back_wings": Wings(c); break;
            case "back_jetpack": Jetpack(c); break;
            default: throw new ArgumentException($"No head or back item named {id}.", nameof(id));
        }
        c.Outline(Palette.Ink);
        return Accessory.FromBodyFrame(id, c, Margin, anchor);
    }

    private static double[] Shift(params double[] xy) => xy.Select(v => v + Margin).ToArray();

    private static void Crown(Canvas c)
    {
        var gold = Palette.Gold;
        c.FillPolygon((x, y) => y - Margin <= 1 ? gold[5] : y - Margin >= 4 ? gold[2] : gold[4],
            Shift(15.6, 4.8, 15.6, 1.2, 16.7, 2.7, 17.8, 0.2, 18.9, 2.7, 20.0, 1.2, 20.0, 4.8));
        c.FillRect(Margin + 16, Margin + 3, 4, 1, gold[3]);
        c.Set(Margin + 16, Margin + 3, Palette.Red[3]);
        c.Set(Margin + 18, Margin + 3, Palette.Blue[4]);
        c.Set(Margin + 17, Margin + 1, Palette.White);
    }

    private static void Cap(Canvas c)
    {
        var blue = Palette.Blue;
        c.FillEllipse(Margin + 17.6, Margin + 4.6, 3.8, 2.9, (x, y) => y - Margin <= 2 ? blue[4] : blue[3]);
        c.Erase(Margin + 13, Margin + 5, 12, 4);
        // The peak, forward over the eyes.
        c.FillPolygon(blue[2], Shift(19.5, 4.0, 24.2, 4.4, 24.2, 5.4, 19.5, 5.2));
        c.FillRect(Margin + 14, Margin + 4, 6, 1, blue[2]);
        c.Set(Margin + 17, Margin + 2, Palette.Gold[4]);
        c.Set(Margin + 17, Margin + 1, blue[5]);
    }

    private static void Bow(Canvas c)
    {
        var pink = Palette.Pink;
        c.FillPolygon((x, y) => y - Margin <= 3 ? pink[5] : pink[4], Shift(20.2, 3.8, 17.6, 2.0, 17.6, 5.4));
        c.FillPolygon((x, y) => y - Margin <= 3 ? pink[5] : pink[4], Shift(20.2, 3.8, 22.8, 2.0, 22.8, 5.4));
        c.Set(Margin + 20, Margin + 3, pink[3]);
        c.Set(Margin + 20, Margin + 4, pink[2]);
        c.Set(Margin + 18, Margin + 3, pink[6]);
    }

    private static void Cape(Canvas c)
    {
        var red = Palette.Red;
        c.FillPolygon((x, y) => y - Margin <= 8 ? red[4] : y - Margin >= 12 ? red[2] : red[3],
            Shift(15.4, 8.4, 13.0, 7.4, 8.0, 7.6, 3.4, 8.6, 1.4, 10.4, 0.4, 13.6, 2.4, 12.6, 4.0, 13.8, 5.6, 12.4, 8.0, 11.2, 12.0, 10.6, 15.6, 10.2));
        // Folds: darker lines running back from the neck.
        c.Line(Margin + 11, Margin + 8, Margin + 6, Margin + 10, red[2]);
        c.Line(Margin + 7, Margin + 8, Margin + 3, Margin + 11, red[2]);
        c.FillRect(Margin + 14, Margin + 8, 2, 2, Palette.Gold[4]);
        c.Set(Margin + 14, Margin + 8, Palette.Gold[6]);
    }

    private static void Wings(Canvas c)
    {
        double[] full = [12.0, 9.6, 11.2, 5.6, 8.8, 2.4, 5.4, 0.8, 2.8, 1.2, 4.6, 2.8, 2.2, 3.6, 4.6, 4.8, 3.0, 6.2, 6.2, 6.8, 5.4, 8.2, 8.6, 9.8];
        // Folded small against the back, scaled in towards the shoulder root.
        double[] wing = full.Select((v, i) => i % 2 == 0 ? 11.5 + (v - 11.5) * 0.72 : 9.5 + (v - 9.5) * 0.72).ToArray();
        // The far wing first, a little higher and further on, one step darker.
        c.FillPolygon(Palette.Grey[4], wing.Select((v, i) => v + Margin + (i % 2 == 0 ? 2.2 : -1.0)).ToArray());
        c.Outline(Palette.Ink);
        c.FillPolygon((x, y) => y - Margin <= 3 ? Palette.Grey[6] : Palette.Grey[5], Shift(wing));
        // Feather lines.
        c.Line(Margin + 10, Margin + 7, Margin + 7, Margin + 5, Palette.Grey[4]);
        c.Line(Margin + 10, Margin + 8, Margin + 7, Margin + 7, Palette.Grey[4]);
    }

    private static void Jetpack(Canvas c)
    {
        var grey = Palette.Grey;
        // Two tanks side by side, the near one in front.
        // Orange tanks read on every coat, grey or ginger alike.
        var paint = Palette.Red;
        c.FillRoundRect(Margin + 5, Margin + 3, 3, 7, 1, (x, y) => paint[2]);
        c.FillRoundRect(Margin + 7, Margin + 4, 5, 6, 2, (x, y) => x - Margin <= 8 ? paint[4] : paint[3]);
        c.FillRect(Margin + 7, Margin + 6, 5, 1, grey[5]);
        c.Set(Margin + 8, Margin + 5, paint[5]);
        // Nozzles under the tanks, and the strap round the chest.
        c.FillRect(Margin + 5, Margin + 10, 2, 1, grey[1]);
        c.FillRect(Margin + 8, Margin + 10, 2, 1, grey[1]);
        c.Line(Margin + 12, Margin + 8, Margin + 13, Margin + 11, Palette.Brown[2]);
    }
}
