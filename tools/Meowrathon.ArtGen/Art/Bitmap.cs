using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art;

/// <summary>
/// Small hand-drawn shapes written as rows of characters; each character maps to a colour
/// (or to nothing for '.' and ' '). Used where a shape is clearer drawn than computed.
/// </summary>
public static class Bitmap
{
    /// <summary>Draws <paramref name="rows"/> with their top-left at (x, y).</summary>
    public static void Draw(Canvas canvas, int x, int y, IReadOnlyDictionary<char, Rgba> colours, params string[] rows)
    {
        for (int j = 0; j < rows.Length; j++)
            for (int i = 0; i < rows[j].Length; i++)
            {
                char ch = rows[j][i];
                if (ch is '.' or ' ') continue;
                if (!colours.TryGetValue(ch, out var c)) throw new ArgumentException($"No colour for '{ch}'.");
                canvas.Set(x + i, y + j, c);
            }
    }

    /// <summary>The pixels of a one-colour shape ('#' set).</summary>
    public static void Mask(int x, int y, Action<int, int> plot, params string[] rows)
    {
        for (int j = 0; j < rows.Length; j++)
            for (int i = 0; i < rows[j].Length; i++)
                if (rows[j][i] == '#') plot(x + i, y + j);
    }
}
