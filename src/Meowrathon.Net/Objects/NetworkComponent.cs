using Meowrathon.Engine;

namespace Meowrathon.Net;

/// <summary>
/// Base of every networked component: the session flags of its object, the start and stop hooks,
/// replicated variables with a 64-bit dirty mask, and explicitly registered client calls, target
/// calls and commands. The object (or a parent) carries the <see cref="NetIdentity"/>; the session
/// adds one to the root of a spawned or scene object that lacks it.
/// </summary>
public abstract class NetworkComponent : Component
{
    private readonly List<Action<NetWriter>> _writers = new();
    private readonly List<Action<NetReader>> _readers = new();
    private readonly Dictionary<ushort, NetworkCall> _calls = new();
    private NetIdentity? _identity;

    /// <summary>The identity of the networked object this component belongs to.</summary>
    public NetIdentity? Identity => _identity ??= FindIdentity();

    /// <summary>The object's net id (0 while not spawned).</summary>
    public uint NetId => Identity?.NetId ?? 0;

    /// <summary>True on the host while the object is spawned there.</summary>
    public bool IsServer => Identity?.IsServer ?? false;

    /// <summary>True on a client (the host's own included) while the object is spawned there.</summary>
    public bool IsClient => Identity?.IsClient ?? false;

    /// <summary>True on the client whose player object this is.</summary>
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;

    /// <summary>True on the client that owns the object.</summary>
    public bool HasAuthority => Identity?.HasAuthority ?? false;

    /// <summary>Host side: the connection that owns the object, or null.</summary>
    public NetConnection? ConnectionToClient => Identity?.ConnectionToClient;

    /// <summary>The session the object is spawned in, or null.</summary>
    public NetworkManager? NetworkManager => Identity?.Manager;

    /// <summary>While a command's handler runs on the host: the connection that sent it.</summary>
    public NetConnection? CallSender { get; private set; }

    /// <summary>The bits of replicated variables changed since the last delta went out.</summary>
    public ulong DirtyBits { get; private set; }

    /// <summary>The component's place among its object's networked components.</summary>
    internal byte ComponentIndex { get; set; }

    /// <summary>Called on the host when the object is spawned there.</summary>
    protected internal virtual void OnStartServer()
    {
    }

    /// <summary>Called on the host when the object stops being spawned there.</summary>
    protected internal virtual void OnStopServer()
    {
    }

    /// <summary>Called on every client (the host's own included) when the object appears there, after its state is applied.</summary>
    protected internal virtual void OnStartClient()
    {
    }

    /// <summary>Called on a client when the object leaves it (despawned, destroyed or the client stops).</summary>
    protected internal virtual void OnStopClient()
    {
    }

    /// <summary>Called on the client that owns the object, after <see cref="OnStartClient"/>.</summary>
    protected internal virtual void OnStartAuthority()
    {
    }

    /// <summary>Called on the client whose player object this is, after <see cref="OnStartAuthority"/>.</summary>
    protected internal virtual void OnStartLocalPlayer()
    {
    }

    /// <summary>Marks replicated state as changed; the host sends a delta at the end of the frame.</summary>
    public void SetDirty(ulong bits)
    {
        DirtyBits |= bits;
        var id = Identity;
        if (id is { IsServer: true, QueuedDirty: false, Manager: not null })
        {
            id.Manager.QueueDirty(id);
        }
    }

    internal void ClearDirty() => DirtyBits = 0;

    /// <summary>Declares the next replicated variable; its bit is its declaration order (the first gets bit 0, value 1).</summary>
    protected ReplicatedVar<T> Replicated<T>(T initial = default!, Action<T, T>? changed = null)
    {
        if (_writers.Count >= 64)
        {
            throw new InvalidOperationException("A component can replicate at most 64 variables.");
        }

        var v = new ReplicatedVar<T>(this, _writers.Count, initial, changed);
        _writers.Add(v.Write);
        _readers.Add(v.Read);
        return v;
    }

    /// <summary>
    /// Writes the component's state: everything when <paramref name="initial"/>, else the dirty mask
    /// (packed unsigned 64-bit) and the variables whose bits are set. Override for a custom layout.
    /// </summary>
    protected internal virtual void SerializeState(NetWriter writer, bool initial)
    {
        if (initial)
        {
            foreach (var w in _writers)
            {
                w(writer);
            }

            return;
        }

        writer.WritePackedUInt64(DirtyBits);
        for (int i = 0; i < _writers.Count; i++)
        {
            if ((DirtyBits & (1UL << i)) != 0)
            {
                _writers[i](writer);
            }
        }
    }

    /// <summary>Reads what <see cref="SerializeState"/> wrote.</summary>
    protected internal virtual void DeserializeState(NetReader reader, bool initial)
    {
        if (initial)
        {
            foreach (var r in _readers)
            {
                r(reader);
            }

            return;
        }

        ulong mask = reader.ReadPackedUInt64();
        if (_readers.Count < 64 && (mask >> _readers.Count) != 0)
        {
            throw new MalformedMessageException($"Dirty mask {mask:x} names variables that {GetType().Name} does not have.");
        }

        for (int i = 0; i < _readers.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                _readers[i](reader);
            }
        }
    }

    /// <summary>Registers a client call (host to every client).</summary>
    protected NetworkCall0 RegisterClientCall(string name, Action handler, NetChannel channel = NetChannel.Reliable, bool includeOwner = true) =>
        Add(new NetworkCall0(this, name, CallKind.ClientCall, channel, handler) { IncludeOwner = includeOwner });

    /// <inheritdoc cref="RegisterClientCall(string, Action, NetChannel, bool)"/>
    protected NetworkCall<T1> RegisterClientCall<T1>(string name, Action<T1> handler, NetChannel channel = NetChannel.Reliable, bool includeOwner = true) =>
        Add(new NetworkCall<T1>(this, name, CallKind.ClientCall, channel, handler) { IncludeOwner = includeOwner });

    /// <inheritdoc cref="RegisterClientCall(string, Action, NetChannel, bool)"/>
    protected NetworkCall<T1, T2> RegisterClientCall<T1, T2>(string name, Action<T1, T2> handler, NetChannel channel = NetChannel.Reliable, bool includeOwner = true) =>
        Add(new NetworkCall<T1, T2>(this, name, CallKind.ClientCall, channel, handler) { IncludeOwner = includeOwner });

    /// <inheritdoc cref="RegisterClientCall(string, Action, NetChannel, bool)"/>
    protected NetworkCall<T1, T2, T3> RegisterClientCall<T1, T2, T3>(string name, Action<T1, T2, T3> handler, NetChannel channel = NetChannel.Reliable, bool includeOwner = true) =>
        Add(new NetworkCall<T1, T2, T3>(this, name, CallKind.ClientCall, channel, handler) { IncludeOwner = includeOwner });

    /// <summary>Registers a target call (host to one client); send it with <c>Invoke(target)</c> or <c>InvokeOn(target, ...)</c>.</summary>
    protected NetworkCall0 RegisterTargetCall(string name, Action handler, NetChannel channel = NetChannel.Reliable) =>
        Add(new NetworkCall0(this, name, CallKind.TargetCall, channel, handler));

    /// <inheritdoc cref="RegisterTargetCall(string, Action, NetChannel)"/>
    protected NetworkCall<T1> RegisterTargetCall<T1>(string name, Action<T1> handler, NetChannel channel = NetChannel.Reliable) =>
        Add(new NetworkCall<T1>(this, name, CallKind.TargetCall, channel, handler));

    /// <inheritdoc cref="RegisterTargetCall(string, Action, NetChannel)"/>
    protected NetworkCall<T1, T2> RegisterTargetCall<T1, T2>(string name, Action<T1, T2> handler, NetChannel channel = NetChannel.Reliable) =>
        Add(new NetworkCall<T1, T2>(this, name, CallKind.TargetCall, channel, handler));

    /// <summary>Registers a command (owner to host); <see cref="CallSender"/> names the sender while the handler runs.</summary>
    protected NetworkCall0 RegisterCommand(string name, Action handler, NetChannel channel = NetChannel.Reliable, bool requiresAuthority = true) =>
        Add(new NetworkCall0(this, name, CallKind.Command, channel, handler) { RequiresAuthority = requiresAuthority });

    /// <inheritdoc cref="RegisterCommand(string, Action, NetChannel, bool)"/>
    protected NetworkCall<T1> RegisterCommand<T1>(string name, Action<T1> handler, NetChannel channel = NetChannel.Reliable, bool requiresAuthority = true) =>
        Add(new NetworkCall<T1>(this, name, CallKind.Command, channel, handler) { RequiresAuthority = requiresAuthority });

    /// <inheritdoc cref="RegisterCommand(string, Action, NetChannel, bool)"/>
    protected NetworkCall<T1, T2> RegisterCommand<T1, T2>(string name, Action<T1, T2> handler, NetChannel channel = NetChannel.Reliable, bool requiresAuthority = true) =>
        Add(new NetworkCall<T1, T2>(this, name, CallKind.Command, channel, handler) { RequiresAuthority = requiresAuthority });

    /// <inheritdoc cref="RegisterCommand(string, Action, NetChannel, bool)"/>
    protected NetworkCall<T1, T2, T3> RegisterCommand<T1, T2, T3>(string name, Action<T1, T2, T3> handler, NetChannel channel = NetChannel.Reliable, bool requiresAuthority = true) =>
        Add(new NetworkCall<T1, T2, T3>(this, name, CallKind.Command, channel, handler) { RequiresAuthority = requiresAuthority });

    internal bool TryGetCall(ushort id, out NetworkCall call) => _calls.TryGetValue(id, out call!);

    // A call's handler runs between these two with its sender visible; the arguments are plain locals
    // of the typed call, so receiving one creates no closure.
    internal NetConnection? EnterCall(NetConnection? sender)
    {
        var previous = CallSender;
        CallSender = sender;
        return previous;
    }

    internal void LeaveCall(NetConnection? previous) => CallSender = previous;

    internal void LogNetworkWarning(string message) =>
        (SceneObject.Runtime?.Log ?? EngineLog.Detached).Warning(message);

    /// <summary>A component of a scene object without an identity gives its own object one, so the session can key it.</summary>
    protected sealed override void OnAwaking()
    {
        if (FindIdentity() == null && Transform.Root.SceneObject.Template == null)
        {
            SceneObject.AddComponent<NetIdentity>();
        }
    }

    internal NetIdentity? FindIdentity()
    {
        for (var t = IsAttached ? Transform : null; t != null; t = t.Parent)
        {
            var id = t.SceneObject.GetComponent<NetIdentity>();
            if (id != null)
            {
                return id;
            }
        }

        return null;
    }

    private TCall Add<TCall>(TCall call)
        where TCall : NetworkCall
    {
        if (_calls.TryGetValue(call.Id, out var existing))
        {
            throw new InvalidOperationException(
                $"{GetType().Name}: call '{call.Name}' has the same id as '{existing.Name}'; rename one of them.");
        }

        _calls.Add(call.Id, call);
        return call;
    }
}
