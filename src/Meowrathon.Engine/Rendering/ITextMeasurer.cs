namespace Meowrathon.Engine.Rendering;

/// <summary>Measures text in the game's font, so that layout agrees with what the window draws.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="fontSize"/> (same units as the size).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, int fontSize);
}

/// <summary>
/// Headless stand-in for the window's font metrics: the built-in font averages about six tenths of its
/// size per character, spacing included. Layout in headless runs is therefore close to, not equal to, the window's.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>The shared instance.</summary>
    public static readonly ApproximateTextMeasurer Instance = new();

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, int fontSize)
    {
        if (text.IsEmpty)
        {
            return 0;
        }

        float w = 0;
        foreach (var c in text)
        {
            w += c switch
            {
                'i' or 'l' or '!' or '.' or ',' or '\'' or ':' or ';' or '|' => 0.3f,
                ' ' => 0.5f,
                'm' or 'w' or 'M' or 'W' => 0.8f,
                _ => 0.6f,
            };
        }

        // No spacing after the last glyph.
        return (w * fontSize) - (fontSize / 10f);
    }
}
