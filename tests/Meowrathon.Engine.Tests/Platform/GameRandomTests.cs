/*
 * Pins down the random source: the bounds of integer and float draws, repeatable sequences for a
 * seed, and the text form of new identifiers. Generators are built with fixed seeds, so the
 * statistical checks give the same outcome on each run.
 */
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Platform;

public class GameRandomTests
{
    [Fact]
    public void Integer_draws_cover_the_range_without_its_upper_bound()
    {
        var random = new GameRandom(7);
        var seen = new int[5];
        for (int i = 0; i < 5000; i++)
        {
            int n = random.Range(1, 6);
            Assert.InRange(n, 1, 5);
            // Values 1 to 5 go to slots 0 to 4; with 5000 draws each slot should hold about 1000.
            seen[n - 1]++;
        }

        // Every value turns up about a fifth of the time.
        Assert.All(seen, count => Assert.InRange(count, 850, 1150));
        // An empty or reversed range returns its first argument and does not throw.
        Assert.Equal(3, random.Range(3, 3));
        Assert.Equal(3, random.Range(3, 1));
        // The width of this range, 4294967295, does not fit in an int, so computing it in signed
        // arithmetic would overflow.
        Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Float_draws_reach_both_bounds_and_stay_inside_them()
    {
        // The largest raw number maps to exactly 1, which makes the upper bound of float draws
        // inclusive, unlike that of integer draws.
        Assert.Equal(0f, GameRandom.ToUnit(0));
        Assert.Equal(1f, GameRandom.ToUnit(uint.MaxValue));

        var random = new GameRandom(11);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(random.Range(-2.5f, 4f), -2.5f, 4f);
            Assert.InRange(random.Value, 0f, 1f);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(123);
        var b = new GameRandom(0);
        // Seeding again must replace the whole state, so that nothing of seed 0 shows in the
        // sequence.
        b.InitState(123);

        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Fact]
    public void Guids_are_version_four_in_lower_case_text()
    {
        var ids = Enumerable.Range(0, 100).Select(_ => GuidText.NewGuid()).ToList();

        // The fixed 4 is the version digit, and 8, 9, a or b opens the fourth group as the
        // variant.
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id));
        Assert.Equal(100, ids.Distinct().Count());
    }
}
