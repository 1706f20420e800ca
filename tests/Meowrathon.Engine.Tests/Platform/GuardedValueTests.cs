using System.Runtime.CompilerServices;
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Platform;

public class GuardedValueTests
{
    [Fact]
    public void Holders_behave_as_plain_values()
    {
        GuardedInt count = 41;
        count++;
        count = count + 1;
        GuardedFloat speed = 2.5f;
        GuardedDouble multiplier = 1.0 + (0.01 * 10);
        GuardedBool grounded = true;
        grounded = !grounded;

        Assert.Equal(43, (int)count);
        Assert.Equal(2.5f, (float)speed);
        Assert.Equal(1.1, (double)multiplier, 12);
        Assert.False(grounded);
        Assert.Equal(0, (int)default(GuardedInt));
        Assert.Equal(new GuardedInt(5), new GuardedInt(5));
        Assert.Equal(-7.25, (double)new GuardedDouble(-7.25));
        Assert.Equal(float.NegativeInfinity, (float)new GuardedFloat(float.NegativeInfinity));
    }

    [Fact]
    public void The_plain_value_is_not_in_memory_and_an_edited_value_is_reported()
    {
        var holder = new GuardedInt(1234567);
        Span<ulong> words = MemoryMarshal(ref holder);
        Assert.DoesNotContain(1234567UL, words.ToArray());

        int before = TamperReport.Count;
        Assert.Equal(1234567, (int)holder);
        Assert.Equal(before, TamperReport.Count);

        // A memory editor writes the masked word without knowing the key and check.
        words[1] ^= 0x40;
        _ = (int)holder;
        Assert.True(TamperReport.Count > before);
    }

    [Fact]
    public void Records_carry_the_plain_value_in_json()
    {
        var record = new Stats { Coins = 12, Speed = 1.5f, Alive = true, Clock = 2.25 };
        string json = EngineJson.ToJson(record);

        Assert.Equal("""{"coins":12,"speed":1.5,"alive":true,"clock":2.25}""", json);
        var back = EngineJson.FromJson<Stats>(json);
        Assert.Equal(12, (int)back.Coins);
        Assert.Equal(2.25, (double)back.Clock);
    }

    private static Span<ulong> MemoryMarshal(ref GuardedInt holder)
        => System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.As<GuardedInt, ulong>(ref holder), 3);

    private sealed class Stats
    {
        public GuardedInt Coins;
        public GuardedFloat Speed;
        public GuardedBool Alive;
        public GuardedDouble Clock;
    }
}
