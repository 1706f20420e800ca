using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>
/// A text label in the built-in pixel font, drawn at a whole multiple of its size so that it stays crisp
/// (sizes that are multiples of 10 canvas units are exact). Aligns, wraps at word boundaries and colours its text.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<(int Start, int Length)> _lines = new();
    private string _value = string.Empty;
    private string? _linesFor;
    private float _linesWidth = -1;
    private int _linesSize = -1;

    /// <summary>The text shown.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    /// <summary>Font size in canvas units.</summary>
    public int FontSize { get; set; } = 10;

    /// <summary>Where the text block sits in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at word boundaries to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.3f;

    /// <summary>Draws a one-pixel dark shadow under the text (legibility over art).</summary>
    public bool Shadow { get; set; }

    /// <summary>Caret index an input field asks to draw (-1: none).</summary>
    internal int CaretIndex { get; set; } = -1;

    /// <summary>Text drawn instead of <see cref="Value"/> (an input field's masked text); null to draw the value.</summary>
    internal string? DisplayOverride { get; set; }

    private string Shown => DisplayOverride ?? _value;

    /// <inheritdoc />
    protected internal override void Draw(in UiDrawContext ctx)
    {
        var color = DrawColor(ctx);
        var text = Shown;
        if (color.A <= 0 || (text.Length == 0 && CaretIndex < 0))
        {
            return;
        }

        // Lines are broken in canvas units, then drawn at the canvas scale (a whole number for crisp glyphs).
        float scale = ctx.Scale;
        int pixelSize = Math.Max(1, (int)MathF.Round(FontSize * scale));
        float width = ctx.Rect.Width / scale;
        BreakLines(text, width, ctx.Measurer);
        float lineH = FontSize * LineSpacing * scale;
        float blockH = pixelSize + ((_lines.Count - 1) * lineH);
        float y = ctx.Rect.Y + ((ctx.Rect.Height - blockH) * Alignment.FromTop());
        foreach (var (start, length) in _lines)
        {
            var line = text.Substring(start, length);
            float lineW = ctx.Measurer.MeasureWidth(line, FontSize) * scale;
            float x = ctx.Rect.X + ((ctx.Rect.Width - lineW) * Alignment.Horizontal());
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (Shadow)
            {
                float d = MathF.Max(1, MathF.Round(scale));
                ctx.Backend.DrawText(line, pos + new Vector2(d, d), pixelSize, new Color(0.08f, 0.06f, 0.12f, color.A * 0.8f));
            }

            ctx.Backend.DrawText(line, pos, pixelSize, color);
            if (CaretIndex >= start && CaretIndex <= start + length)
            {
                float cx = x + (ctx.Measurer.MeasureWidth(text.AsSpan(start, CaretIndex - start), FontSize) * scale) + (CaretIndex > start ? scale : 0);
                ctx.Backend.FillRect(new Rect(MathF.Round(cx), pos.Y, MathF.Max(1, MathF.Round(scale)), pixelSize), color);
            }

            y += lineH;
        }
    }

    /// <inheritdoc />
    protected internal override Vector2? PreferredSize(ITextMeasurer measurer, float spritePixelScale)
    {
        float w = 0;
        int lines = 0;
        foreach (var line in Shown.AsSpan().EnumerateLines())
        {
            w = MathF.Max(w, measurer.MeasureWidth(line, FontSize));
            lines++;
        }

        lines = Math.Max(1, lines);
        return new Vector2(MathF.Ceiling(w), FontSize + ((lines - 1) * FontSize * LineSpacing));
    }

    /// <summary>The lines the text breaks into at a width in canvas units (what a player sees line by line).</summary>
    public IReadOnlyList<string> LinesAt(float width, ITextMeasurer measurer)
    {
        BreakLines(Shown, width, measurer);
        return _lines.Select(l => Shown.Substring(l.Start, l.Length)).ToArray();
    }

    private void BreakLines(string text, float width, ITextMeasurer measurer)
    {
        if (ReferenceEquals(_linesFor, text) && _linesWidth == width && _linesSize == FontSize)
        {
            return;
        }

        _linesFor = text;
        _linesWidth = width;
        _linesSize = FontSize;
        _lines.Clear();
        int paragraphStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                BreakParagraph(text, paragraphStart, i - paragraphStart, width, measurer);
                paragraphStart = i + 1;
            }
        }
    }

    private void BreakParagraph(string text, int start, int length, float width, ITextMeasurer measurer)
    {
        if (!Wrap || length == 0 || measurer.MeasureWidth(text.AsSpan(start, length), FontSize) <= width)
        {
            _lines.Add((start, length));
            return;
        }

        int end = start + length;
        int lineStart = start;
        while (lineStart < end)
        {
            int best = -1;
            int i = lineStart;
            while (i < end)
            {
                int wordEnd = text.IndexOf(' ', i, end - i);
                if (wordEnd < 0)
                {
                    wordEnd = end;
                }

                if (measurer.MeasureWidth(text.AsSpan(lineStart, wordEnd - lineStart), FontSize) > width)
                {
                    break;
                }

                best = wordEnd;
                i = wordEnd + 1;
            }

            if (best < 0)
            {
                // A single word wider than the line: cut it where it stops fitting (at least one character).
                int cut = lineStart + 1;
                while (cut < end && text[cut] != ' ' && measurer.MeasureWidth(text.AsSpan(lineStart, cut + 1 - lineStart), FontSize) <= width)
                {
                    cut++;
                }

                best = cut;
            }

            _lines.Add((lineStart, best - lineStart));
            lineStart = best;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }
}
