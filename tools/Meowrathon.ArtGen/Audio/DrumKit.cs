namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// The percussion of the tracker, one letter per hit: k kick, s snare, h closed hat, o open hat,
/// t low tom, c crash, b a soft shaker for quiet tunes.
/// </summary>
public static class DrumKit
{
    /// <summary>The voices of one hit, or throws for a letter the kit does not have.</summary>
    public static IEnumerable<Voice> Hit(char letter, double gain) => letter switch
    {
        'k' =>
        [
            new Voice(Waveform.Sine, 140, 0.05, Envelope.Pluck(0.16), 0.95 * gain) { Glide = -26, GlideTime = 0.09 },
            new Voice(Waveform.Noise, 3000, 0.004, Envelope.Pluck(0.01), 0.25 * gain),
        ],
        's' =>
        [
            new Voice(Waveform.Noise, 9000, 0.02, Envelope.Pluck(0.14), 0.42 * gain),
            new Voice(Waveform.Triangle, 210, 0.02, Envelope.Pluck(0.07), 0.5 * gain) { Glide = -5 },
        ],
        'h' => [new Voice(Waveform.Noise, 18000, 0.005, Envelope.Pluck(0.035), 0.2 * gain)],
        'o' => [new Voice(Waveform.Noise, 16000, 0.02, Envelope.Pluck(0.16), 0.17 * gain)],
        't' => [new Voice(Waveform.Sine, 110, 0.05, Envelope.Pluck(0.2), 0.7 * gain) { Glide = -7 }],
        'c' => [new Voice(Waveform.Noise, 14000, 0.05, Envelope.Pluck(0.7), 0.22 * gain)],
        'b' => [new Voice(Waveform.Noise, 12000, 0.01, new Envelope(0.015, 0.05, 0, 0.01), 0.12 * gain)],
        _ => throw new FormatException($"The drum kit has no hit '{letter}'."),
    };
}
