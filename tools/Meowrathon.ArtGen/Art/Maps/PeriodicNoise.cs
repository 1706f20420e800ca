using Meowrathon.ArtGen.Imaging;

namespace Meowrathon.ArtGen.Art.Maps;

/// <summary>
/// One-dimensional value noise that repeats exactly every <c>period</c> pixels, so hills and
/// skylines drawn from it tile across copies of a layer without a seam.
/// </summary>
public sealed class PeriodicNoise
{
    private readonly double[][] _octaves;
    private readonly int[] _spacing;
    private readonly double[] _weights;

    /// <summary>Noise with lattice spacings that divide <paramref name="period"/>; later octaves are finer and weaker.</summary>
    public PeriodicNoise(ulong seed, int period, params int[] spacings)
    {
        var rng = new Rng(seed);
        _spacing = spacings;
        _octaves = new double[spacings.Length][];
        _weights = new double[spacings.Length];
        double weight = 1, total = 0;
        for (int o = 0; o < spacings.Length; o++)
        {
            if (period % spacings[o] != 0) throw new ArgumentException("Every spacing must divide the period.");
            _octaves[o] = Enumerable.Range(0, period / spacings[o]).Select(_ => rng.NextDouble()).ToArray();
            _weights[o] = weight;
            total += weight;
            weight *= 0.5;
        }
        for (int o = 0; o < _weights.Length; o++) _weights[o] /= total;
    }

    /// <summary>The noise at x, in [0, 1].</summary>
    public double At(double x)
    {
        double sum = 0;
        for (int o = 0; o < _octaves.Length; o++)
        {
            var lattice = _octaves[o];
            double u = x / _spacing[o];
            int i = (int)Math.Floor(u);
            double f = u - i;
            double s = f * f * (3 - 2 * f);
            int n = lattice.Length;
            double a = lattice[((i % n) + n) % n], b = lattice[(((i + 1) % n) + n) % n];
            sum += _weights[o] * (a + (b - a) * s);
        }
        return sum;
    }
}
