using static Meowrathon.ArtGen.Audio.SoundEffects;

namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// The sounds of the power-ups thrown at the other cat: time winding down, the floor catching fire, a
/// meteorite whistling down and its crash on the ground.
/// </summary>
public static class EffectSounds
{
    /// <summary>Every effect by sound event name, with the file it is stored in (relative to assets/sounds).</summary>
    public static IReadOnlyList<(string Event, string File, Func<SampleBuffer> Make)> All { get; } =
    [
        ("SlowTime", "sfx/slow_time.wav", SlowTime),
        ("FloorIsLava", "sfx/floor_is_lava.wav", FloorIsLava),
        ("MeteoriteFalling", "sfx/meteorite_falling.wav", MeteoriteFalling),
        ("MeteoriteImpact", "sfx/meteorite_impact.wav", MeteoriteImpact),
    ];

    /// <summary>A tape running down: a chord sagging an octave with a wobble, over a clock's tick that slows.</summary>
    public static SampleBuffer SlowTime()
    {
        var b = SampleBuffer.ForSeconds(0.9);
        foreach (var (note, gain) in new[] { ("E5", 0.3), ("B4", 0.22), ("G4", 0.22) })
        {
            new Voice(Waveform.Triangle, Notes.Hz(note), 0.6, new Envelope(0.01, 0.1, 0.8, 0.2), gain)
            { Glide = -12, GlideTime = 0.7, VibratoDepth = 0.5, VibratoRate = 6 }.Render(b, 0);
        }
        double[] ticks = [0.0, 0.18, 0.42, 0.74];
        foreach (double t in ticks)
            new Voice(Waveform.Noise, 7000, 0.004, Envelope.Pluck(0.025), 0.35).Render(b, At(t));
        return Finish(b, 0.75);
    }

    /// <summary>The floor catches fire: a low roar swelling up, with bubbles popping in it.</summary>
    public static SampleBuffer FloorIsLava()
    {
        var b = SampleBuffer.ForSeconds(0.95);
        new Voice(Waveform.Noise, 900, 0.6, new Envelope(0.15, 0.2, 0.6, 0.3), 0.45) { Glide = 7, GlideTime = 0.4 }.Render(b, 0);
        new Voice(Waveform.Pulse, 70, 0.55, new Envelope(0.1, 0.2, 0.7, 0.3), 0.35) { Duty = 0.25, VibratoDepth = 1.5, VibratoRate = 11 }.Render(b, 0);
        double[] pops = [0.12, 0.27, 0.36, 0.52, 0.63, 0.78];
        for (int i = 0; i < pops.Length; i++)
            new Voice(Waveform.Sine, 260 + i * 55 % 170, 0.03, Envelope.Pluck(0.06), 0.4) { Glide = 10, GlideTime = 0.05 }.Render(b, At(pops[i]));
        return Finish(b, 0.75, 5000);
    }

    /// <summary>The whistle of a rock falling from high up.</summary>
    public static SampleBuffer MeteoriteFalling()
    {
        var b = SampleBuffer.ForSeconds(0.85);
        new Voice(Waveform.Sine, 1800, 0.7, new Envelope(0.08, 0.1, 0.8, 0.1), 0.4) { Glide = -19, GlideTime = 0.8 }.Render(b, 0);
        new Voice(Waveform.Noise, 4000, 0.7, new Envelope(0.2, 0.1, 0.6, 0.1), 0.15) { Glide = -12, GlideTime = 0.8 }.Render(b, 0);
        return Finish(b, 0.55);
    }

    /// <summary>The crash: a deep thump, crunching rock and gravel settling.</summary>
    public static SampleBuffer MeteoriteImpact()
    {
        var b = SampleBuffer.ForSeconds(0.6);
        new Voice(Waveform.Sine, 90, 0.08, Envelope.Pluck(0.3), 0.8) { Glide = -14, GlideTime = 0.3 }.Render(b, 0);
        new Voice(Waveform.Noise, 3500, 0.05, Envelope.Pluck(0.25), 0.6) { Glide = -20, GlideTime = 0.3 }.Render(b, 0);
        double[] gravel = [0.14, 0.21, 0.3, 0.41];
        foreach (double t in gravel)
            new Voice(Waveform.Noise, 6000, 0.005, Envelope.Pluck(0.03), 0.25).Render(b, At(t));
        return Finish(b, 0.85, 6000);
    }
}
