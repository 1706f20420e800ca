/*
 * Checks Guarded, a holder that keeps a value masked in memory yet is used like the plain value,
 * and TamperReport, which is told when a holder was edited from outside. EditIsCaught overwrites a
 * holder's raw words and then reads it, since reading is what triggers the check. The report's
 * count and event are static, so the tests compare against an earlier count and unsubscribe when
 * done.
 */
using System.Runtime.CompilerServices;
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Platform;

public class GuardedValueTests
{
    [Fact]
    public void Holders_behave_as_plain_values()
    {
        Guarded<int> count = 41;
        // Increment and addition work through the conversions to and from int: 41 becomes 42 here
        // and 43 on the next line.
        count++;
        count = count + 1;
        Guarded<float> speed = 2.5f;
        Guarded<double> multiplier = 1.0 + (0.01 * 10);
        Guarded<bool> grounded = true;
        grounded = !grounded;

        Assert.Equal(43, (int)count);
        Assert.Equal(2.5f, (float)speed);
        Assert.Equal(1.1, (double)multiplier, 12);
        Assert.False(grounded);
        // A holder that never went through a constructor must still read as zero, as fields and
        // array elements start out that way.
        Assert.Equal(0, (int)default(Guarded<int>));
        Assert.Equal(new Guarded<int>(5), new Guarded<int>(5));
        Assert.Equal(-7.25, (double)new Guarded<double>(-7.25));
        Assert.Equal(float.NegativeInfinity, (float)new Guarded<float>(float.NegativeInfinity));
    }

    [Fact]
    public void The_plain_bits_are_not_in_memory_and_an_edited_value_is_reported_with_its_kind()
    {
        var reported = new List<string>();
        void Note(string holder)
        {
            // The event is static and may be raised from tests running on other threads, so the
            // list needs a lock.
            lock (reported)
            {
                reported.Add(holder);
            }
        }

        TamperReport.Detected += Note;
        try
        {
            EditIsCaught(1234567, 1234567UL);
            EditIsCaught(2.5f, (ulong)BitConverter.SingleToUInt32Bits(2.5f));
            EditIsCaught(-7.25, BitConverter.DoubleToUInt64Bits(-7.25));
            EditIsCaught(true, 1UL);
        }
        finally
        {
            // Without this the static event would keep calling into a finished test.
            TamperReport.Detected -= Note;
        }

        // The first argument is the superset: the four kinds must be among the reports, and
        // further ones do no harm.
        Assert.Subset(reported.ToHashSet(), new HashSet<string> { "Guarded<Int32>", "Guarded<Single>", "Guarded<Double>", "Guarded<Boolean>" });
    }

    [Fact]
    public void A_value_wider_than_eight_bytes_is_refused()
    {
        // A decimal takes 16 bytes, twice what a holder accepts.
        Assert.Throws<NotSupportedException>(() => new Guarded<decimal>(1m));
        Assert.Equal("1.5", new Guarded<float>(1.5f).ToString());
        Assert.Equal("True", new Guarded<bool>(true).ToString());
    }

    [Fact]
    public void Records_carry_the_plain_value_in_json()
    {
        var record = new Stats { Coins = 12, Speed = 1.5f, Alive = true, Clock = 2.25 };
        string json = EngineJson.ToJson(record);

        // Guarded members appear as bare numbers and booleans, so neither the masking nor the
        // holder's inner fields leak into saved data.
        Assert.Equal("""{"coins":12,"speed":1.5,"alive":true,"clock":2.25}""", json);
        var back = EngineJson.FromJson<Stats>(json);
        Assert.Equal(12, (int)back.Coins);
        Assert.Equal(2.25, (double)back.Clock);
    }

    /// <summary>
    /// Takes the value together with its unmasked bit pattern, widened to 64 bits, so the raw
    /// memory can be searched for it.
    /// </summary>
    private static void EditIsCaught<T>(T value, ulong plainBits)
        where T : unmanaged, IEquatable<T>
    {
        var holder = new Guarded<T>(value);
        // Views the holder itself, not a copy, as three 64-bit words, so writing to the span edits
        // the holder. This relies on the holder being 24 bytes; if its layout changes, the word
        // count and the index used below must follow.
        Span<ulong> words = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.As<Guarded<T>, ulong>(ref holder), 3);
        Assert.DoesNotContain(plainBits, words.ToArray());

        int before = TamperReport.Count;
        Assert.Equal(value, holder.Value);
        // An untouched holder must read back without raising a report.
        Assert.Equal(before, TamperReport.Count);

        // A memory editor writes the masked word without knowing the key and check.
        words[1] ^= 0x40;
        // The result is discarded; the read is needed only because it runs the check.
        _ = holder.Value;
        Assert.True(TamperReport.Count > before);
    }

    private sealed class Stats
    {
        public Guarded<int> Coins;
        public Guarded<float> Speed;
        public Guarded<bool> Alive;
        public Guarded<double> Clock;
    }
}
