namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// The game's sound effects, one per sound event the game posts. Each is a handful of chip voices;
/// short and quiet for the frequent ones (footsteps, clicks), bright for rewards, falling for harm.
/// </summary>
public static class SoundEffects
{
    /// <summary>Every effect by sound event name, with the file it is stored in (relative to assets/sounds).</summary>
    public static IReadOnlyList<(string Event, string File, Func<SampleBuffer> Make)> All { get; } =
    [
        ("LevelStarted", "sfx/level_started.wav", LevelStarted),
        ("CatJump", "sfx/cat_jump.wav", CatJump),
        ("CatFootstep", "sfx/cat_footstep.wav", CatFootstep),
        ("DamageTaken", "sfx/damage_taken.wav", DamageTaken),
        ("UseShield", "sfx/use_shield.wav", UseShield),
        ("ShieldEnded", "sfx/shield_ended.wav", ShieldEnded),
        ("CoinPickedUp", "sfx/coin_picked_up.wav", CoinPickedUp),
        ("PowerUpPickUp", "sfx/power_up_pick_up.wav", PowerUpPickUp),
        ("MenuOpened", "sfx/menu_opened.wav", MenuOpened),
        ("ButtonClick", "sfx/button_click.wav", ButtonClick),
    ];

    /// <summary>The sample index of <paramref name="seconds"/> into a sound.</summary>
    internal static int At(double seconds) => (int)Math.Round(seconds * WavWriter.SampleRate);

    /// <summary>Every effect's last step: softened, brought to <paramref name="peak"/>, its tail faded out.</summary>
    internal static SampleBuffer Finish(SampleBuffer b, double peak = 0.85, double cutoff = 8000)
    {
        b.LowPass(cutoff);
        b.Normalise(peak);
        b.FadeOutTail(0.006);
        return b;
    }

    /// <summary>"Ready, go": a quick rising arpeggio landing on a held, shimmering top note.</summary>
    public static SampleBuffer LevelStarted()
    {
        var b = SampleBuffer.ForSeconds(1.25);
        string[] run = ["G4", "C5", "E5", "G5"];
        for (int i = 0; i < run.Length; i++)
        {
            new Voice(Waveform.Pulse, Notes.Hz(run[i]), 0.07, Envelope.Pluck(0.16), 0.35) { Duty = 0.25 }.Render(b, At(i * 0.085));
            new Voice(Waveform.Pulse, Notes.Hz(run[i]), 0.07, Envelope.Pluck(0.16), 0.12) { Duty = 0.5 }.Render(b, At(i * 0.085 + 0.06));
        }
        double top = 4 * 0.085;
        new Voice(Waveform.Pulse, Notes.Hz("C6"), 0.45, new Envelope(0.005, 0.2, 0.55, 0.35), 0.38)
        { Duty = 0.25, VibratoDepth = 0.25, VibratoDelay = 0.12, VibratoRate = 7 }.Render(b, At(top));
        new Voice(Waveform.Pulse, Notes.Hz("E5"), 0.45, new Envelope(0.005, 0.2, 0.5, 0.35), 0.2) { Duty = 0.5 }.Render(b, At(top));
        new Voice(Waveform.Triangle, Notes.Hz("C3"), 0.5, new Envelope(0.003, 0.3, 0.6, 0.3), 0.5).Render(b, At(top));
        foreach (var v in DrumKit.Hit('c', 0.8)) v.Render(b, At(top));
        foreach (var v in DrumKit.Hit('k', 0.8)) v.Render(b, At(top));
        return Finish(b);
    }

    /// <summary>A springy upward "bwip".</summary>
    public static SampleBuffer CatJump()
    {
        var b = SampleBuffer.ForSeconds(0.22);
        new Voice(Waveform.Pulse, 300, 0.11, Envelope.Pluck(0.19), 0.5) { Duty = 0.25, Glide = 14, GlideTime = 0.12 }.Render(b, 0);
        new Voice(Waveform.Triangle, 150, 0.08, Envelope.Pluck(0.12), 0.4) { Glide = 12, GlideTime = 0.1 }.Render(b, 0);
        return Finish(b, 0.7);
    }

    /// <summary>A soft padded tap; it plays on every stride, so it stays short and low.</summary>
    public static SampleBuffer CatFootstep()
    {
        var b = SampleBuffer.ForSeconds(0.07);
        new Voice(Waveform.Noise, 2600, 0.005, Envelope.Pluck(0.045), 0.4).Render(b, 0);
        new Voice(Waveform.Triangle, 120, 0.005, Envelope.Pluck(0.04), 0.5) { Glide = -8, GlideTime = 0.04 }.Render(b, 0);
        return Finish(b, 0.35, 5000);
    }

    /// <summary>A crunchy bump and a falling buzz.</summary>
    public static SampleBuffer DamageTaken()
    {
        var b = SampleBuffer.ForSeconds(0.5);
        new Voice(Waveform.Noise, 5000, 0.04, Envelope.Pluck(0.22), 0.5) { Glide = -24, GlideTime = 0.25 }.Render(b, 0);
        new Voice(Waveform.Pulse, 420, 0.26, new Envelope(0.002, 0.3, 0.3, 0.12), 0.4) { Duty = 0.5, Glide = -22, GlideTime = 0.32, VibratoDepth = 1.2, VibratoRate = 22 }.Render(b, 0);
        new Voice(Waveform.Sine, 110, 0.05, Envelope.Pluck(0.14), 0.6) { Glide = -12 }.Render(b, 0);
        return Finish(b);
    }

    /// <summary>A rising, shimmering arpeggio: the bubble goes up.</summary>
    public static SampleBuffer UseShield()
    {
        var b = SampleBuffer.ForSeconds(0.75);
        new Voice(Waveform.Triangle, Notes.Hz("C5"), 0.45, new Envelope(0.02, 0.2, 0.7, 0.25), 0.5)
        { Glide = 12, GlideTime = 0.45, Arpeggio = [0, 4, 7, 12], ArpeggioRate = 28 }.Render(b, 0);
        new Voice(Waveform.Pulse, Notes.Hz("C6"), 0.4, new Envelope(0.1, 0.2, 0.5, 0.25), 0.15)
        { Duty = 0.125, Glide = 12, GlideTime = 0.45, VibratoDepth = 0.4, VibratoRate = 9, VibratoDelay = 0 }.Render(b, At(0.04));
        new Voice(Waveform.Sine, Notes.Hz("G6"), 0.3, new Envelope(0.2, 0.1, 0.6, 0.2), 0.15).Render(b, At(0.15));
        return Finish(b);
    }

    /// <summary>The bubble pops: a falling blip and a puff of air.</summary>
    public static SampleBuffer ShieldEnded()
    {
        var b = SampleBuffer.ForSeconds(0.42);
        new Voice(Waveform.Pulse, Notes.Hz("E6"), 0.18, Envelope.Pluck(0.3), 0.35) { Duty = 0.125, Glide = -19, GlideTime = 0.22 }.Render(b, 0);
        new Voice(Waveform.Noise, 11000, 0.02, Envelope.Pluck(0.12), 0.35) { Glide = -18, GlideTime = 0.12 }.Render(b, 0);
        new Voice(Waveform.Triangle, Notes.Hz("G4"), 0.1, Envelope.Pluck(0.18), 0.35) { Glide = -12, GlideTime = 0.2 }.Render(b, At(0.05));
        return Finish(b, 0.75);
    }

    /// <summary>The coin chime every player knows: a short low note jumping up a fourth.</summary>
    public static SampleBuffer CoinPickedUp()
    {
        var b = SampleBuffer.ForSeconds(0.4);
        new Voice(Waveform.Pulse, Notes.Hz("B5"), 0.055, new Envelope(0.001, 0.05, 0.8, 0.005), 0.4) { Duty = 0.5 }.Render(b, 0);
        new Voice(Waveform.Pulse, Notes.Hz("E6"), 0.08, new Envelope(0.001, 0.3, 0.0, 0.02), 0.4) { Duty = 0.5 }.Render(b, At(0.06));
        new Voice(Waveform.Sine, Notes.Hz("E7"), 0.05, Envelope.Pluck(0.2), 0.12).Render(b, At(0.06));
        return Finish(b, 0.7);
    }

    /// <summary>A bright rising run with an echo.</summary>
    public static SampleBuffer PowerUpPickUp()
    {
        var b = SampleBuffer.ForSeconds(0.65);
        string[] run = ["C5", "E5", "G5", "C6", "E6", "G6"];
        for (int i = 0; i < run.Length; i++)
        {
            new Voice(Waveform.Pulse, Notes.Hz(run[i]), 0.04, Envelope.Pluck(0.1), 0.4) { Duty = 0.25 }.Render(b, At(i * 0.045));
            new Voice(Waveform.Pulse, Notes.Hz(run[i]), 0.04, Envelope.Pluck(0.1), 0.15) { Duty = 0.25 }.Render(b, At(i * 0.045 + 0.12));
        }
        new Voice(Waveform.Triangle, Notes.Hz("C4"), 0.25, Envelope.Pluck(0.3), 0.35) { Glide = 12, GlideTime = 0.25 }.Render(b, 0);
        return Finish(b);
    }

    /// <summary>A soft two-note chime with a breath of air, for panels sliding open.</summary>
    public static SampleBuffer MenuOpened()
    {
        var b = SampleBuffer.ForSeconds(0.4);
        new Voice(Waveform.Noise, 3000, 0.12, new Envelope(0.06, 0.08, 0, 0.02), 0.14) { Glide = 24, GlideTime = 0.14 }.Render(b, 0);
        new Voice(Waveform.Triangle, Notes.Hz("G5"), 0.06, new Envelope(0.004, 0.16, 0.0, 0.02), 0.45).Render(b, At(0.03));
        new Voice(Waveform.Triangle, Notes.Hz("D6"), 0.08, new Envelope(0.004, 0.25, 0.0, 0.03), 0.45).Render(b, At(0.1));
        return Finish(b, 0.6);
    }

    /// <summary>A crisp, tiny click.</summary>
    public static SampleBuffer ButtonClick()
    {
        var b = SampleBuffer.ForSeconds(0.06);
        new Voice(Waveform.Pulse, 1400, 0.006, Envelope.Pluck(0.03), 0.35) { Duty = 0.5, Glide = -7 }.Render(b, 0);
        new Voice(Waveform.Triangle, 700, 0.006, Envelope.Pluck(0.035), 0.45).Render(b, 0);
        return Finish(b, 0.55);
    }
}
