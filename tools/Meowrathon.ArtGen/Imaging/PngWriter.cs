/*
 * Builds a whole PNG in memory: the signature, then the IHDR, IDAT and IEND chunks in the order
 * the format demands. Pixel rows are filtered first, then compressed as one zlib stream into a
 * single IDAT chunk. Every chunk goes through one writer that adds its length and its checksum
 * from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Meowrathon.ArtGen.Imaging;

/// <summary>
/// Encodes a canvas as an 8-bit RGBA PNG. Each row gets the filter that leaves the smallest sum of
/// absolute differences (the usual heuristic), which keeps flat pixel art tiny after deflate.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The PNG file bytes of <paramref name="canvas"/>.</summary>
    public static byte[] Encode(Canvas canvas)
    {
        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header[0..], canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], canvas.Height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(FilteredRows(canvas)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] FilteredRows(Canvas canvas)
    {
        int stride = canvas.Width * 4;
        var output = new byte[(stride + 1) * canvas.Height];
        // Starts as zeros, which is what the format defines as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        var pixels = canvas.Pixels;
        for (int y = 0; y < canvas.Height; y++)
        {
            for (int x = 0; x < canvas.Width; x++)
            {
                var p = pixels[y * canvas.Width + x];
                current[4 * x] = p.R; current[4 * x + 1] = p.G; current[4 * x + 2] = p.B; current[4 * x + 3] = p.A;
            }
            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            for (byte filter = 0; filter <= 4; filter++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above-left bytes, taken four back so that red is compared
                    // with red; they count as 0 before the row's first pixel.
                    int a = i >= 4 ? current[i - 4] : 0, b = previous[i], c = i >= 4 ? previous[i - 4] : 0;
                    int predicted = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256, which the decoder undoes by adding. For a
                    // byte of 5 predicted as 10, this stores 251, and the score counts it as 5,
                    // not 251.
                    byte v = (byte)(current[i] - predicted);
                    candidate[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // Strictly less, so a tie keeps the lower filter number. The bytes are copied
                // because the next filter overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = filter;
                    Array.Copy(candidate, best, stride);
                }
            }
            output[y * (stride + 1)] = bestFilter;
            Array.Copy(best, 0, output, y * (stride + 1) + 1, stride);
            (previous, current) = (current, previous);
        }
        return output;
    }

    /// <summary>The Paeth predictor of the PNG format.</summary>
    public static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 10 the estimate is 20, so b wins. Decoders use the same tie order, so changing
        // it would corrupt images.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner scope disposes the compressor before the buffer is read, since disposal writes
        // the final block and the zlib checksum.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(data);
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers type and data but not the length, so it runs on from the type bytes
        // into the data.
        uint crc = Crc32.Update(Crc32.Compute(typeBytes), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }
}
