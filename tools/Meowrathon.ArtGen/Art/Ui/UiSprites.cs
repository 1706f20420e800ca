using Meowrathon.ArtGen.Imaging;
using Meowrathon.ArtGen.Sheets;

namespace Meowrathon.ArtGen.Art.Ui;

/// <summary>
/// The interface kit: cream paper panels, chunky orange buttons with a pressed-in state,
/// switches, fields, a scroll handle and a spinner. Stretchable pieces carry a 9-slice border.
/// </summary>
public static class UiSprites
{
    /// <summary>The panel (24 x 24) and its 9-slice border.</summary>
    public static (Canvas Image, int[] Border) Panel()
    {
        var c = new Canvas(24, 24);
        c.FillRoundRect(0, 0, 24, 24, 4, Palette.Ink);
        c.FillRoundRect(1, 1, 22, 22, 3, Palette.Cream[2]);
        c.FillRoundRect(1, 1, 22, 20, 3, Palette.Cream[5]);
        c.FillRect(3, 1, 18, 1, Palette.Cream[6]);
        // A thin inner rule that frames the content, in the paper's shadow tone.
        c.FillRect(3, 3, 18, 1, Palette.Cream[4]);
        c.FillRect(3, 18, 18, 1, Palette.Cream[4]);
        c.FillRect(3, 3, 1, 16, Palette.Cream[4]);
        c.FillRect(20, 3, 1, 16, Palette.Cream[4]);
        return (c, [6, 6, 6, 7]);
    }

    /// <summary>A raised button's four looks, normal, hover, pressed and disabled, all the same size.</summary>
    public static IReadOnlyList<SpriteFrame> Button(int w, int h, Ramp face)
    {
        var looks = new (string Name, Ramp Ramp, int Level, int Press)[]
        {
            ("normal", face, 4, 0), ("hover", face, 5, 0), ("pressed", face, 3, 2), ("disabled", Palette.Grey, 4, 0),
        };
        var frames = new List<SpriteFrame>();
        foreach (var (name, ramp, level, press) in looks)
        {
            var c = new Canvas(w, h);
            int top = press;
            int lip = 3 - press;
            c.FillRoundRect(0, top, w, h - top, 3, Palette.Ink);
            c.FillRoundRect(1, top + 1, w - 2, h - top - 2, 2, ramp[level - 2]);
            c.FillRoundRect(1, top + 1, w - 2, h - top - 2 - lip, 2, ramp[level]);
            c.FillRect(3, top + 1, w - 6, 1, ramp[Math.Min(level + 1, ramp.Count - 1)]);
            if (name == "disabled") c.FillRect(3, top + 1, w - 6, 1, ramp[level]);
            frames.Add(new SpriteFrame(name, c, 0.5, 0.5));
        }
        return frames;
    }

    /// <summary>The switch, off (grey, knob left) and on (green, knob right).</summary>
    public static IReadOnlyList<SpriteFrame> Toggle()
    {
        var frames = new List<SpriteFrame>();
        foreach (bool on in new[] { false, true })
        {
            var c = new Canvas(24, 14);
            c.FillRoundRect(0, 0, 24, 14, 6, Palette.Ink);
            var track = on ? Palette.Green : Palette.Grey;
            c.FillRoundRect(1, 1, 22, 12, 5, track[on ? 3 : 2]);
            c.FillRoundRect(2, 2, 20, 4, 2, track[on ? 2 : 1]);
            double kx = on ? 17 : 7;
            c.FillEllipse(kx, 7, 5.2, 5.2, Palette.Ink);
            c.FillEllipse(kx, 7, 4.2, 4.2, (x, y) => y > 8 ? Palette.Cream[3] : Palette.Cream[6]);
            c.Set((int)kx - 2, 4, Palette.White);
            if (on) c.FillRect(5, 6, 1, 3, Palette.Green[6]);
            else c.FillRing(18, 7, 1.2, 2.2, Palette.Grey[4]);
            frames.Add(new SpriteFrame(on ? "on" : "off", c, 0.5, 0.5));
        }
        return frames;
    }

    /// <summary>A sunken text field (white, shadowed along the top) and its border.</summary>
    public static (Canvas Image, int[] Border) Input()
    {
        var c = new Canvas(20, 16);
        c.FillRoundRect(0, 0, 20, 16, 2, Palette.Ink);
        c.FillRoundRect(1, 1, 18, 14, 1, Palette.Grey[6]);
        c.FillRect(2, 1, 16, 2, Palette.Grey[5]);
        c.FillRect(1, 2, 1, 12, Palette.Grey[5]);
        return (c, [4, 4, 4, 4]);
    }

    /// <summary>The drop-down's closed box: a raised cream button (the arrow is a sprite of its own).</summary>
    public static (Canvas Image, int[] Border) Dropdown()
    {
        var frame = Button(24, 18, Palette.Cream)[0].Image;
        return (frame, [6, 5, 6, 7]);
    }

    /// <summary>The small down-pointing arrow drawn at the drop-down's right end.</summary>
    public static Canvas DropdownArrow()
    {
        var c = new Canvas(7, 4);
        c.FillRect(0, 0, 7, 1, Palette.Ink);
        c.FillRect(1, 1, 5, 1, Palette.Ink);
        c.FillRect(2, 2, 3, 1, Palette.Ink);
        c.Set(3, 3, Palette.Ink);
        return c;
    }

    /// <summary>The scroll view's handle, a pill that stretches lengthwise.</summary>
    public static (Canvas Image, int[] Border) ScrollHandle()
    {
        var c = new Canvas(8, 16);
        c.FillRoundRect(0, 0, 8, 16, 3, Palette.Ink);
        c.FillRoundRect(1, 1, 6, 14, 2, Palette.Brown[3]);
        c.FillRoundRect(1, 1, 5, 13, 2, Palette.Brown[4]);
        c.FillRect(2, 2, 1, 10, Palette.Brown[5]);
        return (c, [3, 4, 3, 4]);
    }

    /// <summary>The busy spinner: eight dots, the bright one running round (spinner_0..spinner_7).</summary>
    public static IReadOnlyList<SpriteFrame> Spinner()
    {
        var frames = new List<SpriteFrame>();
        for (int f = 0; f < 8; f++)
        {
            var c = new Canvas(16, 16);
            for (int d = 0; d < 8; d++)
            {
                double a = d * DetMath.Pi / 4 - DetMath.Pi / 2;
                int age = (f - d + 8) % 8;
                double r = age == 0 ? 1.9 : age < 3 ? 1.6 : 1.2;
                var col = age == 0 ? Palette.Orange[5] : age == 1 ? Palette.Orange[4] : age == 2 ? Palette.Orange[3] : Palette.Cream[3];
                c.FillEllipse(8 + 5.2 * DetMath.Cos(a), 8 + 5.2 * DetMath.Sin(a), r, r, col);
            }
            c.Outline(Palette.Ink);
            frames.Add(new SpriteFrame($"spinner_{f}", c, 0.5, 0.5));
        }
        return frames;
    }
}
