using System.Numerics;

namespace Meowrathon.Engine.Rendering;

/// <summary>The look of an immediate-mode GUI element: background, padding, font size and colour.</summary>
public sealed class GuiStyle
{
    /// <summary>Image drawn behind the content (stretched; nine-sliced when it has a border).</summary>
    public Sprite? Background { get; set; }

    /// <summary>Space between the element's edge and its text, in pixels (left, top, right, bottom).</summary>
    public (int Left, int Top, int Right, int Bottom) Padding { get; set; }

    /// <summary>Font size in pixels.</summary>
    public int FontSize { get; set; } = 20;

    /// <summary>Text colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Vertical distance between lines, as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>A copy whose changes leave this style alone.</summary>
    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();

    /// <summary>Size the content needs in this style, padding included.</summary>
    public Vector2 CalcSize(string content, ITextMeasurer measurer)
    {
        float w = 0;
        int lines = 0;
        foreach (var line in content.AsSpan().EnumerateLines())
        {
            w = MathF.Max(w, measurer.MeasureWidth(line, FontSize));
            lines++;
        }

        float h = lines == 0 ? 0 : FontSize + ((lines - 1) * FontSize * LineSpacing);
        return new Vector2(MathF.Ceiling(w) + Padding.Left + Padding.Right, MathF.Ceiling(h) + Padding.Top + Padding.Bottom);
    }
}
