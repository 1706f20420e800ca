namespace Meowrathon.Net;

/// <summary>The three kinds of remote call.</summary>
public enum CallKind : byte
{
    /// <summary>Host to every ready client (the host's own client included).</summary>
    ClientCall,

    /// <summary>Host to one client.</summary>
    TargetCall,

    /// <summary>A client (by default only the object's owner) to the host.</summary>
    Command,
}

/// <summary>
/// A remote call registered by a networked component under a name; the name's 16-bit hash is the
/// call's id on the wire. Typed subclasses write the arguments and run the handler on arrival.
/// </summary>
public abstract class NetworkCall
{
    private protected NetworkCall(NetworkComponent owner, string name, CallKind kind, NetChannel channel)
    {
        Owner = owner;
        Name = name;
        Kind = kind;
        Channel = channel;
        Id = MessageId.Hash(name);
    }

    /// <summary>The component the call belongs to.</summary>
    public NetworkComponent Owner { get; }

    /// <summary>The name the call was registered under.</summary>
    public string Name { get; }

    /// <summary>The kind of call.</summary>
    public CallKind Kind { get; }

    /// <summary>The channel the call travels on.</summary>
    public NetChannel Channel { get; }

    /// <summary>The call's id on the wire.</summary>
    public ushort Id { get; }

    /// <summary>Client calls: whether the owning client receives the call too.</summary>
    public bool IncludeOwner { get; init; } = true;

    /// <summary>Commands: whether only the object's owner may send it.</summary>
    public bool RequiresAuthority { get; init; } = true;

    internal abstract void Receive(NetReader arguments, NetConnection? sender);

    private protected NetWriter? BeginSend(NetConnection? target)
    {
        var manager = Owner.Identity?.Manager;
        if (manager == null || Owner.NetId == 0)
        {
            Owner.LogNetworkWarning($"{Kind} {Name} not sent: '{Owner.SceneObject.Name}' is not spawned.");
            return null;
        }

        bool allowed = Kind == CallKind.Command ? Owner.IsClient : Owner.IsServer;
        if (!allowed)
        {
            Owner.LogNetworkWarning($"{Kind} {Name} called on the wrong side of '{Owner.SceneObject.Name}'.");
            return null;
        }

        if (Kind == CallKind.Command && RequiresAuthority && !Owner.HasAuthority)
        {
            Owner.LogNetworkWarning($"Command {Name} not sent: this client does not own '{Owner.SceneObject.Name}'.");
            return null;
        }

        if (Kind == CallKind.TargetCall && target == null)
        {
            throw new ArgumentNullException(nameof(target));
        }

        return manager.BeginCallArguments();
    }

    private protected void EndSend(NetConnection? target) => Owner.Identity!.Manager!.SendCall(this, target);
}

/// <summary>A remote call without arguments.</summary>
public sealed class NetworkCall0 : NetworkCall
{
    private readonly Action _handler;

    internal NetworkCall0(NetworkComponent owner, string name, CallKind kind, NetChannel channel, Action handler)
        : base(owner, name, kind, channel) => _handler = handler;

    /// <summary>Sends the call (a target call goes to <paramref name="target"/>).</summary>
    public void Invoke(NetConnection? target = null)
    {
        if (BeginSend(target) != null)
        {
            EndSend(target);
        }
    }

    internal override void Receive(NetReader arguments, NetConnection? sender)
    {
        arguments.EnsureConsumed();
        var previous = Owner.EnterCall(sender);
        try
        {
            _handler();
        }
        finally
        {
            Owner.LeaveCall(previous);
        }
    }
}

/// <summary>A remote call with one argument.</summary>
public sealed class NetworkCall<T1> : NetworkCall
{
    private readonly Action<T1> _handler;

    internal NetworkCall(NetworkComponent owner, string name, CallKind kind, NetChannel channel, Action<T1> handler)
        : base(owner, name, kind, channel) => _handler = handler;

    /// <summary>Sends the call to every client, or to the host for a command.</summary>
    public void Invoke(T1 a) => InvokeOn(null, a);

    /// <summary>Sends a target call to one connection.</summary>
    public void InvokeOn(NetConnection? target, T1 a)
    {
        var w = BeginSend(target);
        if (w == null)
        {
            return;
        }

        NetCodec<T1>.Write(w, a);
        EndSend(target);
    }

    internal override void Receive(NetReader r, NetConnection? sender)
    {
        var a = NetCodec<T1>.Read(r);
        r.EnsureConsumed();
        var previous = Owner.EnterCall(sender);
        try
        {
            _handler(a);
        }
        finally
        {
            Owner.LeaveCall(previous);
        }
    }
}

/// <summary>A remote call with two arguments.</summary>
public sealed class NetworkCall<T1, T2> : NetworkCall
{
    private readonly Action<T1, T2> _handler;

    internal NetworkCall(NetworkComponent owner, string name, CallKind kind, NetChannel channel, Action<T1, T2> handler)
        : base(owner, name, kind, channel) => _handler = handler;

    /// <summary>Sends the call to every client, or to the host for a command.</summary>
    public void Invoke(T1 a, T2 b) => InvokeOn(null, a, b);

    /// <summary>Sends a target call to one connection.</summary>
    public void InvokeOn(NetConnection? target, T1 a, T2 b)
    {
        var w = BeginSend(target);
        if (w == null)
        {
            return;
        }

        NetCodec<T1>.Write(w, a);
        NetCodec<T2>.Write(w, b);
        EndSend(target);
    }

    internal override void Receive(NetReader r, NetConnection? sender)
    {
        var a = NetCodec<T1>.Read(r);
        var b = NetCodec<T2>.Read(r);
        r.EnsureConsumed();
        var previous = Owner.EnterCall(sender);
        try
        {
            _handler(a, b);
        }
        finally
        {
            Owner.LeaveCall(previous);
        }
    }
}

/// <summary>A remote call with three arguments.</summary>
public sealed class NetworkCall<T1, T2, T3> : NetworkCall
{
    private readonly Action<T1, T2, T3> _handler;

    internal NetworkCall(NetworkComponent owner, string name, CallKind kind, NetChannel channel, Action<T1, T2, T3> handler)
        : base(owner, name, kind, channel) => _handler = handler;

    /// <summary>Sends the call to every client, or to the host for a command.</summary>
    public void Invoke(T1 a, T2 b, T3 c) => InvokeOn(null, a, b, c);

    /// <summary>Sends a target call to one connection.</summary>
    public void InvokeOn(NetConnection? target, T1 a, T2 b, T3 c)
    {
        var w = BeginSend(target);
        if (w == null)
        {
            return;
        }

        NetCodec<T1>.Write(w, a);
        NetCodec<T2>.Write(w, b);
        NetCodec<T3>.Write(w, c);
        EndSend(target);
    }

    internal override void Receive(NetReader r, NetConnection? sender)
    {
        var a = NetCodec<T1>.Read(r);
        var b = NetCodec<T2>.Read(r);
        var c = NetCodec<T3>.Read(r);
        r.EnsureConsumed();
        var previous = Owner.EnterCall(sender);
        try
        {
            _handler(a, b, c);
        }
        finally
        {
            Owner.LeaveCall(previous);
        }
    }
}
