using Meowrathon.Engine;
using Meowrathon.Net.Protocol;

namespace Meowrathon.Net;

// Host side of the object layer: spawning, readiness, scene changes, state deltas and commands.
public partial class NetworkManager
{
    // A plain table: a spawn reuses the entry of an earlier despawn instead of allocating a tree node. The two
    // walks that depend on the order (a connection that becomes ready, the server's stop) sort by net id.
    private readonly Dictionary<uint, NetIdentity> _serverObjects = new();
    private readonly List<NetIdentity> _dirty = new();
    private readonly List<NetConnection> _deferredReady = new();
    private readonly NetWriter _stateWriter = new(1024);
    private readonly NetWriter _callWriter = new(256);
    private readonly NetReader _callReader = new();
    private int _callDepth;
    private uint _nextNetId = 1;
    private bool _serverSceneLoading;

    /// <summary>Host: the objects spawned on the server, by net id.</summary>
    public IReadOnlyDictionary<uint, NetIdentity> ServerObjects => _serverObjects;

    /// <summary>
    /// Host: spawns a live object built from a registered template (or a scene object) so that every
    /// ready client creates its copy; <paramref name="owner"/> gets authority over it.
    /// </summary>
    public void Spawn(SceneObject obj, NetConnection? owner = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!IsServerActive)
        {
            throw new InvalidOperationException($"Cannot spawn '{obj.Name}': no server is running.");
        }

        if (!obj.IsLive)
        {
            throw new InvalidOperationException($"Cannot spawn '{obj.Name}': it is not live.");
        }

        var id = EnsureIdentity(obj);
        if (id.IsServer)
        {
            return;
        }

        if (obj.Template != null && !Spawnables.Contains(obj.Template.Name))
        {
            NetLog.Warning($"Spawned '{obj.Name}' from {obj.Template}, which is not registered: clients cannot create it.");
        }

        SpawnOnServer(id, owner);
    }

    /// <summary>Host: despawns a networked object on every peer and destroys it.</summary>
    public void DestroyNetworked(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        var id = obj.GetComponent<NetIdentity>();
        if (id is { IsServer: true })
        {
            UnspawnOnServer(id, announce: true);
        }

        SceneObject.Destroy(obj);
    }

    /// <summary>
    /// Host: despawns a networked object on every peer but leaves it to the caller, with its identity reset,
    /// so that it can be spawned again later (clients give their copy back to the template's pool).
    /// </summary>
    public void Unspawn(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        var id = obj.GetComponent<NetIdentity>();
        if (id is { IsServer: true })
        {
            UnspawnOnServer(id, announce: true);
        }

        id?.ResetSession();
    }

    /// <summary>Host: makes <paramref name="player"/> the connection's player object and spawns it owned by that connection.</summary>
    public void AddPlayerForConnection(NetConnection conn, SceneObject player)
    {
        var id = EnsureIdentity(player);
        conn.PlayerObject = id;
        if (!id.IsServer)
        {
            Spawn(player, conn);
            return;
        }

        SetOwner(id, conn);
        if (conn.IsReady)
        {
            conn.Send(new OwnerMessage { NetId = id.NetId, IsOwner = true, IsLocalPlayer = true });
        }
    }

    /// <summary>
    /// Host: gives the connection a new player object; the old one stays spawned, and the connection
    /// keeps authority over it only when <paramref name="keepAuthority"/>.
    /// </summary>
    public void ReplacePlayerForConnection(NetConnection conn, SceneObject player, bool keepAuthority = false)
    {
        var old = conn.PlayerObject;
        AddPlayerForConnection(conn, player);
        if (old == null || old == conn.PlayerObject || old.IsDestroyed || !old.IsServer)
        {
            return;
        }

        if (!keepAuthority)
        {
            SetOwner(old, null);
            conn.Owned.Remove(old);
        }

        if (conn.IsReady)
        {
            conn.Send(new OwnerMessage { NetId = old.NetId, IsOwner = keepAuthority, IsLocalPlayer = false });
        }
    }

    /// <summary>Host: marks a connection ready and sends it every spawned object.</summary>
    public void SetClientReady(NetConnection conn)
    {
        if (conn.IsReady)
        {
            return;
        }

        conn.IsReady = true;
        foreach (var id in _serverObjects.Values.OrderBy(i => i.NetId).ToList())
        {
            SendSpawn(conn, id);
        }
    }

    /// <summary>
    /// Host: moves the session to another scene. Every connection becomes not ready, clients are told
    /// to load the scene, and the server loads it (at the end of the frame).
    /// </summary>
    public void ServerChangeScene(string sceneName)
    {
        if (!IsServerActive)
        {
            throw new InvalidOperationException("Only a running server can change the session's scene.");
        }

        foreach (var conn in Server.Connections)
        {
            conn.IsReady = false;
            if (!conn.IsLocal)
            {
                conn.Send(new SceneChangeMessage { SceneName = sceneName });
            }
        }

        if (Client.IsLocal && Client.Connection != null)
        {
            Client.Connection.IsReady = false;
        }

        Server.SceneName = sceneName;
        _serverSceneLoading = true;
        Runtime.Scenes.LoadScene(sceneName);
    }

    internal NetWriter BeginCallArguments()
    {
        _callWriter.Reset();
        return _callWriter;
    }

    internal void SendCall(NetworkCall call, NetConnection? target)
    {
        var id = call.Owner.Identity!;
        var message = new CallMessage
        {
            NetId = id.NetId,
            ComponentIndex = call.Owner.ComponentIndex,
            CallId = call.Id,
            Arguments = _callWriter.WrittenSegment,
        };
        switch (call.Kind)
        {
            case CallKind.ClientCall:
                Server.SendToReady(new ClientCallMessage { Call = message }, call.Channel, call.IncludeOwner ? null : id.ConnectionToClient);
                break;
            case CallKind.TargetCall:
                target!.Send(new TargetCallMessage { Call = message }, call.Channel);
                break;
            default:
                Client.Send(new CommandMessage { Call = message }, call.Channel);
                break;
        }
    }

    internal void QueueDirty(NetIdentity id)
    {
        id.QueuedDirty = true;
        _dirty.Add(id);
    }

    internal void OnIdentityDestroyed(NetIdentity id)
    {
        if (id.IsServer && _serverObjects.TryGetValue(id.NetId, out var s) && s == id)
        {
            UnspawnOnServer(id, announce: IsServerActive);
        }

        if (id.IsClient && _clientObjects.TryGetValue(id.NetId, out var c) && c == id)
        {
            _clientObjects.Remove(id.NetId);
            StopOnClient(id);
        }
    }

    private void RegisterServerHandlers()
    {
        Server.RegisterHandler<ReadyMessage>(OnReadyMessage);
        Server.RegisterHandler<CommandMessage>(OnCommandMessage);
    }

    private void SpawnOnServer(NetIdentity id, NetConnection? owner)
    {
        id.NetId = _nextNetId++;
        id.IsServer = true;
        id.Manager = this;
        SetOwner(id, owner);
        _serverObjects[id.NetId] = id;
        foreach (var c in id.NetworkComponents)
        {
            Guard(c, static n => n.OnStartServer());
        }

        foreach (var c in id.NetworkComponents)
        {
            c.ClearDirty();
        }

        foreach (var conn in Server.Connections)
        {
            if (conn.IsReady)
            {
                SendSpawn(conn, id);
            }
        }
    }

    private void SpawnSceneObjects()
    {
        foreach (var id in _sceneObjects.Values)
        {
            if (!id.IsServer && !id.IsDestroyed && id.SceneObject.IsLive)
            {
                SpawnOnServer(id, null);
            }
        }
    }

    private void UnspawnOnServer(NetIdentity id, bool announce)
    {
        _serverObjects.Remove(id.NetId);
        StopOnServer(id);
        if (announce)
        {
            Server.SendToReady(new DespawnMessage { NetId = id.NetId });
        }

        if (id.IsClient && _clientObjects.Remove(id.NetId))
        {
            StopOnClient(id);
        }
    }

    private void StopOnServer(NetIdentity id)
    {
        foreach (var c in id.NetworkComponents)
        {
            Guard(c, static n => n.OnStopServer());
        }

        id.ConnectionToClient?.Owned.Remove(id);
        id.IsServer = false;
    }

    private void SetOwner(NetIdentity id, NetConnection? owner)
    {
        id.ConnectionToClient?.Owned.Remove(id);
        id.ConnectionToClient = owner;
        owner?.Owned.Add(id);
    }

    private void SendSpawn(NetConnection conn, NetIdentity id)
    {
        var t = id.Transform;
        ArraySegment<byte> state = default;
        if (!conn.IsLocal)
        {
            WriteFullState(id);
            state = _stateWriter.WrittenSegment;
        }

        conn.Send(new SpawnMessage
        {
            NetId = id.NetId,
            IsOwner = id.ConnectionToClient == conn,
            IsLocalPlayer = conn.PlayerObject == id,
            TemplateName = id.IsSceneObject ? null : id.Transform.Root.SceneObject.Template!.Name,
            SceneKey = id.IsSceneObject ? id.SceneKey : null,
            Position = t.Position,
            Rotation = t.Rotation,
            Scale = t.LocalScale,
            State = state,
        });
    }

    private void WriteFullState(NetIdentity id)
    {
        _stateWriter.Reset();
        foreach (var c in id.NetworkComponents)
        {
            int mark = _stateWriter.BeginLengthPrefix();
            c.SerializeState(_stateWriter, initial: true);
            _stateWriter.EndLengthPrefix(mark);
        }
    }

    private void SendDirtyState()
    {
        if (_dirty.Count == 0)
        {
            return;
        }

        foreach (var id in _dirty)
        {
            id.QueuedDirty = false;
            if (!id.IsServer)
            {
                continue;
            }

            var comps = id.NetworkComponents;
            ulong mask = 0;
            for (int i = 0; i < comps.Length && i < 64; i++)
            {
                if (comps[i].DirtyBits != 0)
                {
                    mask |= 1UL << i;
                }
            }

            if (mask == 0)
            {
                continue;
            }

            _stateWriter.Reset();
            _stateWriter.WritePackedUInt64(mask);
            for (int i = 0; i < comps.Length && i < 64; i++)
            {
                if ((mask & (1UL << i)) != 0)
                {
                    int mark = _stateWriter.BeginLengthPrefix();
                    comps[i].SerializeState(_stateWriter, initial: false);
                    _stateWriter.EndLengthPrefix(mark);
                    comps[i].ClearDirty();
                }
            }

            var message = new StateMessage { NetId = id.NetId, State = _stateWriter.WrittenSegment };
            foreach (var conn in Server.Connections)
            {
                if (conn.IsReady && !conn.IsLocal)
                {
                    conn.Send(message);
                }
            }
        }

        _dirty.Clear();
    }

    private protected void DestroyOwnedObjects(NetConnection conn)
    {
        foreach (var id in conn.Owned.ToList())
        {
            DestroyNetworked(id.SceneObject);
        }

        conn.Owned.Clear();
    }

    private void OnReadyMessage(NetConnection conn, ReadyMessage message)
    {
        if (conn.IsReady)
        {
            return;
        }

        if (_serverSceneLoading)
        {
            // The ready refers to the scene being replaced; it counts once the new one is up.
            if (!_deferredReady.Contains(conn))
            {
                _deferredReady.Add(conn);
            }

            return;
        }

        OnServerReady(conn);
    }

    private void OnCommandMessage(NetConnection conn, CommandMessage message)
    {
        var call = message.Call;
        if (!_serverObjects.TryGetValue(call.NetId, out var id))
        {
            NetLog.Warning($"Server: dropped a command for unknown net id {call.NetId} from {conn}.");
            return;
        }

        if (!TryFindCall(id, call, CallKind.Command, out var target))
        {
            NetLog.Warning($"Server: dropped unknown command {call.CallId} on '{id.Name}' from {conn}.");
            return;
        }

        if (target.RequiresAuthority && id.ConnectionToClient != conn)
        {
            NetLog.Warning($"Server: dropped command {target.Name} from {conn}: it does not own '{id.Name}'.");
            return;
        }

        ReceiveCall(target, call.Arguments, conn);
    }

    /// <summary>Runs a received call's handler with its arguments read from <paramref name="arguments"/>.</summary>
    private void ReceiveCall(NetworkCall target, ArraySegment<byte> arguments, NetConnection? sender)
    {
        // One reader serves every call; should a call ever arrive while another's handler runs, it gets its own.
        var reader = _callDepth == 0 ? _callReader : new NetReader();
        _callDepth++;
        try
        {
            reader.SetSource(arguments.Array ?? Array.Empty<byte>(), arguments.Offset, arguments.Count);
            target.Receive(reader, sender);
        }
        finally
        {
            _callDepth--;
        }
    }

    private static bool TryFindCall(NetIdentity id, CallMessage call, CallKind kind, out NetworkCall target)
    {
        var comps = id.NetworkComponents;
        if (call.ComponentIndex < comps.Length && comps[call.ComponentIndex].TryGetCall(call.CallId, out target) && target.Kind == kind)
        {
            return true;
        }

        target = null!;
        return false;
    }
}
