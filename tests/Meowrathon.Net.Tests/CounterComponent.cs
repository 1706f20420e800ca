/*
 * Gives tests a component whose replicated values, remote calls and lifecycle callbacks leave
 * traces in plain lists. The constructor registers the variables and calls; their handlers and the
 * overrides then append to those lists, so a test can check what ran and in which order.
 */
namespace Meowrathon.Net.Tests;

/// <summary>A networked component with a bit of everything: two replicated variables and one call of each kind.</summary>
internal sealed class CounterComponent : NetworkComponent
{
    public CounterComponent()
    {
        Score = Replicated(0);
        Label = Replicated<string?>(null, (_, now) => LabelChanges.Add(now));
        Hello = RegisterClientCall<string>("RpcHello", text => Received.Add($"hello {text} server={IsServer}"));
        Poke = RegisterTargetCall<int>("TargetPoke", n => Received.Add($"poke {n}"));
        // Changes the replicated score and records who asked; -1 stands for a call without a
        // sender.
        Add = RegisterCommand<int>("CmdAdd", n =>
        {
            Score.Value += n;
            Senders.Add(CallSender?.ConnectionId ?? -1);
        });
        // Waives the authority requirement, unlike the command above, and records no sender.
        AnyoneAdd = RegisterCommand<int>("CmdAnyoneAdd", n => Score.Value += n, requiresAuthority: false);
    }

    public ReplicatedVar<int> Score { get; }

    public ReplicatedVar<string?> Label { get; }

    public NetworkCall<string> Hello { get; }

    public NetworkCall<int> Poke { get; }

    public NetworkCall<int> Add { get; }

    public NetworkCall<int> AnyoneAdd { get; }

    public List<string> Received { get; } = new();

    public List<string?> LabelChanges { get; } = new();

    public List<int> Senders { get; } = new();

    public List<string> Events { get; } = new();

    protected internal override void OnStartServer() => Events.Add("server");

    /// <summary>
    /// Stores the score as it stands at this moment, which shows whether its value arrived before
    /// the callback.
    /// </summary>
    protected internal override void OnStartClient() => Events.Add($"client score={Score.Value}");

    protected internal override void OnStartAuthority() => Events.Add("authority");

    protected internal override void OnStartLocalPlayer() => Events.Add("local player");

    protected internal override void OnStopClient() => Events.Add("stop client");
}
