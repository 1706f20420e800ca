namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// A melodic patch for the tracker: how a note of a given pitch and length sounds. With
/// <see cref="PlaysChords"/> the tracks using it hold chord names and it arpeggiates them.
/// </summary>
public sealed record Instrument(Waveform Wave, Envelope Envelope, double Gain)
{
    /// <summary>Pulse duty cycle.</summary>
    public double Duty { get; init; } = 0.5;

    /// <summary>Vibrato depth in semitones on long notes.</summary>
    public double VibratoDepth { get; init; }

    /// <summary>Vibrato speed in Hz.</summary>
    public double VibratoRate { get; init; } = 5.5;

    /// <summary>Seconds before vibrato starts.</summary>
    public double VibratoDelay { get; init; } = 0.18;

    /// <summary>Fraction of a note's steps that it is held before its release (articulation).</summary>
    public double Gate { get; init; } = 0.9;

    /// <summary>True when the tracks hold chords, played as a fast arpeggio.</summary>
    public bool PlaysChords { get; init; }

    /// <summary>Arpeggio steps per second for chords.</summary>
    public double ArpeggioRate { get; init; } = 60;

    /// <summary>Semitones added to every note (an octave is 12).</summary>
    public int Transpose { get; init; }

    /// <summary>The voice for one note or chord.</summary>
    public Voice Note(int midi, double seconds, IReadOnlyList<int>? chord) =>
        new(Wave, Notes.Hz(midi + Transpose), seconds * Gate, Envelope, Gain)
        {
            Duty = Duty,
            VibratoDepth = VibratoDepth,
            VibratoDelay = VibratoDelay,
            VibratoRate = VibratoRate,
            Arpeggio = chord,
            ArpeggioRate = ArpeggioRate,
        };
}
