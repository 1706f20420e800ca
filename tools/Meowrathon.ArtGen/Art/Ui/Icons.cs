using Meowrathon.ArtGen.Art.Match;
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Ui;

/// <summary>
/// The interface icons (12 x 12). Glyphs that sit on buttons are white with an ink outline so they
/// read on orange and on cream; the currency and trophy icons keep their own colours.
/// </summary>
public static class Icons
{
    /// <summary>The icon names, as in "UI/icon_&lt;name&gt;".</summary>
    public static IReadOnlyList<string> Names { get; } = ["coin", "fish", "pause", "play", "settings", "store", "trophy", "close", "back"];

    private static readonly Rgba Glyph = Palette.White;
    private static readonly Rgba GlyphShade = Palette.Grey[5];

    /// <summary>The icon <paramref name="name"/>.</summary>
    public static Canvas Paint(string name)
    {
        var c = new Canvas(12, 12);
        switch (name)
        {
            case "coin":
                c.Blit(MatchSprites.Coin()[0].Image, 1, 1);
                return c;
            case "fish": Fish(c, 1, 3, Palette.Blue); break;
            case "pause":
                c.FillRect(3, 2, 2, 8, Glyph);
                c.FillRect(7, 2, 2, 8, Glyph);
                break;
            case "play": c.FillPolygon(Glyph, 3, 1.5, 10, 6, 3, 10.5); break;
            case "settings":
                Bitmap.Mask(1, 1, (x, y) => c.Set(x, y, Glyph),
                    "....##....",
                    ".#.####.#.",
                    "..######..",
                    ".###..###.",
                    "###....###",
                    "###....###",
                    ".###..###.",
                    "..######..",
                    ".#.####.#.",
                    "....##....");
                break;
            case "store":
                c.FillRect(2, 4, 8, 7, (x, y) => x > 7 ? Palette.Orange[3] : Palette.Orange[4]);
                c.FillRect(2, 4, 8, 1, Palette.Orange[5]);
                c.FillRing(6, 4, 1.6, 2.6, (x, y) => y < 4 ? Palette.Brown[2] : Rgba.Clear);
                c.Set(5, 7, Palette.White);
                c.Set(6, 7, Palette.White);
                break;
            case "trophy":
                c.FillPolygon((x, y) => x > 6 ? Palette.Gold[3] : Palette.Gold[4], 2.5, 1.5, 9.5, 1.5, 8.5, 5.5, 6, 7, 3.5, 5.5);
                c.FillRing(2.5, 3.5, 0.8, 1.8, Palette.Gold[3]);
                c.FillRing(9.5, 3.5, 0.8, 1.8, Palette.Gold[3]);
                c.FillRect(5, 7, 2, 2, Palette.Gold[3]);
                c.FillRect(3, 9, 6, 2, Palette.Brown[3]);
                c.Set(4, 2, Palette.Gold[6]);
                break;
            case "close":
                c.FillCapsule(3, 3, 9, 9, 2.2, Glyph);
                c.FillCapsule(9, 3, 3, 9, 2.2, Glyph);
                break;
            case "back":
                c.FillPolygon(Glyph, 1.5, 6, 6, 1.5, 6, 10.5);
                c.FillRect(5, 4, 5, 4, Glyph);
                break;
            default: throw new ArgumentException($"No icon {name}.", nameof(name));
        }
        // Glyphs get a shaded underside so they sit on the button rather than float.
        if (name is "pause" or "play" or "settings" or "close" or "back")
            c.Recolour((x, y, col) => col == Glyph && !c.IsSet(x, y + 1) ? GlyphShade : col);
        c.Outline(Palette.Ink);
        return c;
    }

    /// <summary>A little fish facing right with its top-left at (x, y): 10 x 6.</summary>
    public static void Fish(Canvas c, int x, int y, Ramp scales)
    {
        c.FillEllipse(x + 5.5, y + 3, 3.6, 2.6, (px, py) => py - y < 2 ? scales[5] : py - y > 3 ? scales[3] : scales[4]);
        c.FillPolygon(scales[3], x + 2.6, y + 3, x, y + 0.2, x, y + 5.8);
        c.Set(x + 7, y + 2, Palette.Ink);
        c.Set(x + 5, y + 3, scales[3]);
    }
}
