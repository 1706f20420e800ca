namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// Attack, decay, sustain, release in seconds (sustain is a level 0..1). The release starts when
/// the note is let go, from whatever level the note had reached.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A plucked shape: instant attack, then a fall to silence over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(double decay) => new(0.002, decay, 0.0, 0.01);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public double Level(double t, double held)
    {
        if (t < 0) return 0;
        if (t < held) return Hold(t);
        double r = t - held;
        if (r >= Release) return 0;
        double k = 1.0 - r / Release;
        return Hold(held) * k * k;
    }

    private double Hold(double t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        // A squared fall sounds like a struck string rather than a ramp.
        if (t < Decay)
        {
            double k = 1.0 - t / Decay;
            return Sustain + (1.0 - Sustain) * k * k;
        }
        return Sustain;
    }

    /// <summary>Seconds of sound after the note starts, release included.</summary>
    public double Length(double held) => held + Release;
}
