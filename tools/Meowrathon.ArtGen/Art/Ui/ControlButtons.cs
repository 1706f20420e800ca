/*
 * Draws each button on two canvases of equal size: a see-through round pad, and a glyph that is
 * outlined by itself and then laid over the pad. AssetGenerator.Sheets walks Names and calls Paint
 * once for each, so a name added to the list also needs a case in the switch, or the default case
 * throws and stops the run.
 */
using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Ui;

/// <summary>The on-screen control buttons (28 x 28): smoky round pads with a white glyph, see-through enough to play over.</summary>
public static class ControlButtons
{
    /// <summary>The control names, as in "UI/control_&lt;name&gt;".</summary>
    public static IReadOnlyList<string> Names { get; } = ["left", "right", "jump", "use"];

    /// <summary>The button <paramref name="name"/>.</summary>
    public static Canvas Paint(string name)
    {
        var c = new Canvas(28, 28);
        c.FillEllipse(14, 14, 13.8, 13.8, Palette.Ink.WithAlpha(200));
        c.FillEllipse(14, 14, 12.8, 12.8, (x, y) => y < 14 ? Palette.Night[4].WithAlpha(150) : Palette.Night[3].WithAlpha(150));
        c.FillRing(14, 14, 11.6, 12.8, (x, y) => y < 12 ? Palette.Grey[5].WithAlpha(170) : Rgba.Clear);
        var glyph = new Canvas(28, 28);
        var white = Palette.Grey[6];
        switch (name)
        {
            case "left": glyph.FillPolygon(white, 7.5, 14, 16, 7, 16, 21); glyph.FillRect(15, 11, 6, 6, white); break;
            case "right": glyph.FillPolygon(white, 20.5, 14, 12, 7, 12, 21); glyph.FillRect(7, 11, 6, 6, white); break;
            case "jump":
                glyph.FillPolygon(white, 14, 6.5, 21, 14, 7, 14);
                glyph.FillRect(11, 13, 6, 4, white);
                glyph.FillRect(9, 19, 10, 2, white);
                break;
            case "use":
                // A five-pointed star: use the power-up you hold.
                var pts = new double[20];
                for (int i = 0; i < 10; i++)
                {
                    // Ten corners lie 36 degrees apart from straight up, even ones on the tips and
                    // odd ones in the notches. Corner 0 lands at (14, 14.5 - 8.5) = (14, 6), the
                    // top tip.
                    double a = -DetMath.Pi / 2 + i * DetMath.Pi / 5, r = i % 2 == 0 ? 8.5 : 3.6;
                    pts[2 * i] = 14 + r * DetMath.Cos(a);
                    pts[2 * i + 1] = 14.5 + r * DetMath.Sin(a);
                }
                glyph.FillPolygon(Palette.Gold[5], pts);
                break;
            default: throw new ArgumentException($"No control {name}.", nameof(name));
        }
        // The outline must come before the blit: once merged with the pad, the glyph has no free
        // edge of its own to trace.
        glyph.Outline(Palette.Ink);
        c.Blit(glyph, 0, 0);
        return c;
    }
}
