using Meowrathon.ArtGen.Art.Cats;
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Ui;

/// <summary>The "MEOWRATHON" title: chunky sunset-gradient letters with a deep outline, and the tabby dashing in front.</summary>
public static class Logo
{
    /// <summary>The logo picture.</summary>
    public static Canvas Paint()
    {
        const string Title = "MEOWRATHON";
        const int Scale = 2;
        int textW = PixelFont.Measure(Title) * Scale;
        int w = textW + 70, h = 52;
        var c = new Canvas(w, h);
        int tx = 64, ty = 12;

        // The letters: gradient fill, a white glint row, a drop-shadow extrusion and a thick outline.
        var letters = new Canvas(w, h);
        PixelFont.Draw(Title, tx, ty, Scale, (x, y) =>
        {
            int row = y - ty;
            var col = row < 3 ? Palette.Gold[5] : row < 7 ? Palette.Gold[4] : row < 10 ? Palette.Orange[4] : Palette.Orange[3];
            letters.Set(x, y, col);
        });
        letters.Recolour((x, y, col) => !letters.IsSet(x, y - 1) && col == Palette.Gold[5] ? Palette.Gold[6] : col);
        var extrusion = new Canvas(w, h);
        for (int d = 1; d <= 3; d++) extrusion.Blit(Tint(letters, Palette.Red[1]), 0, d);
        c.Blit(extrusion, 0, 0);
        c.Blit(letters, 0, 0);
        c.Outline(Palette.Ink);
        c.Outline(Palette.Ink);

        // Speed lines, then the cat mid-stride, doubled in size.
        foreach (var (ly, lw) in new[] { (22, 10), (28, 14), (34, 8) })
            c.FillRect(1, ly, lw, 2, Palette.Cream[5]);
        var cat = CatPainter.Paint(CatRig.Draw(CatPoses.All.First(p => p.Name == "run_0")), CatCoat.Morvail, CatRig.FaceMask).Scaled(2);
        c.Blit(cat, 12, 6);
        return c;
    }

    private static Canvas Tint(Canvas source, Rgba colour)
    {
        var t = source.Clone();
        t.Recolour((_, _, _) => colour);
        return t;
    }
}
