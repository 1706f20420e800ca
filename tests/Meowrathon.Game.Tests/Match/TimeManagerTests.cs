/*
 * Checks how TimeManager turns frame time into tick events and how it stays a single instance. The
 * constructor wires a listener that records the frame number of each raised tick, and the tests
 * add managers to the same runtime, step it by chosen durations, then compare recorded frames and
 * leftover time.
 */
using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Tests.Match;

/// <summary>
/// TimeManager.Instance is static, so tests sharing it must not run in parallel; xUnit runs one
/// collection's tests sequentially.
/// </summary>
[Collection(Singletons.Name)]
public sealed class TimeManagerTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly GameEvent _tick = new() { Name = "tick" };
    private readonly List<long> _tickFrames = new();

    public TimeManagerTests()
    {
        // Frames here may be far longer than the engine's usual hitch guard.
        _rt.Time.MaximumDeltaTime = 1000;
        var entry = new EventAndResponse { GameEvent = _tick };
        entry.Response.AddListener(() => _tickFrames.Add(_rt.Time.FrameCount));
        var listener = new EventListener();
        listener.EventAndResponses.Add(entry);
        _rt.Add(new SceneObject("listener")).AddComponent(listener);
    }

    /// <summary>
    /// The static instance outlives a test; left set, it would make the next test's manager a
    /// duplicate.
    /// </summary>
    public void Dispose() => TimeManager.Instance = null;

    private TimeManager Add(string name = "time")
    {
        var obj = new SceneObject(name);
        var manager = obj.AddComponent(new TimeManager { TimestepEvent = _tick });
        _rt.Add(obj);
        return manager;
    }

    [Fact]
    public void Frames_of_half_a_second_tick_every_hundred_frames()
    {
        var manager = Add();
        for (int i = 0; i < 250; i++)
        {
            _rt.Step(0.5);
        }

        // 250 frames of 0.5 make 125 seconds: ticks at 50 and 100, with 25 left.
        Assert.Equal([100, 200], _tickFrames);
        Assert.Equal(25f, manager.TimeSinceTick, 3);
    }

    [Fact]
    public void One_long_frame_ticks_once_and_keeps_the_rest()
    {
        var manager = Add();
        _rt.Step(120);

        Assert.Single(_tickFrames);
        // Only one timestep of 50 is taken from the 120, leaving 70.
        Assert.Equal(70f, manager.TimeSinceTick, 3);
    }

    [Fact]
    public void A_second_manager_removes_only_itself_and_the_first_survives_scene_changes()
    {
        var first = Add("first");
        _rt.Scenes.Register("next", _ => { });
        var duplicateObj = new SceneObject("second");
        duplicateObj.AddComponent(new EventRaiser());
        // With a timestep of 1, the 2-second step would record a tick if this duplicate ran.
        var duplicate = duplicateObj.AddComponent(new TimeManager { TimestepEvent = _tick, Timestep = 1 });
        _rt.Add(duplicateObj);
        _rt.Step(2);

        Assert.Same(first, TimeManager.Instance);
        Assert.True(duplicate.IsDestroyed);
        Assert.False(duplicateObj.IsDestroyed);
        Assert.NotNull(duplicateObj.GetComponent<EventRaiser>());
        Assert.Empty(_tickFrames);

        _rt.Scenes.LoadScene("next");
        Assert.False(first.IsDestroyed);
        Assert.True(duplicateObj.IsDestroyed);
    }
}
