using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Audio;

/// <summary>
/// A phase-accumulating oscillator. Noise comes from a 15-bit linear-feedback shift register
/// clocked at the oscillator's frequency, like the noise channel of old game consoles.
/// </summary>
public sealed class Oscillator(Waveform waveform, double duty = 0.5)
{
    private double _phase;
    private ushort _lfsr = 1;
    private double _noiseValue = 1;

    /// <summary>The next sample in [-1, 1] at <paramref name="frequency"/> Hz.</summary>
    public double Next(double frequency)
    {
        double step = frequency / WavWriter.SampleRate;
        double value = waveform switch
        {
            Waveform.Pulse => _phase < duty ? 1.0 : -1.0,
            Waveform.Triangle => _phase < 0.5 ? 4.0 * _phase - 1.0 : 3.0 - 4.0 * _phase,
            Waveform.Saw => 2.0 * _phase - 1.0,
            Waveform.Sine => DetMath.SinTurns(_phase),
            _ => _noiseValue,
        };
        _phase += step;
        while (_phase >= 1.0)
        {
            _phase -= 1.0;
            if (waveform is Waveform.Noise or Waveform.MetalNoise) ClockNoise();
        }
        return value;
    }

    private void ClockNoise()
    {
        int tap = waveform == Waveform.MetalNoise ? 6 : 1;
        int bit = (_lfsr ^ (_lfsr >> tap)) & 1;
        _lfsr = (ushort)((_lfsr >> 1) | (bit << 14));
        _noiseValue = (_lfsr & 1) != 0 ? 1.0 : -1.0;
    }
}
