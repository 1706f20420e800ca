/*
 * Holds the scores of the music as step text and turns a finished Song into a mastered buffer.
 * AssetGenerator takes each entry of All, calls its factory for the Song and passes that to
 * Render, which has the Tracker play it before filtering and levelling. A Song's two numbers are
 * its tempo and its steps per beat: 4 gives bars of 16 steps, and 3 gives the alley's bars of 12.
 * Every track of a song must fill the same eight bars, so that all parts reach the loop point
 * together. At 140 bpm that is 32 beats x 60 / 140 = 13.7 seconds.
 */
namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// The four music loops, one per "Level" state: a cosy lounge tune for the menu, a bouncy major
/// romp for the garden, a swung minor walk for the alley and a twinkling bell tune for the frost.
/// Each is eight bars, 13 to 16 seconds, and joins end to start without a seam.
/// </summary>
public static class MusicLoops
{
    /// <summary>Every loop by "Level" state, with its file (relative to assets/sounds).</summary>
    public static IReadOnlyList<(string State, string File, Func<Song> Make)> All { get; } =
    [
        ("MainMenu", "music/main_menu.wav", MainMenu),
        ("Garden", "music/garden.wav", Garden),
        ("Alley", "music/alley.wav", Alley),
        ("Frost", "music/frost.wav", Frost),
    ];

    /// <summary>Renders a loop and masters it (soft low-pass, centred, normalised).</summary>
    public static SampleBuffer Render(Song song)
    {
        // The Tracker mixes all tracks into one buffer, and the steps below then change that
        // buffer in place.
        var buffer = Tracker.Render(song);
        // Takes the edge off the pulse waves and the noise drums. It works on the whole mix, so a
        // brighter instrument cannot get past it by its own settings.
        buffer.LowPass(6500);
        buffer.RemoveOffset();
        // Levelling has to be last, since filtering and centring both move the peaks. It also
        // means that instrument gains and DrumGain set only the balance between parts: raising all
        // of them alike does not make the loop louder.
        buffer.Normalise(0.6);
        return buffer;
    }

    // A broken chord in eighth notes over one 16-step bar.
    private static string Broken(string a, string b, string c, string d) =>
        $"{a} . {b} . {c} . {d} . {c} . {b} . {a} . {b} .";

    /// <summary>
    /// The delay keeps vibrato off quick notes. At 126 bpm a step lasts 0.119 s, so a two-step note
    /// is held 0.238 x 0.9 = 0.214 s and barely reaches the 0.2 s mark, while a four-step note is
    /// held 0.43 s and sways for more than half of it.
    /// </summary>
    private static readonly Instrument SoftLead = new(Waveform.Pulse, new Envelope(0.01, 0.25, 0.55, 0.12), 0.32)
    { Duty = 0.5, VibratoDepth = 0.18, VibratoDelay = 0.2 };

    /// <summary>
    /// Attack, release and vibrato delay are all shorter than SoftLead's to suit the garden's
    /// faster tune, where a two-step note lasts only 0.214 s. The narrower duty gives the thinner,
    /// brighter tone.
    /// </summary>
    private static readonly Instrument BrightLead = new(Waveform.Pulse, new Envelope(0.004, 0.15, 0.6, 0.06), 0.3)
    { Duty = 0.25, VibratoDepth = 0.15, VibratoDelay = 0.16 };

    /// <summary>
    /// All four tunes use this patch, so a change here is heard in each; to alter one tune, derive
    /// a copy with "with", as Alley does for its gate. The gate and short release keep quick notes
    /// apart: a two-step note in Garden lasts 0.214 s, is held 0.182 s and has faded by 0.212 s,
    /// just before the next begins.
    /// </summary>
    private static readonly Instrument Bass = new(Waveform.Triangle, new Envelope(0.003, 0.2, 0.8, 0.03), 0.6) { Gate = 0.85 };

    /// <summary>
    /// Pluck has no sustain, so a note dies 0.222 s after it starts however long it is held. That
    /// matches the two-step notes of Broken, 0.238 s each at 126 bpm. PlaysChords stays off because
    /// Broken already spells the chord out as single notes.
    /// </summary>
    private static readonly Instrument ArpVoice = new(Waveform.Pulse, Envelope.Pluck(0.22), 0.13) { Duty = 0.125 };

    /// <summary>The menu tune: F major, 126 bpm, laid back.</summary>
    public static Song MainMenu() => new("MainMenu", 126, 4,
    [
        new Track("""
            A5 . . . C6 . . . A5 . G5 . F5 . . . | D5 . . . F5 . A5 . . . . . G5 . F5 .
            D5 . . . F5 . Bb5 . . . A5 . G5 . . . | E5 . G5 . C6 . . . Bb5 . A5 . G5 . . .
            A5 . . . C6 . . . F6 . E6 . D6 . C6 . | D6 . . . A5 . . . F5 . . . A5 . . .
            G5 . Bb5 . D6 . . . C6 . Bb5 . G5 . E5 . | F5 . . . . . . . - . . . C5 . E5 .
            """, SoftLead),
        new Track("""
            F2 . . . C3 . . . F2 . . . A2 . . . | D2 . . . A2 . . . D3 . . . A2 . . .
            Bb1 . . . F2 . . . Bb2 . . . D3 . . . | C2 . . . G2 . . . C3 . . . E2 . . .
            F2 . . . C3 . . . F2 . . . A2 . . . | D2 . . . A2 . . . D3 . . . A2 . . .
            G2 . . . D3 . . . C2 . . . G2 . . . | F2 . . . C3 . . . F2 . . . C2 . . .
            """, Bass),
        new Track(string.Join(" | ",
            Broken("F4", "A4", "C5", "F5"), Broken("D4", "F4", "A4", "D5"),
            Broken("Bb3", "D4", "F4", "Bb4"), Broken("C4", "E4", "G4", "C5"),
            Broken("F4", "A4", "C5", "F5"), Broken("D4", "F4", "A4", "D5"),
            "G3 . Bb3 . D4 . G4 . C4 . E4 . G4 . C5 .", Broken("F4", "A4", "C5", "F5")), ArpVoice),
        new Track("""
            k . b . s . b . k . b k s . b . | k . b . s . b . k . b k s . b .
            k . b . s . b . k . b k s . b . | k . b . s . b . k . b k s . s s
            k . b . s . b . k . b k s . b . | k . b . s . b . k . b k s . b .
            k . b . s . b . k . b k s . b . | k . b . s . b . k . . . s . t t
            """, DrumGain: 0.55),
    ]);

    /// <summary>The garden tune: C major, 140 bpm, sunny and bouncy.</summary>
    public static Song Garden() => new("Garden", 140, 4,
    [
        new Track("""
            G5 . E5 . G5 . C6 . B5 . G5 . E5 . . . | A5 . . . C6 . A5 . E5 . . . C5 . D5 .
            F5 . A5 . C6 . A5 . G5 . F5 . E5 . D5 . | D5 . . . G5 . . . B5 . A5 . G5 . . .
            G5 . E5 . G5 . C6 . D6 . C6 . B5 . G5 . | A5 . C6 . E6 . . . D6 . C6 . A5 . . .
            F5 . A5 . C6 . . . B5 . . . D6 . . . | C6 . . . . . . . - . G5 . A5 . B5 .
            """, BrightLead),
        new Track("""
            C2 . C3 . C2 . C3 . C2 . C3 . G2 . B2 . | A2 . A3 . A2 . A3 . A2 . A3 . E2 . G2 .
            F2 . F3 . F2 . F3 . F2 . F3 . C3 . A2 . | G2 . G3 . G2 . G3 . G2 . G3 . D3 . B2 .
            C2 . C3 . C2 . C3 . C2 . C3 . G2 . B2 . | A2 . A3 . A2 . A3 . A2 . A3 . E2 . G2 .
            F2 . F3 . F2 . F3 . G2 . G3 . G2 . B2 . | C3 . G2 . C3 . - . G2 . . . A2 . B2 .
            """, Bass),
        new Track("""
            - . C4 . - . C4 . - . C4 . - . C4 . | - . A3:m . - . A3:m . - . A3:m . - . A3:m .
            - . F3 . - . F3 . - . F3 . - . F3 . | - . G3 . - . G3 . - . G3 . - . G3 .
            - . C4 . - . C4 . - . C4 . - . C4 . | - . A3:m . - . A3:m . - . A3:m . - . A3:m .
            - . F3 . - . F3 . - . G3 . - . G3 . | C4 . . . . . . . - . . . - . . .
            """, new Instrument(Waveform.Pulse, Envelope.Pluck(0.12), 0.16) { Duty = 0.125, PlaysChords = true, ArpeggioRate = 64 }),
        new Track("""
            kc . h . s . h . k . h k s . h . | k . h . s . h . k . h k s . h h
            k . h . s . h . k . h k s . h . | k . h . s . h . k . h k s . h h
            k . h . s . h . k . h k s . h . | k . h . s . h . k . h k s . h h
            k . h . s . h . k . h k s . h . | k . s . s . k . s s s s k . s .
            """, DrumGain: 0.8),
    ]);

    /// <summary>The alley tune: A minor, 120 bpm on a triplet grid, a swung walking bass.</summary>
    public static Song Alley() => new("Alley", 120, 3,
    [
        new Track("""
            E5 . . . . G5 A5 . . C6 . A5 | . . . F5 . . A5 . F5 D5 . .
            B4 . D5 F5 . . G5 . . F5 . D5 | E5 . . . . . - . . G5 . B5
            A5 . . C6 . . E6 . . D6 . C6 | A5 . . F5 . . D5 . . F5 . A5
            G#5 . . B5 . . D6 . . B5 . G#5 | A5 . . . . . - . . E5 . G5
            """, new Instrument(Waveform.Pulse, new Envelope(0.006, 0.2, 0.5, 0.1), 0.3) { Duty = 0.5, VibratoDepth = 0.3, VibratoDelay = 0.15, VibratoRate = 5 }),
        new Track("""
            A2 . . C3 . . E3 . . G3 . . | D3 . . F3 . . A3 . . C3 . .
            G2 . . B2 . . D3 . . F3 . . | C3 . . E3 . . G3 . . B2 . .
            F2 . . A2 . . C3 . . E3 . . | D3 . . C3 . . A2 . . F2 . .
            E2 . . G#2 . . B2 . . D3 . . | A2 . . E2 . . A2 . . G#2 . .
            """, Bass with { Gate = 0.7 }),
        new Track("""
            - - - - - A3:m7 - - - A3:m7 . - | - - - - - D3:m7 - - - D3:m7 . -
            - - - - - G3:7 - - - G3:7 . - | - - - - - C4:maj7 - - - C4:maj7 . -
            - - - - - F3:maj7 - - - F3:maj7 . - | - - - - - D3:m7 - - - D3:m7 . -
            - - - - - E3:7 - - - E3:7 . - | - - - - - A3:m7 - - - A3:m7 . -
            """, new Instrument(Waveform.Pulse, Envelope.Pluck(0.16), 0.14) { Duty = 0.25, PlaysChords = true, ArpeggioRate = 55, Gate = 0.6 }),
        new Track("""
            kh . . sh . h kh . . sh . h | kh . . sh . h kh . . sh . h
            kh . . sh . h kh . . sh . h | kh . . sh . h kh . . sh s s
            kh . . sh . h kh . . sh . h | kh . . sh . h kh . . sh . h
            kh . . sh . h kh . . sh . h | kh . . sh . h k . t t . t
            """, DrumGain: 0.6),
    ]);

    /// <summary>The frost tune: E minor, 120 bpm, bells over a soft pulse.</summary>
    public static Song Frost()
    {
        // A gate of 1.0 holds each note for its full length, so the 0.3 s release rings on over
        // the next one. A four-step note at 120 bpm is held 0.5 s, by which time the decay has
        // brought it down to about 0.17 of its peak.
        var bell = new Instrument(Waveform.Sine, new Envelope(0.002, 0.6, 0.15, 0.3), 0.42) { Gate = 1.0 };
        // A copy of the bell at roughly a third of its gain, so the envelope stays the same and
        // later changes to the bell carry over.
        var echo = bell with { Gain = 0.15 };
        // Kept as one constant because it is used twice, as the lead track and as the source of
        // the echo, so an edit to the tune reaches both.
        const string Lead = """
            B5 . . . G5 . E5 . F#5 . G5 . B5 . . . | C6 . . . B5 . G5 . E5 . . . G5 . . .
            D6 . . . B5 . G5 . A5 . B5 . D6 . . . | F#6 . . . E6 . D6 . A5 . . . . . . .
            B5 . . . G5 . E5 . F#5 . G5 . B5 . E6 . | E6 . D6 . C6 . B5 . G5 . . . E5 . G5 .
            A5 . C6 . E6 . . . D6 . C6 . B5 . A5 . | B5 . . . D#6 . . . F#6 . . . B5 . . .
            """;
        // The echo is the same line three sixteenths late: rotate its steps round the loop.
        var steps = new Track(Lead).Steps();
        // Moving the last three steps to the front, rather than adding rests there, keeps the
        // count at 128, so the echo loops together with the other tracks. The first bar becomes ".
        // . . B5 . . . G5 . E5 . F#5 . G5 . B5", and the opening B5 sounds 3 x 0.125 = 0.375 s
        // after the lead's.
        var rotated = steps.Skip(steps.Count - 3).Concat(steps.Take(steps.Count - 3)).ToList();
        // Track takes text, so the steps are joined again, with new bar marks every 16 because the
        // lead's own would now fall three steps off. 128 steps give eight bars.
        var delayed = string.Join(" | ", rotated.Chunk(16).Select(bar => string.Join(' ', bar)));
        // The extra transposition puts the echo an octave above the lead, so the two stay apart by
        // pitch as well as by loudness. Its highest note, F#6 raised to F#7, is near 2960 Hz and
        // still below Render's 6500 Hz low-pass.
        return new("Frost", 120, 4,
        [
            new Track(Lead, bell),
            new Track(delayed, echo with { Transpose = 12 }),
            new Track("""
                E2 . . . . . . . B2 . . . . . . . | C2 . . . . . . . G2 . . . . . . .
                G2 . . . . . . . D3 . . . . . . . | D2 . . . . . . . A2 . . . F#2 . . .
                E2 . . . . . . . B2 . . . . . . . | C2 . . . . . . . G2 . . . . . . .
                A2 . . . . . . . E2 . . . . . . . | B1 . . . . . . . F#2 . . . B2 . . .
                """, Bass),
            new Track(string.Join(" | ",
                Broken("E4", "G4", "B4", "E5"), Broken("C4", "E4", "G4", "C5"),
                Broken("G3", "B3", "D4", "G4"), Broken("D4", "F#4", "A4", "D5"),
                Broken("E4", "G4", "B4", "E5"), Broken("C4", "E4", "G4", "C5"),
                Broken("A3", "C4", "E4", "A4"), Broken("B3", "D#4", "F#4", "B4")),
                new Instrument(Waveform.Triangle, Envelope.Pluck(0.3), 0.22)),
            new Track("""
                k . . . h . . . s . . . h . . . | k . . . h . . . s . . . h . h .
                k . . . h . . . s . . . h . . . | k . . . h . . . s . . . h . h h
                k . . . h . . . s . . . h . . . | k . . . h . . . s . . . h . h .
                k . . . h . . . s . . . h . . . | k . . . h . . . s . s . s s s s
                """, DrumGain: 0.5),
        ]);
    }
}
