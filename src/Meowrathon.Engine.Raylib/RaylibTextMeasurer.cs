/*
 * Measures text by encoding it as zero-terminated UTF-8 in a temporary buffer that raylib reads.
 */
using System.Text;
using Meowrathon.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>Text widths in raylib's built-in font, measured without allocating.</summary>
internal sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, int fontSize)
    {
        if (text.IsEmpty)
        {
            return 0;
        }

        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        // Up to 340 chars fit on the stack ((340 + 1) * 3 + 1 = 1024 bytes, terminator included);
        // longer text allocates an array.
        Span<byte> buffer = max <= 1024 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        fixed (byte* p = buffer)
        {
            return RL.MeasureText((sbyte*)p, fontSize);
        }
    }
}
