using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// One synthesised note: an oscillator at a pitch, shaped by an envelope, optionally gliding by
/// <see cref="Glide"/> semitones, wobbling with vibrato or cycling an arpeggio.
/// </summary>
public sealed record Voice(Waveform Wave, double Frequency, double Seconds, Envelope Envelope, double Gain = 0.5)
{
    /// <summary>Pulse duty cycle (0..1).</summary>
    public double Duty { get; init; } = 0.5;

    /// <summary>Pitch change over the glide time, in semitones (positive rises).</summary>
    public double Glide { get; init; }

    /// <summary>Seconds the glide takes; 0 means the whole held length.</summary>
    public double GlideTime { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public double VibratoDepth { get; init; }

    /// <summary>Vibrato speed in Hz.</summary>
    public double VibratoRate { get; init; } = 5.5;

    /// <summary>Seconds before the vibrato sets in.</summary>
    public double VibratoDelay { get; init; }

    /// <summary>Semitone offsets cycled at <see cref="ArpeggioRate"/> (the chip way of playing a chord).</summary>
    public IReadOnlyList<int>? Arpeggio { get; init; }

    /// <summary>Arpeggio steps per second.</summary>
    public double ArpeggioRate { get; init; } = 50;

    /// <summary>Mixes the note into <paramref name="buffer"/> starting at sample <paramref name="start"/>.</summary>
    public void Render(SampleBuffer buffer, int start)
    {
        var osc = new Oscillator(Wave, Duty);
        int length = (int)Math.Ceiling(Envelope.Length(Seconds) * WavWriter.SampleRate);
        double glideTime = GlideTime > 0 ? GlideTime : Math.Max(Seconds, 1e-6);
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)WavWriter.SampleRate;
            double semis = Glide * Math.Min(t / glideTime, 1.0);
            if (VibratoDepth > 0 && t > VibratoDelay)
                semis += VibratoDepth * DetMath.SinTurns((t - VibratoDelay) * VibratoRate);
            if (Arpeggio is { Count: > 0 } arp)
                semis += arp[(int)(t * ArpeggioRate) % arp.Count];
            double f = Frequency * DetMath.Exp2(semis / 12.0);
            buffer.Add(start + i, osc.Next(f) * Envelope.Level(t, Seconds) * Gain);
        }
    }
}
