/*
 * Checks scene loading, object templates and named data assets, each on a fresh Runtime. Scenes
 * are registered as builder callbacks and loaded by name, templates build objects through a
 * factory delegate, and assets are found by type and name. Results are judged by object identity,
 * build counts, names and the callbacks that probes record.
 */
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Loading_a_scene_destroys_everything_but_the_survivors_and_builds_the_new_one()
    {
        var rt = new Runtime();
        var journal = new List<string>();
        rt.Scenes.Register("MainMenu", b =>
        {
            b.Add("menu").AddComponent(new Probe { Journal = journal, Label = "menu" });
            var keeper = b.Add("keeper");
            keeper.AddComponent(new Probe { Journal = journal, Label = "keeper" });
            // Marks this root as a survivor, so it must still be there after PlayScene replaces
            // the rest.
            keeper.DontDestroyOnLoad();
        });
        rt.Scenes.Register("PlayScene", b => b.Add("play").AddComponent(new Probe { Journal = journal, Label = "play" }));
        var loaded = new List<string>();
        rt.Scenes.SceneLoaded += loaded.Add;

        rt.Scenes.LoadScene("MainMenu");
        Assert.Equal("MainMenu", rt.Scenes.ActiveSceneName);
        rt.Step(0.02);

        // Asked for during a frame, the load waits for the end of that frame.
        rt.Add(new SceneObject("loader")).AddComponent(new Hook { OnUpdate = () => rt.Scenes.LoadScene("PlayScene") });
        // The hook asks for the load in its update, and the load is complete when this Step
        // returns. The loader object is not a survivor, so it goes away with the menu and cannot
        // ask again.
        rt.Step(0.02);
        Assert.Equal("PlayScene", rt.Scenes.ActiveSceneName);
        Assert.Equal(["MainMenu", "PlayScene"], loaded);
        Assert.Contains("menu.OnDestroy", journal);
        Assert.DoesNotContain("keeper.OnDestroy", journal);
        // Sorted by name because the order of the roots is not under test.
        Assert.Equal(["keeper", "play"], rt.Roots.Select(r => r.Name).Order());
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void Instantiating_a_template_builds_a_fresh_copy_under_a_parent()
    {
        var rt = new Runtime();
        // Counts runs of the factory, which shows that each instance is built anew and not shared.
        int builds = 0;
        var template = new ObjectTemplate("coin", () =>
        {
            builds++;
            var o = new SceneObject("coin") { Tag = "Collectable" };
            return o;
        });
        var parent = rt.Add(new SceneObject("obstacle"));
        parent.Transform.Position = new(5, 0, 0);

        Assert.Equal("Collectable", template.Tag);
        var a = rt.Instantiate(template, parent.Transform);
        var b = rt.Instantiate(template, new System.Numerics.Vector3(1, 2, 0), System.Numerics.Quaternion.Identity);

        Assert.NotSame(a, b);
        Assert.Equal(3, builds); // prototype + two instances
        Assert.Same(parent.Transform, a.Transform.Parent);
        // The coin is built at the origin, so under a parent at x = 5 its world position equals
        // the parent's.
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), a.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), b.Transform.Position);
        // The prototype serves reads such as Tag without ever joining the runtime.
        Assert.False(template.Prototype.IsLive);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
    }

    [Fact]
    public void Data_assets_resolve_to_one_shared_instance_per_name()
    {
        var rt = new Runtime();
        var a = rt.Assets.GetOrCreate<Named>("showLoading");
        var b = rt.Assets.GetOrCreate<Named>("showLoading");
        Assert.Same(a, b);
        Assert.Equal("showLoading", a.Name);
        // The name is part of the key: the same type under another name gives another instance.
        Assert.NotSame(a, rt.Assets.GetOrCreate<Named>("hideLoading"));
    }

    /// <summary>
    /// Adds nothing to its base; it gives GetOrCreate a concrete type to build, and its Name comes
    /// from the lookup.
    /// </summary>
    private sealed class Named : DataAsset
    {
    }
}
