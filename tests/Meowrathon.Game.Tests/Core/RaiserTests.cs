/*
 * Checks what the raisers write into a channel when they raise it, and how often a continuous
 * raiser fires. The constructor puts a listener on the shared channel that notes three payload
 * slots at each raise, and collects the runtime's log lines. Tests make their raiser on an object
 * named "button" and step the runtime by hand where time matters.
 */
using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Tests.Core;

public class RaiserTests
{
    private readonly Runtime _rt;
    private readonly List<string> _log = new();
    private readonly GameEvent _channel = new() { Name = "channel" };
    private readonly List<(string S, int I, float F)> _seen = new();

    public RaiserTests()
    {
        var log = new EngineLog();
        log.AddSink((_, line) => _log.Add(line));
        _rt = new Runtime(log);
        var entry = new EventAndResponse { GameEvent = _channel };
        // Reads the slots from the channel itself, so each tuple also shows the slots the raiser
        // left alone.
        entry.Response.AddListener(() => _seen.Add((_channel.SentString, _channel.SentInt, _channel.SentFloat)));
        var listener = new EventListener();
        listener.EventAndResponses.Add(entry);
        _rt.Add(new SceneObject("listener")).AddComponent(listener);
    }

    /// <summary>
    /// The set-up runs after the shared channel is assigned, so it can replace it, even with null,
    /// and before the raiser joins the runtime.
    /// </summary>
    private T Raiser<T>(Action<T> setUp)
        where T : EventRaiser, new()
    {
        var raiser = new T { EventToRaise = _channel };
        setUp(raiser);
        _rt.Add(new SceneObject("button")).AddComponent(raiser);
        return raiser;
    }

    [Fact]
    public void The_fixed_payload_is_written_only_where_set_and_other_slots_keep_earlier_values()
    {
        var raiser = Raiser<EventRaiser>(_ => { });
        _channel.SentString = "earlier";
        _channel.SentFloat = 3.5f;

        raiser.RaiseEventWithInt(9);
        // An empty string counts as set and overwrites "earlier". The int has no fixed value here,
        // so the second raise still carries the 9 of the first.
        raiser.StringToSend = string.Empty;
        raiser.FloatToSend = 0.25f;
        raiser.RaiseEvent();

        Assert.Equal([("earlier", 9, 3.5f), (string.Empty, 9, 0.25f)], _seen);
    }

    [Fact]
    public void A_raiser_without_a_channel_logs_its_object_and_raises_nothing()
    {
        var raiser = Raiser<EventRaiser>(r => r.EventToRaise = null);

        raiser.RaiseEvent();
        raiser.RaiseEventWithInt(5);

        Assert.Empty(_seen);
        // Each of the two calls logs once, naming the object. The int slot still at 0 shows that
        // the 5 was not written anywhere.
        Assert.Equal(2, _log.Count(line => line.Contains("'button'", StringComparison.Ordinal)));
        Assert.Equal(0, _channel.SentInt);
    }

    [Theory]
    [InlineData(false, 3)] // frames of 0.04, 0.04 and 0.02 s: three frame updates, five physics steps
    [InlineData(true, 5)]
    public void A_continuous_raiser_raises_once_per_frame_or_physics_step_until_stopped(bool inPhysicsStep, int expectedRaises)
    {
        var raiser = Raiser<EventRaiserContinuous>(r =>
        {
            r.RaiseInPhysicsStep = inPhysicsStep;
            r.StringToSend = "held";
        });
        _rt.Step(0.1);

        Assert.Empty(_seen);
        raiser.StartRaisingEvent();
        // Starting writes the payload at once. The exact counts below leave no room for a raise at
        // the start itself.
        Assert.Equal("held", _channel.SentString);
        Assert.True(raiser.IsRaising);

        // In physics steps of 0.02 s these frames hold 2 + 2 + 1 = 5, against three frame updates.
        _rt.Step(0.04);
        _rt.Step(0.04);
        _rt.Step(0.02);
        Assert.Equal(expectedRaises, _seen.Count);

        raiser.StopRaisingEvent();
        _rt.Step(0.1);
        Assert.Equal(expectedRaises, _seen.Count);
    }
}
