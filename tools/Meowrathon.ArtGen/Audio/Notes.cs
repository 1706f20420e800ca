using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Audio;

/// <summary>Note names ("C4", "F#3", "Bb5") to MIDI numbers and frequencies (A4 = 440 Hz).</summary>
public static class Notes
{
    private static readonly int[] Offsets = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    /// <summary>The MIDI number of a note name; throws on anything else so a typo in a tune is caught at once.</summary>
    public static int Midi(string name)
    {
        if (name.Length < 2 || name[0] < 'A' || name[0] > 'G')
            throw new FormatException($"Not a note: {name}");
        int semitone = Offsets[name[0] - 'A'];
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), out int octave))
            throw new FormatException($"Not a note: {name}");
        return 12 * (octave + 1) + semitone;
    }

    /// <summary>Frequency in Hz of a MIDI note number.</summary>
    public static double Hz(int midi) => 440.0 * DetMath.Exp2((midi - 69) / 12.0);

    /// <summary>Frequency in Hz of a note name.</summary>
    public static double Hz(string name) => Hz(Midi(name));
}
