namespace Meowrathon.ArtGen.Imaging;

/// <summary>
/// A small seeded generator (xorshift64*). Every drawing and sound takes its own seed, so adding a
/// sprite never shifts the random choices of another one.
/// </summary>
public sealed class Rng
{
    private ulong _state;

    /// <summary>Starts the sequence for <paramref name="seed"/>; equal seeds give equal sequences.</summary>
    public Rng(ulong seed) => _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL | 1UL;

    /// <summary>Next raw 64-bit value.</summary>
    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>Uniform double in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform double in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>True with probability <paramref name="p"/>.</summary>
    public bool Chance(double p) => NextDouble() < p;
}
