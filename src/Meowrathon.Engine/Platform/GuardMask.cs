using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>Keys and check values shared by the guarded value holders.</summary>
internal static class GuardMask
{
    [ThreadStatic]
    private static ulong _state;

    /// <summary>A fresh non-zero key for one holder; cheap enough to draw on every assignment.</summary>
    public static ulong NextKey()
    {
        ulong x = _state;
        if (x == 0)
        {
            x = (ulong)Environment.TickCount64 ^ ((ulong)Environment.CurrentManagedThreadId << 32) ^ 0x9E3779B97F4A7C15UL;
        }

        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        _state = x;
        return x | 1;
    }

    /// <summary>The check value of a raw value under a key; zero for the all-zero default holder.</summary>
    public static ulong Check(ulong raw, ulong key)
    {
        ulong h = raw * 0x9E3779B97F4A7C15UL;
        h ^= BitOperations.RotateLeft(key, 29) * 0xC2B2AE3D27D4EB4FUL;
        return h ^ (h >> 31);
    }
}
