namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// One line of a tune. The pattern is a list of steps separated by spaces ("|" marks bars and is
/// ignored): a note ("C4", "F#3"), a chord when the instrument plays chords ("A3:m", "G3:7"),
/// "." to hold the previous note, "-" for silence. A drum track holds kit letters instead
/// (see <see cref="DrumKit"/>), several per step allowed ("kh").
/// </summary>
public sealed record Track(string Pattern, Instrument? Instrument = null, double DrumGain = 1.0)
{
    /// <summary>True for a percussion track.</summary>
    public bool IsDrums => Instrument is null;

    /// <summary>The pattern split into bars (at "|" and line breaks), each a list of steps.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Bars() =>
        Pattern.Split(['|', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(bar => (IReadOnlyList<string>)bar.Split([' ', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
            .Where(bar => bar.Count > 0)
            .ToList();

    /// <summary>The pattern split into steps.</summary>
    public IReadOnlyList<string> Steps() =>
        Pattern.Split([' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries);
}
