namespace Meowrathon.ArtGen.Audio;

/// <summary>Plays a <see cref="Song"/> into a looping buffer whose end joins its start seamlessly.</summary>
public static class Tracker
{
    private static readonly Dictionary<string, int[]> ChordShapes = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["m7"] = [0, 3, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["6"] = [0, 4, 7, 9],
        ["sus4"] = [0, 5, 7],
        ["sus2"] = [0, 2, 7],
        ["dim"] = [0, 3, 6],
    };

    /// <summary>Renders the loop. Throws when a track's length or a step is malformed.</summary>
    public static SampleBuffer Render(Song song)
    {
        int steps = song.StepCount;
        double stepSeconds = 60.0 / song.Bpm / song.StepsPerBeat;
        int total = (int)Math.Round(steps * stepSeconds * WavWriter.SampleRate);
        var buffer = new SampleBuffer(total, looping: true);
        // Whole-loop arithmetic keeps every step on the same sample in every pass of the loop.
        int StartOf(int step) => (int)((long)step * total / steps);

        int barSteps = song.StepsPerBeat * 4;
        for (int t = 0; t < song.Tracks.Count; t++)
        {
            var bars = song.Tracks[t].Bars();
            for (int b = 0; b < bars.Count; b++)
                if (bars[b].Count != barSteps)
                    throw new FormatException($"{song.Name}: track {t} bar {b + 1} has {bars[b].Count} steps, expected {barSteps}.");
        }

        foreach (var track in song.Tracks)
        {
            var cells = track.Steps();
            if (cells.Count != steps)
                throw new FormatException($"{song.Name}: a track has {cells.Count} steps, expected {steps}.");
            for (int i = 0; i < steps; i++)
            {
                string cell = cells[i];
                if (cell is "." or "-") continue;
                if (track.IsDrums)
                {
                    foreach (char letter in cell)
                        foreach (var voice in DrumKit.Hit(letter, track.DrumGain))
                            voice.Render(buffer, StartOf(i));
                    continue;
                }
                int length = 1;
                // A note held across the loop point carries on into the first steps of the next pass.
                while (length < steps && cells[(i + length) % steps] == ".") length++;
                var (midi, chord) = Parse(cell, track.Instrument!.PlaysChords);
                track.Instrument.Note(midi, length * stepSeconds, chord).Render(buffer, StartOf(i));
            }
        }
        return buffer;
    }

    private static (int Midi, IReadOnlyList<int>? Chord) Parse(string cell, bool chord)
    {
        if (!chord) return (Notes.Midi(cell), null);
        int colon = cell.IndexOf(':');
        string root = colon < 0 ? cell : cell[..colon];
        string quality = colon < 0 ? "" : cell[(colon + 1)..];
        if (!ChordShapes.TryGetValue(quality, out var shape))
            throw new FormatException($"Unknown chord quality in {cell}.");
        return (Notes.Midi(root), shape);
    }
}
