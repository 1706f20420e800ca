using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>
/// The seeded random generator the match logic draws from. Integer draws exclude the upper bound;
/// float draws and <see cref="Value"/> include both bounds.
/// </summary>
public sealed class GameRandom
{
    // xoshiro128**: small state, good quality, and the same sequence on every machine for a seed.
    private uint _s0, _s1, _s2, _s3;

    /// <summary>Creates a generator seeded from the clock.</summary>
    public GameRandom()
        : this(Environment.TickCount)
    {
    }

    /// <summary>Creates a generator with a fixed seed.</summary>
    public GameRandom(int seed) => InitState(seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void InitState(int seed)
    {
        ulong x = (uint)seed;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value => ToUnit(NextUInt());

    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject keeps every outcome equally likely.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        float r = min + ((max - min) * t);
        // Rounding of the product must not step past the bounds.
        return min <= max ? Math.Clamp(r, min, max) : Math.Clamp(r, max, min);
    }

    /// <summary>The next raw 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Maps raw bits onto [0, 1] so that both 0 and 1 are reachable.</summary>
    internal static float ToUnit(uint bits) => (bits >> 8) / 16777215f;

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
