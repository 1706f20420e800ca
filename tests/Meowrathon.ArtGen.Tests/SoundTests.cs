/*
 * Checks the committed WAV files and the tune renderer behind them. The file tests take group and
 * name pairs from Sounds, look the file up in the sound index and read it with ReadWav, which also
 * asserts the exact header layout. The other tests call Tracker and Notes directly, on tiny songs
 * and note names whose results can be worked out by hand. The 22050 Hz rate ties both halves
 * together: ReadWav insists on it, and the length calculations divide or multiply by it.
 */
using System.Buffers.Binary;
using Meowrathon.ArtGen.Audio;

namespace Meowrathon.ArtGen.Tests;

public class SoundTests
{
    public static TheoryData<string, string> Sounds()
    {
        // These names are the keys looked up in the sound index, so a new event or level needs a
        // row here to be tested.
        var data = new TheoryData<string, string>();
        foreach (var e in new[] { "LevelStarted", "CatJump", "CatFootstep", "DamageTaken", "UseShield", "ShieldEnded", "CoinPickedUp", "PowerUpPickUp", "MenuOpened", "ButtonClick" })
            data.Add("events", e);
        foreach (var level in new[] { "MainMenu", "Garden", "Alley", "Frost" })
            data.Add("music", level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EverySoundEventAndLevelHasAPlayableFile(string group, string name)
    {
        Assert.True(RepoAssets.SoundIndex.GetProperty(group).TryGetProperty(name, out var file), $"No {group} entry {name}.");
        var samples = ReadWav(File.ReadAllBytes(Path.Combine(RepoAssets.Dir, "sounds", file.GetString()!)));
        // ReadWav has already asserted mono at 22050 Hz, so one sample is one time step; 8 to 16
        // seconds is 176,400 to 352,800 samples.
        double seconds = samples.Length / 22050.0;
        if (group == "music") Assert.InRange(seconds, 8.0, 16.0);
        else Assert.InRange(seconds, 0.03, 2.0);
        // Widened to int because Math.Abs throws for the short value -32768. The peak must exceed
        // about 9% of full scale.
        Assert.True(samples.Max(s => Math.Abs((int)s)) > 3000, $"{name} is (nearly) silent.");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void MusicLoopsJoinWithoutAClick(string group, string name)
    {
        // Event rows of the shared data end here and count as passed.
        if (group != "music") return;
        var samples = ReadWav(File.ReadAllBytes(Path.Combine(RepoAssets.Dir, "sounds", RepoAssets.SoundIndex.GetProperty("music").GetProperty(name).GetString()!)));
        var steps = new int[samples.Length - 1];
        for (int i = 1; i < samples.Length; i++) steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
        // Sorting turns the limit into a percentile. A 10 second loop has 220,499 steps, so index
        // 220,278 is used and the 220 largest steps are left out.
        Array.Sort(steps);
        int seam = Math.Abs(samples[0] - samples[^1]);
        // The step across the loop point must look like any other step, not like a click.
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{name} jumps by {seam} at the loop point.");
    }

    [Fact]
    public void ANoteHeldOverTheLoopPointRingsOnAtTheStart()
    {
        var pad = new Instrument(Waveform.Triangle, new Envelope(0.001, 0.1, 0.8, 0.1), 0.5) { Gate = 1.0 };
        // Fifteen rests and one note: at an eighth of a second a step the loop lasts 2 seconds and
        // the note starts at 1.875.
        var song = new Song("seam", 120, 4, [new Track("- - - - - - - - - - - - - - - C4", pad)]);
        var buffer = Tracker.Render(song);
        Assert.Equal((int)Math.Round(song.Seconds * 22050), buffer.Length);
        // The last step is an eighth of a second; its release rings into the loop's first samples.
        double early = Enumerable.Range(0, 400).Max(i => Math.Abs(buffer[i]));
        // One second in, before the note starts and long after its tail has died, so the buffer
        // must be exactly zero there.
        double middle = Enumerable.Range(buffer.Length / 2, 400).Max(i => Math.Abs(buffer[i]));
        Assert.True(early > 0.05, "The tail did not wrap round.");
        Assert.Equal(0, middle);
    }

    [Theory]
    [InlineData("C4 . . . | D4 . .", "bar 2 has 3 steps")]
    [InlineData("C4 . . H4", "Not a note")]
    [InlineData("C4 . . C4:weird", "chord quality")]
    [InlineData("k . . z", "no hit")]
    public void MalformedTunesAreRejectedWithTheReason(string pattern, string reason)
    {
        // Chords are switched on just for the pattern with a colon, so that its unknown quality is
        // what gets rejected.
        var chords = new Instrument(Waveform.Pulse, Envelope.Pluck(0.1), 0.3) { PlaysChords = pattern.Contains(':') };
        var track = pattern.StartsWith('k') ? new Track(pattern) : new Track(pattern, chords);
        var song = new Song("bad", 120, 1, [track]);
        // Track and Song are built outside the assertion, so a bad pattern must be reported by
        // Render and not by a constructor.
        var error = Assert.Throws<FormatException>(() => Tracker.Render(song));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The pitches follow 440 * 2^((midi - 69) / 12): C4 is number 60, nine semitones below A4,
    /// which gives 261.6256 Hz.
    /// </summary>
    [Theory]
    [InlineData("A4", 69, 440.0)]
    [InlineData("C4", 60, 261.6256)]
    [InlineData("F#3", 54, 184.9972)]
    [InlineData("Bb1", 34, 58.2705)]
    public void NoteNamesMapToMidiNumbersAndEqualTemperedPitch(string name, int midi, double hz)
    {
        Assert.Equal(midi, Notes.Midi(name));
        Assert.Equal(hz, Notes.Hz(name), 3);
    }

    /// <summary>
    /// Accepts just the plain 44-byte header with the data chunk directly after fmt; an extra chunk
    /// fails the assertions.
    /// </summary>
    private static short[] ReadWav(byte[] file)
    {
        var s = file.AsSpan();
        Assert.True(s[..4].SequenceEqual("RIFF"u8) && s[8..12].SequenceEqual("WAVE"u8) && s[12..16].SequenceEqual("fmt "u8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));     // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));     // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.True(s[36..40].SequenceEqual("data"u8));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        Assert.Equal(file.Length - 44, bytes);
        // The RIFF size leaves out its own tag and size field, hence 8 bytes less than the file.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        var samples = new short[bytes / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        return samples;
    }
}
