using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Tests.Core;

public class ChannelTests
{
    private readonly Runtime _rt = new();
    private readonly Channel<int> _channel = new("channel");
    private readonly List<string> _calls = new();

    /// <summary>What is done to the three listeners A, B and C (registered in that order) before the raise.</summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "nothing", "C B A" },
        { "B disabled", "C A" },
        { "B disabled and enabled again", "B C A" },
        { "B's object inactive", "C A" },
        { "B's object inactive and active again, twice", "B C A" },
        { "B enabled again while enabled", "C B A" },
        { "B destroyed", "C A" },
        { "A answers a second time, added while live", "A2 C B A" },
        { "A's object inactive when it answers a second time, then active", "A2 A C B" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_newest_listener_is_served_first_and_listeners_follow_their_component(string change, string served)
    {
        var a = Listener("A");
        var b = Listener("B");
        Listener("C");

        switch (change)
        {
            case "B disabled":
                b.Enabled = false;
                break;
            case "B disabled and enabled again":
                b.Enabled = false;
                b.Enabled = true;
                break;
            case "B's object inactive":
                b.SceneObject.SetActive(false);
                break;
            case "B's object inactive and active again, twice":
                for (int i = 0; i < 2; i++)
                {
                    b.SceneObject.SetActive(false);
                    b.SceneObject.SetActive(true);
                }

                break;
            case "B enabled again while enabled":
                b.Enabled = true;
                break;
            case "B destroyed":
                SceneObject.DestroyImmediate(b.SceneObject);
                break;
            case "A answers a second time, added while live":
                a.SceneObject.Listen(_channel, _ => _calls.Add("A2"));
                break;
            case "A's object inactive when it answers a second time, then active":
                a.SceneObject.SetActive(false);
                a.SceneObject.Listen(_channel, _ => _calls.Add("A2"));
                a.SceneObject.SetActive(true);
                break;
        }

        _channel.Raise(1);

        Assert.Equal(served, string.Join(' ', _calls));
        Assert.Equal(served.Split(' ').Length, _channel.ListenerCount);
    }

    /// <summary>What B does to the listeners while it is served; the second raise shows who is still there.</summary>
    public static TheoryData<string, string, string> Departures => new()
    {
        { "leaves", "C B A", "C A" },
        { "removes C, already served, and leaves", "C B A", "A" },
        { "removes A before its turn", "C B", "C B" },
        { "removes A and brings it back", "C B", "A C B" },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_listener_leaving_during_a_raise_neither_skips_nor_repeats_anyone(string departure, string first, string second)
    {
        ChannelListener a = null!, b = null!, c = null!;
        a = Listener("A");
        bool done = false;
        b = Listener("B", () =>
        {
            if (done)
            {
                return;
            }

            done = true;
            switch (departure)
            {
                case "leaves":
                    b.Enabled = false;
                    break;
                case "removes C, already served, and leaves":
                    c.Enabled = false;
                    b.Enabled = false;
                    break;
                case "removes A before its turn":
                    a.Enabled = false;
                    break;
                case "removes A and brings it back":
                    a.Enabled = false;
                    a.Enabled = true;
                    break;
            }
        });
        c = Listener("C");

        _channel.Raise(1);
        Assert.Equal(first, string.Join(' ', _calls));

        _calls.Clear();
        _channel.Raise(2);
        Assert.Equal(second, string.Join(' ', _calls));
    }

    [Fact]
    public void A_throwing_response_reaches_the_raiser_the_older_listeners_are_not_served_and_the_next_raise_serves_all()
    {
        Listener("A");
        var b = new SceneObject("B");
        bool boom = true;
        b.Listen(_channel, _ =>
        {
            if (boom)
            {
                throw new InvalidOperationException("boom");
            }
        });
        _rt.Add(b);
        Listener("C");

        Assert.Throws<InvalidOperationException>(() => _channel.Raise(1));
        Assert.Equal("C", string.Join(' ', _calls));

        _calls.Clear();
        boom = false;
        _channel.Raise(2);
        Assert.Equal("C A", string.Join(' ', _calls));
    }

    [Fact]
    public void A_response_may_raise_again_with_a_new_payload_and_the_inner_raise_runs_whole_first()
    {
        var obj = new SceneObject("L");
        obj.Listen(_channel, n =>
        {
            _calls.Add($"first {n}");
            if (n == 1)
            {
                _channel.Raise(2);
            }
        });
        obj.Listen(_channel, n => _calls.Add($"second {n}"));
        _rt.Add(obj);
        var plain = new Channel("plain");
        _rt.Add(new SceneObject("P")).Listen(plain, () => _calls.Add("plain"));

        _channel.Raise(1);
        plain.Raise();

        // The later entry of one object is served first; each response keeps the payload it was handed.
        Assert.Equal(["second 1", "first 1", "second 2", "first 2", "plain"], _calls);
    }

    private ChannelListener Listener(string label, Action? then = null)
    {
        var obj = new SceneObject(label);
        obj.Listen(_channel, _ =>
        {
            _calls.Add(label);
            then?.Invoke();
        });
        _rt.Add(obj);
        return obj.GetComponent<ChannelListener>()!;
    }
}
