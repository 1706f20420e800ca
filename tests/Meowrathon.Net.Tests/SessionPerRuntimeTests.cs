/*
 * Replaces session managers in one runtime to check that NetworkSession and the scene's start
 * position follow the live one: the first blocks the second, and a third takes over once the first
 * is destroyed.
 */
using Meowrathon.Engine;

namespace Meowrathon.Net.Tests;

/// <summary>A runtime has one live session manager, and the start positions of its scenes go to that one.</summary>
public sealed class SessionPerRuntimeTests
{
    [Fact]
    public void A_second_manager_gives_way_while_the_first_lives_and_takes_over_once_it_is_gone()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("Play", b =>
        {
            // Each load of Play builds one start position, so a count of one means the manager
            // under test received it.
            var spawn = new SceneObject("Spawn");
            spawn.AddComponent<NetworkStartPosition>();
            b.Add(spawn);
        });
        var first = Add(runtime, "First");
        var second = Add(runtime, "Second");
        runtime.Scenes.LoadScene("Play");
        runtime.Step(1.0 / 60);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, runtime.Modules.NetworkSession);
        Assert.Single(first.StartPositions);

        // The step after Destroy matters: the slot is checked for null only once a frame has run,
        // and the third manager is added after that.
        SceneObject.Destroy(first.SceneObject);
        runtime.Step(1.0 / 60);
        Assert.Null(runtime.Modules.NetworkSession);
        var third = Add(runtime, "Third");
        runtime.Scenes.LoadScene("Play");
        runtime.Step(1.0 / 60);
        Assert.False(third.IsDestroyed);
        Assert.Same(third, runtime.Modules.NetworkSession);
        Assert.Single(third.StartPositions);
        SceneObject.Destroy(third.SceneObject);
        runtime.Step(1.0 / 60);
    }

    private static NetworkManager Add(Runtime runtime, string name)
    {
        var manager = new NetworkManager();
        runtime.Add(new SceneObject(name)).AddComponent(manager);
        return manager;
    }
}
