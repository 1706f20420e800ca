using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Tests.Match;

public sealed class TimeManagerTests
{
    private readonly Runtime _rt = new();
    private readonly Channel _tick = new("tick");
    private readonly List<long> _tickFrames = new();

    public TimeManagerTests()
    {
        // Frames here may be far longer than the engine's usual hitch guard.
        _rt.Time.MaximumDeltaTime = 1000;
        var listener = new SceneObject("listener");
        listener.Listen(_tick, () => _tickFrames.Add(_rt.Time.FrameCount));
        listener.DontDestroyOnLoad();
        _rt.Add(listener);
    }

    private TimeManager Add(Runtime? runtime = null, Channel? tick = null, float timestep = 50)
    {
        var obj = new SceneObject("time");
        var manager = obj.AddComponent(new TimeManager { TimestepEvent = tick ?? _tick, Timestep = timestep });
        (runtime ?? _rt).Add(obj);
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

        Assert.Equal([100, 200], _tickFrames);
        Assert.Equal(25f, manager.TimeSinceTick, 3);
    }

    [Fact]
    public void One_long_frame_ticks_once_and_keeps_the_rest()
    {
        var manager = Add();
        _rt.Step(120);

        Assert.Single(_tickFrames);
        Assert.Equal(70f, manager.TimeSinceTick, 3);
    }

    [Fact]
    public void The_clocks_of_two_runtimes_tick_each_on_their_own_and_survive_scene_loads()
    {
        var first = Add();
        var other = new Runtime();
        other.Time.MaximumDeltaTime = 1000;
        var otherTick = new Channel("tick");
        int otherTicks = 0;
        other.Add(new SceneObject("listener")).Listen(otherTick, () => otherTicks++);
        var second = Add(other, otherTick, timestep: 1);

        _rt.Step(2);
        other.Step(1.5);
        _rt.Scenes.Register("next", _ => { });
        _rt.Scenes.LoadScene("next");
        _rt.Step(49);

        Assert.False(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal([2], _tickFrames);
        Assert.Equal(1, otherTicks);
        Assert.Equal(0.5f, second.TimeSinceTick, 3);
    }
}
