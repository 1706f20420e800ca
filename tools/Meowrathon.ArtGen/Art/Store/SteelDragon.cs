using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Store;

/// <summary>The steel dragon's store picture: a riveted metal dragon head in profile with a glowing eye, the no-adverts pass.</summary>
public static class SteelDragon
{
    /// <summary>The 48 x 48 picture.</summary>
    public static Canvas Paint()
    {
        var c = new Canvas(48, 48);
        var steel = Palette.Grey;
        // Three flat steps of steel: lit plates on top, the body tone, and the shadowed underside.
        Brush Plate(double split) => (x, y) => y < split - 3 ? steel[5] : y < split + 4 ? steel[4] : steel[3];

        // Back horn and neck behind the head.
        c.FillPolygon(steel[2], 18, 14, 6, 3, 12, 15);
        c.FillPolygon((x, y) => y > 38 ? steel[2] : steel[3], 8, 22, 20, 24, 22, 46, 6, 46);
        for (int k = 0; k < 4; k++)
            c.FillPolygon(steel[4], 8, 24 + k * 6, 2, 25 + k * 6, 8, 29 + k * 6);
        // The skull, the long snout and the lower jaw.
        c.FillEllipse(20, 21, 10, 9, Plate(18));
        c.FillPolygon(Plate(20), 22, 14, 38, 18, 44, 22, 44, 27, 26, 29);
        c.FillPolygon(steel[2], 24, 29, 42, 28, 38, 34, 24, 34);
        c.FillRect(24, 28, 18, 1, steel[1]);
        // Front horn, brow ridge and nostril.
        c.FillPolygon((x, y) => x < 22 ? steel[6] : steel[5], 20, 13, 15, 2, 26, 12);
        c.FillPolygon(steel[2], 19, 17, 30, 16, 29, 18, 20, 19);
        c.Set(41, 21, Palette.Ink); c.Set(42, 21, Palette.Ink);
        // Teeth along the jaw line.
        for (int tx = 28; tx <= 40; tx += 3) c.FillPolygon(steel[6], tx, 28, tx + 2, 28, tx + 1, 30.5);
        // The eye glows cold blue.
        c.FillEllipse(25, 21, 2.4, 1.9, Palette.Ice[4]);
        c.FillRect(25, 20, 2, 1, Palette.White);
        // Rivets, two per plate.
        foreach (var (rx, ry) in new[] { (14, 17), (13, 24), (18, 27), (33, 23), (37, 21), (12, 34), (15, 40) }) c.Set(rx, ry, steel[6]);
        c.Outline(Palette.Ink);

        // A "no adverts" ribbon across the corner.
        var badge = new Canvas(48, 48);
        badge.FillPolygon(Palette.Red[3], 26, 47, 47, 26, 47, 36, 36, 47);
        PixelFont.Draw(badge, "AD", 36, 37, Palette.White);
        badge.Line(35, 45, 47, 35, Palette.White);
        badge.Outline(Palette.Ink);
        c.Blit(badge, 0, 0);
        return c;
    }
}
