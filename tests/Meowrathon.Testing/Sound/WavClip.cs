using System.Buffers.Binary;

namespace Meowrathon.Testing.Sound;

/// <summary>
/// A recorded sound read from a 16-bit PCM WAV file (channels mixed to one), with the measures a test needs:
/// loudness over a stretch, the level of one tone, and when a tone first sounds.
/// </summary>
public sealed class WavClip
{
    private WavClip(float[] samples, int sampleRate)
    {
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The samples, -1 to 1.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration => Samples.Length / (double)SampleRate;

    /// <summary>
    /// Reads a WAV file. A file whose recorder was stopped before it wrote the sizes (0 or too large) is read to its
    /// end. Other formats than 16-bit PCM throw <see cref="InvalidDataException"/>.
    /// </summary>
    public static WavClip Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' || data[8] != 'W' || data[9] != 'A')
        {
            throw new InvalidDataException($"'{path}' is not a WAV file.");
        }

        int channels = 0, rate = 0, bits = 0, at = 12;
        while (at + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4));
            int body = at + 8;
            if (id == "fmt ")
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body)) != 1)
                {
                    throw new InvalidDataException($"'{path}' is not PCM.");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                if (bits != 16 || channels < 1)
                {
                    throw new InvalidDataException($"'{path}' is not 16-bit PCM.");
                }

                long available = data.Length - body;
                int bytes = (int)(size == 0 || size > available ? available : size);
                int frames = bytes / (2 * channels);
                var samples = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        sum += BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + (((f * channels) + c) * 2)));
                    }

                    samples[f] = sum / (32768f * channels);
                }

                return new WavClip(samples, rate);
            }

            at = body + (int)Math.Min(size + (size & 1), data.Length);
        }

        throw new InvalidDataException($"'{path}' has no sound data.");
    }

    /// <summary>Writes a mono 16-bit WAV file of a sine tone (for test sounds).</summary>
    public static void WriteTone(string path, double frequency, double amplitude, double seconds, int sampleRate = 48000)
    {
        int n = (int)(seconds * sampleRate);
        var pcm = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            double v = amplitude * Math.Sin(2 * Math.PI * frequency * i / sampleRate);
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)Math.Round(v * 32767));
        }

        WriteWav(path, pcm, sampleRate);
    }

    /// <summary>Writes mono 16-bit little-endian samples as a WAV file.</summary>
    public static void WriteWav(string path, byte[] pcm, int sampleRate)
    {
        var header = new byte[44];
        var s = header.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + pcm.Length));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)pcm.Length);
        using var file = File.Create(path);
        file.Write(header);
        file.Write(pcm);
    }

    /// <summary>Root-mean-square loudness from <paramref name="from"/> to <paramref name="to"/> seconds (0 for an empty stretch).</summary>
    public double Rms(double from, double to)
    {
        var (a, b) = Range(from, to);
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += Samples[i] * (double)Samples[i];
        }

        return b > a ? Math.Sqrt(sum / (b - a)) : 0;
    }

    /// <summary>
    /// The amplitude of the tone at <paramref name="frequency"/> Hz from <paramref name="from"/> to <paramref name="to"/>
    /// seconds (a sine of amplitude A reads about A), measured with a Hann-windowed Goertzel filter.
    /// </summary>
    public double ToneLevel(double frequency, double from, double to)
    {
        var (a, b) = Range(from, to);
        int n = b - a;
        if (n < 16)
        {
            return 0;
        }

        double w = 2 * Math.PI * frequency / SampleRate, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double hann = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            double s0 = (Samples[a + i] * hann) + (coeff * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        double power = (s1 * s1) + (s2 * s2) - (coeff * s1 * s2);
        return 4 * Math.Sqrt(Math.Max(0, power)) / n; // 2/n for a sine, doubled again for the window's loss
    }

    /// <summary>
    /// The first time at or after <paramref name="after"/> at which the tone at <paramref name="frequency"/> reaches
    /// <paramref name="level"/>, in steps of <paramref name="step"/> seconds over windows of 40 ms; null when it never does.
    /// </summary>
    public double? Onset(double frequency, double level, double after = 0, double step = 0.005)
    {
        const double Window = 0.04;
        for (double t = Math.Max(0, after); t + Window <= Duration; t += step)
        {
            if (ToneLevel(frequency, t, t + Window) >= level)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// The first time at or after <paramref name="after"/> at which the loudness (RMS over 20 ms) reaches
    /// <paramref name="level"/>, whatever the sound (a jump, a coin); null when it never does.
    /// </summary>
    public double? LoudnessOnset(double level, double after = 0, double step = 0.005)
    {
        const double Window = 0.02;
        for (double t = Math.Max(0, after); t + Window <= Duration; t += step)
        {
            if (Rms(t, t + Window) >= level)
            {
                return t;
            }
        }

        return null;
    }

    private (int, int) Range(double from, double to)
    {
        int a = Math.Clamp((int)(from * SampleRate), 0, Samples.Length);
        int b = Math.Clamp((int)(to * SampleRate), a, Samples.Length);
        return (a, b);
    }
}
