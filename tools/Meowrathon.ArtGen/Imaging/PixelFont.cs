/*
 * Turns text into pixels by looking up each character's glyph and reporting its ink to a callback,
 * so the same glyphs can go onto a canvas or any other target. Measuring and drawing share one
 * lookup, so both accept the same characters and throw on the same ones. Measure counts unscaled
 * pixels; text drawn at a larger scale spans that width times the scale. The canvas overload
 * passes Canvas.Set as the callback, so the colour replaces what was there, even when translucent,
 * and pixels off the canvas are dropped.
 */
namespace Meowrathon.ArtGen.Imaging;

/// <summary>
/// Our own 5 x 7 pixel font (capitals, digits and a little punctuation) for the logo, badges and
/// the advert poster. Glyphs are drawn as strings: '#' is ink.
/// </summary>
public static class PixelFont
{
    /// <summary>Glyph height in pixels.</summary>
    public const int GlyphHeight = 7;

    /// <summary>
    /// Each glyph holds GlyphHeight rows of equal length. Widths vary from 1 ('!') to 5, and the
    /// code reads a glyph's width from its first row alone, so a row of another length would upset
    /// spacing and measuring. Letters are keyed by their capitals because the lookup upper-cases
    /// first. Space is a real, blank glyph, which lets it take up width like the others.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["###", " # ", " # ", " # ", " # ", " # ", "###"],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "#  # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = [" # ", "## ", " # ", " # ", " # ", " # ", "###"],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
        ['!'] = ["#", "#", "#", "#", "#", " ", "#"],
        ['%'] = ["##  #", "##  #", "   # ", "  #  ", " #   ", "#  ##", "#  ##"],
        ['-'] = ["    ", "    ", "    ", "####", "    ", "    ", "    "],
        ['.'] = [" ", " ", " ", " ", " ", " ", "#"],
        ['+'] = ["     ", "  #  ", "  #  ", "#####", "  #  ", "  #  ", "     "],
        ['?'] = [" ### ", "#   #", "    #", "   # ", "  #  ", "     ", "  #  "],
        ['\''] = ["#", "#", " ", " ", " ", " ", " "],
        [' '] = ["   ", "   ", "   ", "   ", "   ", "   ", "   "],
    };

    /// <summary>Width of one glyph in pixels.</summary>
    public static int GlyphWidth(char c) => Glyph(c)[0].Length;

    /// <summary>Width of a text with one pixel between glyphs.</summary>
    public static int Measure(string text) => text.Length == 0 ? 0 : text.Sum(GlyphWidth) + text.Length - 1;

    /// <summary>
    /// Lower-case letters find their capital, so 'a' and 'A' draw alike. A character with no entry,
    /// a line break included, throws instead of being skipped; in Draw this happens on reaching it,
    /// after the earlier glyphs are already plotted.
    /// </summary>
    private static string[] Glyph(char c) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : throw new ArgumentException($"The font has no '{c}'.");

    /// <summary>
    /// Calls <paramref name="plot"/> for every ink pixel of <paramref name="text"/> with its top-left
    /// at (x, y), each glyph pixel blown up to <paramref name="scale"/> x <paramref name="scale"/>.
    /// </summary>
    public static void Draw(string text, int x, int y, int scale, Action<int, int> plot)
    {
        // Left edge of the current glyph in target pixels, with scaling already applied.
        int cx = x;
        foreach (char ch in text)
        {
            var g = Glyph(ch);
            // Each '#' becomes a solid block of scale by scale pixels. At scale 3, the cell in row
            // 1, column 2 covers cx + 6 to cx + 8 across and y + 3 to y + 5 down. A scale of zero
            // or less plots nothing.
            for (int row = 0; row < g.Length; row++)
                for (int col = 0; col < g[row].Length; col++)
                    if (g[row][col] == '#')
                        for (int sy = 0; sy < scale; sy++)
                            for (int sx = 0; sx < scale; sx++)
                                plot(cx + col * scale + sx, y + row * scale + sy);
            // The one-pixel gap is scaled along with the glyph: an 'I' (3 wide) at scale 2 moves
            // the next glyph 8 pixels right. This matches Measure, which leaves out only the gap
            // after the last glyph.
            cx += (g[0].Length + 1) * scale;
        }
    }

    /// <summary>Draws text in one colour onto a canvas.</summary>
    public static void Draw(Canvas canvas, string text, int x, int y, Rgba colour, int scale = 1) =>
        Draw(text, x, y, scale, (px, py) => canvas.Set(px, py, colour));
}
