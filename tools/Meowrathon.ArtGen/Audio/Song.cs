namespace Meowrathon.ArtGen.Audio;

/// <summary>A looping tune: tempo, grid (steps per beat) and its tracks, all of the same number of steps.</summary>
public sealed record Song(string Name, double Bpm, int StepsPerBeat, IReadOnlyList<Track> Tracks)
{
    /// <summary>Steps in the loop (taken from the first track; the tracker checks the others agree).</summary>
    public int StepCount => Tracks[0].Steps().Count;

    /// <summary>Length of the loop in seconds.</summary>
    public double Seconds => StepCount * 60.0 / Bpm / StepsPerBeat;
}
