/*
 * Checks how a map is chosen at random, by force or by name, and how competing managers settle
 * which one stays. The Manager helper builds each one on its own scene object in a shared runtime
 * and steps once. The first manager claims a static singleton that outlives the runtime, so
 * Dispose clears it after each test.
 */
using Meowrathon.Engine;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Tests.Match;

/// <summary>
/// The static singleton is shared state, and xUnit does not run tests of one collection in
/// parallel.
/// </summary>
[Collection(Singletons.Name)]
public sealed class MapManagerTests : IDisposable
{
    private readonly Runtime _rt = new();

    public void Dispose() => MapManager.Singleton = null;

    private MapManager Manager(params string[] names)
    {
        // The maps are filled in before the component is attached and stepped, so it starts with
        // its full list.
        var manager = new MapManager();
        foreach (string name in names)
        {
            manager.Maps.Add(new Map { Name = name });
        }

        _rt.Add(new SceneObject("maps")).AddComponent(manager);
        _rt.Step(0.02);
        return manager;
    }

    [Fact]
    public void Random_selection_never_draws_the_first_map()
    {
        var manager = Manager("Random", "Garden");
        for (int i = 0; i < 50; i++)
        {
            manager.SelectRandomMap();
            Assert.Equal("Garden", manager.CurrentlySelectedMap?.Name);
        }

        // This manager comes second and its object is destroyed, but drawing still works from its
        // own list.
        var three = Manager("Random", "Garden", "Alley");
        var drawn = Enumerable.Range(0, 200).Select(_ => three.GetRandomMap()!.Name).ToHashSet();
        // Sorted, because the order of the draws is random.
        Assert.Equal(["Alley", "Garden"], drawn.Order());
    }

    [Fact]
    public void A_forced_map_wins_every_later_selection_unless_it_is_the_random_placeholder()
    {
        var manager = Manager("Random", "Garden", "Alley", "Frost");

        manager.ForceSelectMap("Frost");
        manager.SelectRandomMap();
        manager.SelectRandomMap();
        Assert.Equal("Frost", manager.CurrentlySelectedMap?.Name);

        manager.ForceSelectMap("Random");
        // The placeholder is stored as the forced map, yet the draws below treat it as no force at
        // all.
        Assert.Equal("Random", manager.ForceSelect?.Name);
        var drawn = Enumerable.Range(0, 100).Select(_ =>
        {
            manager.SelectRandomMap();
            return manager.CurrentlySelectedMap!.Name;
        }).ToHashSet();
        Assert.DoesNotContain("Random", drawn);
        Assert.True(drawn.Count > 1);

        // An unknown name lifts the force.
        manager.ForceSelectMap("Nowhere");
        Assert.Null(manager.ForceSelect);
    }

    [Fact]
    public void Selecting_by_name_takes_the_last_exact_match_or_nothing()
    {
        var manager = Manager("Random", "Garden", "Alley", "Garden");

        manager.SetMapByName("Garden");
        // Compared by reference, since both entries called Garden would pass a comparison by name.
        Assert.Same(manager.Maps[3], manager.CurrentlySelectedMap);

        manager.SetMapByName("garden");
        // Case counts, and a miss clears the earlier selection instead of keeping it.
        Assert.Null(manager.CurrentlySelectedMap);

        manager.SetMapByName("Alley");
        manager.SetMapByName(null);
        Assert.Null(manager.CurrentlySelectedMap);
    }

    [Fact]
    public void The_first_manager_is_the_singleton_and_survives_while_a_later_one_destroys_its_object()
    {
        var first = Manager("Random", "Garden");
        var second = Manager("Random", "Alley");

        Assert.Same(first, MapManager.Singleton);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(first.SceneObject.SurvivesSceneChanges);
    }

    [Fact]
    public void With_fewer_than_two_maps_a_random_draw_falls_back_instead_of_failing()
    {
        Assert.Equal("Garden", Manager("Garden").GetRandomMap()?.Name);
        // Lets the next manager be the first again.
        MapManager.Singleton = null;
        Assert.Null(Manager().GetRandomMap());
    }
}
