using System.Numerics;

namespace Meowrathon.Engine.Rendering;

/// <summary>
/// The immediate-mode GUI of one frame: controls are drawn where and when code asks, in screen pixels with the
/// origin at the top-left. Headless runs get a GUI that measures but draws nothing.
/// </summary>
public sealed class Gui
{
    private IDrawBackend? _backend;

    internal Gui(ITextMeasurer measurer) => Measurer = measurer;

    /// <summary>The standard label style; copy it before changing it.</summary>
    public GuiStyle LabelStyle { get; } = new() { FontSize = 20 };

    /// <summary>Measures text the way the window draws it.</summary>
    public ITextMeasurer Measurer { get; internal set; }

    /// <summary>Colour multiplied into everything drawn (debug overlays draw in red).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Number of labels drawn in this pass (what a headless check can see).</summary>
    public int LabelsThisPass { get; private set; }

    /// <summary>Draws a label: the style's background over <paramref name="rect"/>, then the text inside its padding.</summary>
    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= LabelStyle;
        LabelsThisPass++;
        if (_backend == null)
        {
            return;
        }

        if (style.Background is { } bg)
        {
            if (bg.HasBorder)
            {
                _backend.DrawNineSlice(bg, rect, 1, Tint);
            }
            else
            {
                _backend.DrawSprite(bg, rect, Vector2.Zero, 0, false, false, Tint);
            }
        }

        float y = rect.Y + style.Padding.Top;
        foreach (var line in text.Split('\n'))
        {
            _backend.DrawText(line, new Vector2(rect.X + style.Padding.Left, y), style.FontSize, style.TextColor * Tint);
            y += style.FontSize * style.LineSpacing;
        }
    }

    /// <summary>Draws a box with a text, as debug overlays do.</summary>
    public void Box(Rect rect, string text)
    {
        LabelsThisPass++;
        if (_backend == null)
        {
            return;
        }

        _backend.FillRect(rect, new Color(0, 0, 0, 0.6f));
        _backend.DrawText(text, new Vector2(rect.X + 6, rect.Y + 6), 10, Tint);
    }

    internal void BeginPass(IDrawBackend? backend)
    {
        _backend = backend;
        LabelsThisPass = 0;
        Tint = Color.White;
    }
}
