/*
 * Checks the WAV reader and its measures against files whose sound is known in advance. One test
 * joins silence and a tone into a single recording, loads it and compares duration, tone level,
 * RMS and onset times with values worked out from frequency and amplitude. The other damages a
 * good file, then replaces it with plain text, to see what is still read and what is refused. Both
 * work in a temporary folder deleted in a finally block.
 */
using Meowrathon.Testing.Sound;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>The measures the sound tests rely on, on files made to order.</summary>
public sealed class WavClipTests
{
    [Theory]
    [InlineData(330, 0.3)]
    [InlineData(1760, 0.5)]
    [InlineData(440, 0.05)]
    public void A_tone_reads_its_amplitude_starts_where_it_starts_and_other_tones_read_near_zero(double frequency, double amplitude)
    {
        var dir = Directory.CreateTempSubdirectory("meow-wav-");
        try
        {
            // Half a second of silence, then the tone for a second, as one recording.
            var tone = Path.Combine(dir.FullName, "tone.wav");
            // WriteTone puts a 44-byte header before the samples, which the next line drops so the
            // samples can follow the silence. The 48000 zero bytes are 24000 two-byte samples,
            // half a second at 48000 Hz, so the tone runs from 0.5 s to 1.5 s.
            WavClip.WriteTone(tone, frequency, amplitude, 1);
            var samples = File.ReadAllBytes(tone)[44..];
            var path = Path.Combine(dir.FullName, "heard.wav");
            WavClip.WriteWav(path, [.. new byte[48000], .. samples], 48000);

            var clip = WavClip.Load(path);

            Assert.Equal(1.5, clip.Duration, 3);
            Assert.Equal(amplitude, clip.ToneLevel(frequency, 0.7, 1.3), amplitude * 0.1);
            Assert.True(clip.ToneLevel(frequency * 1.5, 0.7, 1.3) < amplitude * 0.1);
            Assert.Equal(0, clip.Rms(0, 0.45), 6);
            // The RMS of a sine is its peak over the square root of two: amplitude 0.3 gives about
            // 0.212. The window lies wholly inside the tone, as silence would lower the result.
            Assert.Equal(amplitude / Math.Sqrt(2), clip.Rms(0.6, 1.4), amplitude * 0.02);
            Assert.True(clip.Onset(frequency, amplitude / 2) is double at && at > 0.45 && at < 0.51, $"onset {clip.Onset(frequency, amplitude / 2)}");
            Assert.Null(clip.Onset(frequency * 1.5, amplitude / 2));
            Assert.True(clip.LoudnessOnset(amplitude / 4) is double loud && loud > 0.47 && loud < 0.5, $"loudness onset {clip.LoudnessOnset(amplitude / 4)}");
            Assert.Null(clip.LoudnessOnset(amplitude));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_file_whose_recorder_never_wrote_the_sizes_is_read_to_its_end_and_a_non_wav_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("meow-wav-");
        try
        {
            var path = Path.Combine(dir.FullName, "cut.wav");
            WavClip.WriteTone(path, 440, 0.2, 0.5);
            var bytes = File.ReadAllBytes(path);
            Array.Clear(bytes, 40, 4); // data size 0, as a recorder stopped early leaves it
            File.WriteAllBytes(path, bytes);
            Assert.Equal(0.5, WavClip.Load(path).Duration, 3);

            // The text starts with RIFF, so a check of the first four bytes alone would let it
            // through.
            File.WriteAllText(path, "RIFF but not really a sound file at all");
            Assert.Throws<InvalidDataException>(() => WavClip.Load(path));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
