using System.Buffers.Binary;

namespace Meowrathon.ArtGen.Audio;

/// <summary>Encodes samples in [-1, 1] as a 16-bit mono PCM WAV file.</summary>
public static class WavWriter
{
    /// <summary>Sample rate of every sound the game ships.</summary>
    public const int SampleRate = 22050;

    /// <summary>The WAV file bytes; samples outside [-1, 1] are clipped.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples)
    {
        int dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);          // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);           // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);          // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            double v = Math.Clamp((double)samples[i], -1.0, 1.0);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Round(v * 32767.0));
        }
        return file;
    }
}
