/*
 * Pins down how a GameEvent serves its listeners: the order, the payload slots, and what happens
 * when a response changes the channel or throws in the middle of a raise. Each test puts listeners
 * on scene objects in one runtime, raises the shared channel and compares the calls recorded. A
 * label enters the list at the moment its response runs, so the list is the evidence of order.
 * xUnit builds a new instance for each test, so no registration or recorded call carries over.
 */
using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Tests.Core;

public class ChannelTests
{
    private readonly Runtime _rt = new();
    private readonly GameEvent _channel = new() { Name = "channel" };
    /// <summary>
    /// Tests that raise again after an assertion clear this first, so each assertion covers one
    /// raise.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// The entries go in before the component joins its object and the runtime, so they are there
    /// when it registers. No Register call is needed: the listener puts itself on the channels its
    /// entries name.
    /// </summary>
    private EventListener Listener(string label, params EventAndResponse[] entries)
    {
        var obj = new SceneObject(label);
        var listener = new EventListener();
        listener.EventAndResponses.AddRange(entries);
        obj.AddComponent(listener);
        _rt.Add(obj);
        return listener;
    }

    /// <summary>
    /// Without a channel the entry answers the shared one. An entry for another channel would
    /// betray itself by its label if a raise of the shared one ran it.
    /// </summary>
    private EventAndResponse Entry(string label, GameEvent? channel = null)
    {
        var entry = new EventAndResponse { Name = label, GameEvent = channel ?? _channel };
        entry.Response.AddListener(() => _calls.Add(label));
        return entry;
    }

    [Fact]
    public void The_newest_listener_is_served_first_and_a_reenabled_one_becomes_the_newest()
    {
        var a = Listener("A", Entry("A"));
        var b = Listener("B", Entry("B"));

        _channel.Raise();
        Assert.Equal(["B", "A"], _calls);

        _calls.Clear();
        a.Enabled = false;
        _channel.Raise();
        Assert.Equal(["B"], _calls);

        _calls.Clear();
        // Enabling puts A back at the newest end instead of its old place, which turns B, A into
        // A, B.
        a.Enabled = true;
        _channel.Raise();
        Assert.Equal(["A", "B"], _calls);

        _calls.Clear();
        _rt.Step(0.02);
        // Destroying the object has to take its listener off the channel as well, so only A
        // answers the next raise.
        SceneObject.DestroyImmediate(b.SceneObject);
        _channel.Raise();
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void Two_entries_for_one_channel_register_once_and_run_later_entry_first()
    {
        var other = new GameEvent { Name = "other" };
        // L names the channel twice, in E1 and E2. Registered once per entry, it would run both
        // entries twice and record four calls. X stays silent because its own channel is not
        // raised.
        Listener("L", Entry("E1"), Entry("X", other), Entry("E2"));

        _channel.Raise();

        Assert.Equal(["E2", "E1"], _calls);
        Assert.Single(_channel.Listeners);
        Assert.Single(other.Listeners);
    }

    [Fact]
    public void Every_list_runs_in_the_fixed_order_with_its_slots_and_identity_string_comes_before_identity_int()
    {
        // The lists are subscribed in exactly the reverse of the expected order, so the result can
        // only come from the order of dispatch.
        var entry = new EventAndResponse { GameEvent = _channel };
        entry.ResponseForSentStringAndCallbacks.AddListener((s, first, second) => _calls.Add($"callbacks {s} {first != null} {second == null}"));
        // The argument orders differ: this list gets the value first and then the id (7 42), the
        // string one gets the id first (42 hi).
        entry.ResponseForSentIdAndInt.AddListener((value, id) => _calls.Add($"idInt {value} {id}"));
        entry.ResponseForSentIdAndString.AddListener((id, s) => _calls.Add($"idString {id} {s}"));
        entry.ResponseForSentBool.AddListener(b => _calls.Add($"bool {b}"));
        entry.ResponseForSentFloat.AddListener(f => _calls.Add($"float {f}"));
        entry.ResponseForSentInt.AddListener(i => _calls.Add($"int {i}"));
        entry.ResponseForSentString.AddListener(s => _calls.Add($"string {s}"));
        entry.Response.AddListener(() => _calls.Add("plain"));
        Listener("L", entry);

        _channel.SentString = "hi";
        _channel.SentInt = 7;
        _channel.SentFloat = 1.5f;
        _channel.SentBool = true;
        _channel.ObjectId = 42;
        // Only the first callback is set, so the second must arrive as null; both checks then
        // print True.
        _channel.FirstCallback = _ => { };
        _channel.Raise();

        Assert.Equal(
            ["plain", "string hi", "int 7", "float 1.5", "bool True", "idString 42 hi", "idInt 7 42", "callbacks hi True True"],
            _calls);
    }

    [Fact]
    public void A_response_that_raises_the_channel_again_changes_what_the_later_lists_read()
    {
        var entry = new EventAndResponse { GameEvent = _channel };
        entry.ResponseForSentString.AddListener(s =>
        {
            _calls.Add($"string {s}");
            // The guard ends the recursion: the nested raise delivers "inner", which does not
            // raise again.
            if (s == "outer")
            {
                _channel.SentString = "inner";
                _channel.SentInt = 2;
                _channel.Raise();
            }
        });
        entry.ResponseForSentInt.AddListener(i => _calls.Add($"int {i}"));
        Listener("L", entry);

        _channel.SentString = "outer";
        _channel.SentInt = 1;
        _channel.Raise();

        // The inner dispatch runs whole inside the outer one; the outer int list then reads the new slot.
        Assert.Equal(["string outer", "string inner", "int 2", "int 2"], _calls);
    }

    [Fact]
    public void A_listener_that_leaves_during_its_response_does_not_stop_the_others()
    {
        Listener("A", Entry("A"));
        var leaving = Entry("B");
        var b = Listener("B", leaving);
        // Runs as the second response of B's entry, after "B" is recorded. A is older and still
        // waiting at that moment, so it shows whether the removal upsets the rest of the walk.
        leaving.Response.AddListener(() => _channel.DeRegister(b));
        Listener("C", Entry("C"));

        _channel.Raise();
        Assert.Equal(["C", "B", "A"], _calls);

        _calls.Clear();
        _channel.Raise();
        Assert.Equal(["C", "A"], _calls);
    }

    [Fact]
    public void A_listener_removing_itself_and_one_already_served_still_lets_the_walk_finish()
    {
        var a = Listener("A", Entry("A"));
        var b = Listener("B", Entry("B"));
        var c = Listener("C", Entry("C"));
        // Added last, so it runs before B's first entry. With A, B, C registered, the walk stands
        // at B when C and B are removed, and the list shrinks to A alone. B's remaining entry
        // still runs, then A.
        var killer = Entry("B-kills");
        killer.Response.AddListener(() =>
        {
            _channel.DeRegister(c);
            _channel.DeRegister(b);
        });
        b.EventAndResponses.Add(killer);

        _channel.Raise();

        Assert.Equal(["C", "B-kills", "B", "A"], _calls);
        Assert.Equal([a], _channel.Listeners);
    }

    [Fact]
    public void A_throwing_response_reaches_the_raiser_and_the_older_listeners_are_not_served()
    {
        // A is registered first and so served last; an empty record proves the exception ended the
        // walk before A. Assert.Throws wants the exact type, so the exception must arrive
        // unwrapped.
        Listener("A", Entry("A"));
        var boom = new EventAndResponse { GameEvent = _channel };
        boom.Response.AddListener(() => throw new InvalidOperationException("boom"));
        Listener("B", boom);

        Assert.Throws<InvalidOperationException>(_channel.Raise);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Register_and_deregister_are_idempotent()
    {
        // The helper has already put the listener on the channel, so the Register below is a
        // repeat, and so is the second DeRegister.
        var l = Listener("A", Entry("A"));
        _channel.Register(l);
        _channel.DeRegister(l);
        _channel.DeRegister(l);
        _channel.Raise();

        Assert.Empty(_calls);
        Assert.Empty(_channel.Listeners);
    }
}
