/*
 * Checks how movement and animator state travel between peers, and how received positions are
 * played back. One test runs a live host and client that both register the Cat template, steps
 * them together and waits for values set on the owning side to show up on the other. The other
 * test feeds hand-timed snapshots straight to a NetworkPositionSync, with no peers or frames.
 * TestAnimator supplies the parameters that NetworkAnimatorSync replicates and logs triggers so
 * that repeats can be counted.
 */
using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Net.Tests;

public class SyncTests
{
    [Fact]
    public void The_owners_position_and_animator_reach_the_other_peer()
    {
        var (host, client) = Frames.HostAndClient(p => p.Manager.Spawnables.Register(Cat));
        using var disposeHost = host;
        using var disposeClient = client;
        // The host also holds a connection to itself, so the remote one is picked by IsLocal.
        var conn = host.Manager.Server.Connections.Single(c => !c.IsLocal);
        var hostCat = host.Runtime.Instantiate(Cat);
        host.Manager.AddPlayerForConnection(conn, hostCat);
        Frames.Until(() => client.Manager.ClientObjects.Values.Any(i => i.IsLocalPlayer), host, client);
        var own = client.Manager.ClientObjects.Values.Single(i => i.IsLocalPlayer).SceneObject;
        Assert.Same(own.GetComponent<NetIdentity>(), client.Manager.LocalPlayer);
        var ownAnimator = own.GetComponent<TestAnimator>()!;
        var hostAnimator = hostCat.GetComponent<TestAnimator>()!;

        // The client moves its own cat; the host's copy follows, interpolated.
        for (int i = 1; i <= 20; i++)
        {
            // The last pass sets x to 20 * 0.1 = 2, the position awaited on the host below.
            own.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            Frames.Run(1, host, client);
        }

        ownAnimator.SetBool("isGrounded", true);
        // The trigger goes through the sync component, not the animator. The owner's log must
        // still end up with exactly one Jump, so the trigger has to fire locally once and must not
        // be played again when it comes back.
        own.GetComponent<NetworkAnimatorSync>()!.SetTrigger("Jump");
        Frames.Until(() => Vector3.Distance(hostCat.Transform.Position, new Vector3(2, 0, 0)) < 0.001f
            && hostAnimator.GetBool("isGrounded") && hostAnimator.Triggers.Count == 1, host, client);

        Assert.Equal(new[] { "Jump" }, hostAnimator.Triggers);
        Assert.Equal(new[] { "Jump" }, ownAnimator.Triggers);

        // The host's own cat: the host is its authority, and the client plays it back.
        var hostsOwn = host.Runtime.Instantiate(Cat);
        host.Manager.AddPlayerForConnection(host.Manager.Server.LocalConnection!, hostsOwn);
        Frames.Until(() => client.Manager.ClientObjects.Count == 2, host, client);
        // NetId is the same on both peers, so the host's id finds the client's copy.
        var copy = client.Manager.ClientObjects[hostsOwn.GetComponent<NetIdentity>()!.NetId].SceneObject;
        Assert.Same(hostsOwn.GetComponent<NetIdentity>(), host.Manager.LocalPlayer);
        hostsOwn.Transform.Position = new Vector3(-4, 1, 0);
        hostsOwn.GetComponent<TestAnimator>()!.SetFloat("speed", 2.5f);
        Frames.Until(() => copy.Transform.Position == new Vector3(-4, 1, 0) && copy.GetComponent<TestAnimator>()!.GetFloat("speed") == 2.5f, host, client);
    }

    [Fact]
    public void Playback_interpolates_between_received_positions_and_holds_the_newest()
    {
        var sync = new NetworkPositionSync();
        sync.AddSnapshot(1.0, new Vector3(0, 0, 0));
        sync.AddSnapshot(1.1, new Vector3(1, 0, 0));
        sync.AddSnapshot(1.05, new Vector3(9, 9, 9)); // late and out of order: ignored
        sync.AddSnapshot(1.3, new Vector3(1, 2, 0));

        // Time 1.05 is halfway between 1.0 and 1.1, giving x = 0.5. Had the late snapshot been
        // kept, its own time would return (9, 9, 9).
        Assert.Equal(new Vector3(0.5f, 0, 0), sync.Sample(1.05));
        // Time 1.2 is halfway between 1.1 and 1.3, so y is (0 + 2) / 2 = 1 while x stays at 1.
        Assert.Equal(new Vector3(1, 1, 0), sync.Sample(1.2));
        // Beyond the newest snapshot the position is held, not extrapolated.
        Assert.Equal(new Vector3(1, 2, 0), sync.Sample(5));
        Assert.Equal(Vector3.Zero, sync.Sample(0.5));
    }

    /// <summary>
    /// Both peers register this one template, while each instantiation runs the factory and gets
    /// its own object and components.
    /// </summary>
    private static readonly ObjectTemplate Cat = new("Cat", () =>
    {
        var o = new SceneObject("Cat") { Tag = "Player" };
        o.AddComponent<NetIdentity>();
        o.AddComponent<TestAnimator>();
        o.AddComponent<NetworkPositionSync>();
        o.AddComponent<NetworkAnimatorSync>();
        return o;
    });

    /// <summary>A minimal animator: named parameters in a table, and a log of the triggers set.</summary>
    private sealed class TestAnimator : Component, IReplicatedAnimator
    {
        /// <summary>
        /// Bools, floats and integers share this table as doubles. A name that was never set reads
        /// as 0 or false, and triggers are kept in their own list instead.
        /// </summary>
        private readonly Dictionary<string, double> _values = new();

        public IReadOnlyList<AnimatorParameter> Parameters { get; } = new[]
        {
            new AnimatorParameter("isGrounded", AnimatorParameterKind.Bool),
            new AnimatorParameter("speed", AnimatorParameterKind.Float),
            new AnimatorParameter("Jump", AnimatorParameterKind.Trigger),
        };

        public List<string> Triggers { get; } = new();

        public event Action<string>? TriggerSet;

        public bool GetBool(string name) => _values.GetValueOrDefault(name) != 0;

        public void SetBool(string name, bool value) => _values[name] = value ? 1 : 0;

        public float GetFloat(string name) => (float)_values.GetValueOrDefault(name);

        public void SetFloat(string name, float value) => _values[name] = value;

        public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);

        public void SetInteger(string name, int value) => _values[name] = value;

        public void SetTrigger(string name)
        {
            // The log is written before the event is raised, so a subscriber already finds the
            // trigger in it.
            Triggers.Add(name);
            TriggerSet?.Invoke(name);
        }
    }
}
