using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Meowrathon.ArtGen.Tests;

/// <summary>
/// An independent PNG decoder for the tests (8-bit RGBA, non-interlaced, the form the generator
/// writes). It checks the signature and every chunk's CRC and undoes all five row filters, so a
/// fault in the encoder shows up as a decode error or different pixels.
/// </summary>
public static class PngReader
{
    /// <summary>A decoded picture: size and RGBA bytes row by row.</summary>
    public sealed record Image(int Width, int Height, byte[] Rgba)
    {
        /// <summary>The four bytes of pixel (x, y).</summary>
        public ReadOnlySpan<byte> Pixel(int x, int y) => Rgba.AsSpan((y * Width + x) * 4, 4);

        /// <summary>The alpha of pixel (x, y).</summary>
        public byte Alpha(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
    }

    /// <summary>Decodes the file; throws <see cref="InvalidDataException"/> on anything malformed.</summary>
    public static Image Decode(byte[] file)
    {
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG signature.");
        int pos = 8, width = 0, height = 0;
        bool sawEnd = false;
        using var idat = new MemoryStream();
        while (pos + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException($"Chunk {type} runs past the end.");
            var body = file.AsSpan(pos + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            if (Crc(file.AsSpan(pos + 4, 4 + length)) != stored) throw new InvalidDataException($"Bad CRC in chunk {type}.");
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[9] != 6 || body[12] != 0) throw new InvalidDataException("Only 8-bit RGBA, non-interlaced.");
                    break;
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            pos += 12 + length;
        }
        if (!sawEnd || width <= 0 || height <= 0) throw new InvalidDataException("Missing IHDR or IEND.");

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        int stride = width * 4;
        if (raw.Length != (stride + 1) * height) throw new InvalidDataException("Image data has the wrong length.");
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown filter {filter}."),
                };
                rgba[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + predicted);
            }
        }
        return new Image(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // A bitwise CRC-32, deliberately not the generator's table version.
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
