namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// A mono mixing buffer. A looping buffer wraps writes past its end round to its start, so a
/// note's tail that rings over the loop point sounds at the loop's beginning and the loop joins
/// without a click.
/// </summary>
public sealed class SampleBuffer
{
    private readonly double[] _samples;

    /// <summary>Creates a silent buffer of <paramref name="length"/> samples.</summary>
    public SampleBuffer(int length, bool looping = false)
    {
        _samples = new double[length];
        Looping = looping;
    }

    /// <summary>Creates a silent buffer long enough for <paramref name="seconds"/>.</summary>
    public static SampleBuffer ForSeconds(double seconds) => new((int)Math.Ceiling(seconds * WavWriter.SampleRate));

    /// <summary>Length in samples.</summary>
    public int Length => _samples.Length;

    /// <summary>True when writes wrap round.</summary>
    public bool Looping { get; }

    /// <summary>Mixes a value into sample <paramref name="index"/>.</summary>
    public void Add(int index, double value)
    {
        if (Looping) index = ((index % _samples.Length) + _samples.Length) % _samples.Length;
        else if ((uint)index >= (uint)_samples.Length) return;
        _samples[index] += value;
    }

    /// <summary>The sample at <paramref name="index"/>.</summary>
    public double this[int index] => _samples[index];

    /// <summary>
    /// Runs a gentle one-pole low-pass over the buffer, taking the edge off naive pulse waves. A
    /// looping buffer is filtered twice round so the filter state at the loop point is settled.
    /// </summary>
    public void LowPass(double cutoffHz)
    {
        double a = 1.0 - Imaging.DetMath.Exp2(-Imaging.DetMath.Tau * cutoffHz / WavWriter.SampleRate * 1.4426950408889634);
        double state = 0;
        if (Looping)
            for (int i = 0; i < _samples.Length; i++) state += a * (_samples[i] - state);
        for (int i = 0; i < _samples.Length; i++)
        {
            state += a * (_samples[i] - state);
            _samples[i] = state;
        }
    }

    /// <summary>Removes any constant offset, so the waveform centres on zero.</summary>
    public void RemoveOffset()
    {
        double mean = _samples.Sum() / _samples.Length;
        for (int i = 0; i < _samples.Length; i++) _samples[i] -= mean;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public void Normalise(double peak)
    {
        double max = 0;
        foreach (double s in _samples) max = Math.Max(max, Math.Abs(s));
        if (max == 0) return;
        double k = peak / max;
        for (int i = 0; i < _samples.Length; i++) _samples[i] *= k;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence (for one-shot effects).</summary>
    public void FadeOutTail(double seconds)
    {
        int n = Math.Min(_samples.Length, (int)(seconds * WavWriter.SampleRate));
        for (int i = 0; i < n; i++) _samples[_samples.Length - 1 - i] *= i / (double)n;
    }

    /// <summary>The samples as 32-bit floats for the WAV encoder.</summary>
    public float[] ToFloats() => _samples.Select(s => (float)s).ToArray();
}
