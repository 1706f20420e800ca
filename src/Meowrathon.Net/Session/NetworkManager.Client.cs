/*
 * Keeps a client's object table in step with the host. After the handshake, OnClientConnect either
 * loads the host's scene or calls ClientReady, and the ready message makes the host send a spawn
 * for each of its objects. OnSpawnMessage fills _clientObjects, and the despawn, state, owner and
 * call handlers then find their object there by net id, dropping messages for ids they don't know.
 * On a host, the local client shares the server's objects, so those handlers only switch client
 * roles and callbacks and leave creation, state and destruction to the server side.
 */
using Meowrathon.Engine;
using Meowrathon.Net.Protocol;

namespace Meowrathon.Net;

// Client side of the object layer: following the server's scene, creating and removing copies of
// spawned objects, applying their state and running the calls the host sends.
public partial class NetworkManager
{
    private readonly Dictionary<uint, NetIdentity> _clientObjects = new();
    /// <summary>
    /// Filled by CollectSceneObjects. A client looks up spawns that carry a scene key here, and a
    /// host walks it in SpawnSceneObjects.
    /// </summary>
    private readonly Dictionary<string, NetIdentity> _sceneObjects = new(StringComparer.Ordinal);
    /// <summary>
    /// Walks a whole state payload while _blockReader reads one component's block, so the outer
    /// position survives whatever a component does with its reader.
    /// </summary>
    private readonly NetReader _stateReader = new();
    private readonly NetReader _blockReader = new();
    /// <summary>
    /// Held in a field because the OnClientConnect hook takes no argument and reads the scene name
    /// from here.
    /// </summary>
    private string? _serverSceneAtConnect;
    private string? _clientSceneLoading;

    /// <summary>Client: the objects spawned on this client, by net id.</summary>
    public IReadOnlyDictionary<uint, NetIdentity> ClientObjects => _clientObjects;

    /// <summary>Client: this process's own player object (its character or lobby player), if spawned here.</summary>
    public NetIdentity? LocalPlayer => Client?.Connection?.PlayerObject is { IsDestroyed: false } p && p.IsClient ? p : null;

    /// <summary>Client: declares that the server's scene is loaded here, so the host sends its objects.</summary>
    public void ClientReady()
    {
        var conn = Client.Connection;
        // Once ready, repeat calls send nothing until a scene change clears IsReady.
        if (conn is not { IsAuthenticated: true } || conn.IsReady)
        {
            return;
        }

        conn.IsReady = true;
        Client.Send(new ReadyMessage());
    }

    /// <summary>The identity of a spawned object by net id, on whichever side has it.</summary>
    public bool TryGetIdentity(uint netId, out NetIdentity identity) =>
        _clientObjects.TryGetValue(netId, out identity!) || _serverObjects.TryGetValue(netId, out identity!);

    private void OnClientTransportConnected(string? serverScene)
    {
        _serverSceneAtConnect = serverScene;
        Guard(OnClientConnect);
    }

    private void BeginClientSceneChange(string sceneName)
    {
        if (Client.Connection != null)
        {
            // Without this, ClientReady would return early after the load and the host would never
            // hear that the new scene is up.
            Client.Connection.IsReady = false;
        }

        _clientSceneLoading = sceneName;
        OnClientChangeScene(sceneName, SceneOperation.Normal, customHandling: false);
    }

    private void RegisterClientHandlers()
    {
        Client.RegisterHandler<SceneChangeMessage>(OnSceneChangeMessage);
        Client.RegisterHandler<SpawnMessage>(OnSpawnMessage);
        Client.RegisterHandler<DespawnMessage>(OnDespawnMessage);
        Client.RegisterHandler<StateMessage>(OnStateMessage);
        Client.RegisterHandler<OwnerMessage>(OnOwnerMessage);
        // Both call messages share one handler; the kind passed along must match the kind of the
        // call found, so a command id arriving this way is dropped.
        Client.RegisterHandler<ClientCallMessage>((conn, m) => OnCallMessage(m.Call, CallKind.ClientCall));
        Client.RegisterHandler<TargetCallMessage>((conn, m) => OnCallMessage(m.Call, CallKind.TargetCall));
    }

    private void OnSceneChangeMessage(NetConnection conn, SceneChangeMessage message)
    {
        // A host's local client needs no load of its own: ServerChangeScene has already cleared
        // its ready flag and started the load in this process.
        if (Client.IsLocal || string.IsNullOrEmpty(message.SceneName))
        {
            return;
        }

        // Checked before BeginClientSceneChange, so an unknown scene leaves the ready flag and the
        // current scene as they were.
        if (!Runtime.Scenes.IsRegistered(message.SceneName))
        {
            NetLog.Error($"Client: the host asked for scene '{message.SceneName}', which this build does not have.");
            return;
        }

        BeginClientSceneChange(message.SceneName);
    }

    private void OnSpawnMessage(NetConnection conn, SpawnMessage message)
    {
        // The host numbers objects from 1, so 0 can only come from a malformed message.
        if (message.NetId == 0)
        {
            throw new MalformedMessageException("Spawn with net id 0.");
        }

        if (Client.IsLocal)
        {
            // The host's client shares the server's objects; it only takes on the client role.
            if (!_serverObjects.TryGetValue(message.NetId, out var shared) || shared.IsClient)
            {
                return;
            }

            // The flags are set before StartOnClient, which picks its callbacks from them.
            // IsClient also makes a repeated spawn return above instead of starting the object
            // twice.
            shared.IsClient = true;
            shared.HasAuthority = message.IsOwner;
            shared.IsLocalPlayer = message.IsLocalPlayer;
            _clientObjects[message.NetId] = shared;
            NoteLocalPlayer(shared);
            StartOnClient(shared);
            return;
        }

        if (_clientObjects.TryGetValue(message.NetId, out var known))
        {
            // A repeated spawn refreshes component state only; no second copy is made and no start
            // callback runs again.
            ApplyState(known, message.State, initial: true);
            return;
        }

        NetIdentity id;
        bool created = false;
        if (message.SceneKey != null)
        {
            if (!_sceneObjects.TryGetValue(message.SceneKey, out id!) || id.IsDestroyed)
            {
                NetLog.Warning($"Client: no scene object '{message.SceneKey}' for net id {message.NetId}.");
                return;
            }

            id.Transform.Position = message.Position;
            id.Transform.Rotation = message.Rotation;
            id.Transform.LocalScale = message.Scale;
        }
        else if (message.TemplateName != null && Spawnables.TryGet(message.TemplateName, out var template))
        {
            var obj = Spawnables.TryGetPool(template.Name, out var pool)
                ? pool.Take(template, message.Position, message.Rotation)
                : Runtime.Instantiate(template, message.Position, message.Rotation);
            // Scale is set separately because both the pool and Instantiate are given only
            // position and rotation.
            obj.Transform.LocalScale = message.Scale;
            id = EnsureIdentity(obj);
            created = true;
        }
        else
        {
            NetLog.Warning($"Client: no template named '{message.TemplateName}' is registered; net id {message.NetId} not created.");
            return;
        }

        try
        {
            // State goes in before the object is registered or started, so OnStartClient already
            // sees the host's values.
            ApplyState(id, message.State, initial: true);
        }
        catch (MalformedMessageException)
        {
            if (created)
            {
                // The new copy is not in _clientObjects yet, so no later despawn could reach it;
                // it has to go now. A scene object is kept, since it belongs to the scene.
                SceneObject.DestroyImmediate(id.SceneObject);
            }

            throw;
        }

        id.NetId = message.NetId;
        id.Manager = this;
        id.IsClient = true;
        id.HasAuthority = message.IsOwner;
        id.IsLocalPlayer = message.IsLocalPlayer;
        _clientObjects[message.NetId] = id;
        NoteLocalPlayer(id);
        StartOnClient(id);
    }

    private void OnDespawnMessage(NetConnection conn, DespawnMessage message)
    {
        // Whoever removes the entry runs StopOnClient. On a host, UnspawnOnServer may have removed
        // it already, and the message then ends here, so the stop callbacks run once.
        if (!_clientObjects.Remove(message.NetId, out var id))
        {
            return;
        }

        StopOnClient(id);
        // On a host the object is still the server's: DestroyNetworked destroys it, while Unspawn
        // leaves it to its caller.
        if (!Client.IsLocal)
        {
            id.ResetSession();
            var root = id.Transform.Root.SceneObject;
            // Pools hold whole template instances, so only an identity on the root goes back;
            // returning the root for a nested one would take its parents along.
            if (root == id.SceneObject && Spawnables.TryGetPool(root.Template?.Name, out var pool))
            {
                pool.Return(root);
            }
            else
            {
                SceneObject.Destroy(id.SceneObject);
            }
        }
    }

    private void OnStateMessage(NetConnection conn, StateMessage message)
    {
        if (Client.IsLocal || !_clientObjects.TryGetValue(message.NetId, out var id))
        {
            return;
        }

        ApplyState(id, message.State, initial: false);
    }

    private void OnOwnerMessage(NetConnection conn, OwnerMessage message)
    {
        if (!_clientObjects.TryGetValue(message.NetId, out var id))
        {
            return;
        }

        // Compared before the flags are overwritten, so only a change from false to true runs a
        // callback. An owner message for an object already owned runs none, and losing a role just
        // clears its flag.
        bool gainedAuthority = message.IsOwner && !id.HasAuthority;
        bool becameLocalPlayer = message.IsLocalPlayer && !id.IsLocalPlayer;
        id.HasAuthority = message.IsOwner;
        id.IsLocalPlayer = message.IsLocalPlayer;
        NoteLocalPlayer(id);
        foreach (var c in id.NetworkComponents)
        {
            if (gainedAuthority)
            {
                Guard(c, static n => n.OnStartAuthority());
            }

            if (becameLocalPlayer)
            {
                Guard(c, static n => n.OnStartLocalPlayer());
            }
        }
    }

    private void OnCallMessage(CallMessage call, CallKind kind)
    {
        if (!_clientObjects.TryGetValue(call.NetId, out var id))
        {
            return;
        }

        if (!TryFindCall(id, call, kind, out var target))
        {
            NetLog.Warning($"Client: dropped unknown {kind} {call.CallId} on '{id.Name}'.");
            return;
        }

        ReceiveCall(target, call.Arguments, null);
    }

    /// <summary>Reads a full state (one block per component) or a delta (component mask, then blocks).</summary>
    private void ApplyState(NetIdentity id, ArraySegment<byte> state, bool initial)
    {
        // Blocks carry no component name and are matched by position, so host and client must have
        // the same components in the same order.
        var comps = id.NetworkComponents;
        var reader = _stateReader;
        // A default segment has a null array with offset and count 0, so it is read as empty.
        reader.SetSource(state.Array ?? Array.Empty<byte>(), state.Offset, state.Count);
        var block = _blockReader;
        if (initial)
        {
            foreach (var c in comps)
            {
                var seg = reader.ReadLengthPrefixed();
                block.SetSource(seg.Array!, seg.Offset, seg.Count);
                c.DeserializeState(block, initial: true);
                // Each component must read exactly what its counterpart wrote; checking per block
                // exposes a mismatch at the component that caused it.
                block.EnsureConsumed();
            }
        }
        else
        {
            // Bit i stands for component i, and blocks follow in rising bit order. Mask 5 (bits 0
            // and 2) means two blocks, for comps[0] and then comps[2].
            ulong mask = reader.ReadPackedUInt64();
            for (int i = 0; i < 64; i++)
            {
                if ((mask & (1UL << i)) == 0)
                {
                    continue;
                }

                if (i >= comps.Length)
                {
                    throw new MalformedMessageException($"State for component {i} of '{id.Name}', which has {comps.Length}.");
                }

                var seg = reader.ReadLengthPrefixed();
                block.SetSource(seg.Array!, seg.Offset, seg.Count);
                comps[i].DeserializeState(block, initial: false);
                block.EnsureConsumed();
            }
        }

        reader.EnsureConsumed();
    }

    /// <summary>
    /// Clears the record only if it still points to this object. When a player is replaced, the
    /// host announces the new one first and then takes the role from the old one; that second
    /// message must not wipe the new player.
    /// </summary>
    private void NoteLocalPlayer(NetIdentity id)
    {
        var conn = Client.Connection;
        if (conn == null)
        {
            return;
        }

        // On the host the connection object is the client's end of the local link; its server end
        // keeps the server's own record.
        if (id.IsLocalPlayer)
        {
            conn.PlayerObject = id;
        }
        else if (conn.PlayerObject == id)
        {
            conn.PlayerObject = null;
        }
    }

    /// <summary>
    /// Runs in separate passes, so every component has had OnStartClient before any gets
    /// OnStartAuthority, and local player callbacks come last.
    /// </summary>
    private void StartOnClient(NetIdentity id)
    {
        foreach (var c in id.NetworkComponents)
        {
            Guard(c, static n => n.OnStartClient());
        }

        if (id.HasAuthority)
        {
            foreach (var c in id.NetworkComponents)
            {
                Guard(c, static n => n.OnStartAuthority());
            }
        }

        if (id.IsLocalPlayer)
        {
            foreach (var c in id.NetworkComponents)
            {
                Guard(c, static n => n.OnStartLocalPlayer());
            }
        }
    }

    private void StopOnClient(NetIdentity id)
    {
        foreach (var c in id.NetworkComponents)
        {
            Guard(c, static n => n.OnStopClient());
        }

        // Cleared after the callbacks, so OnStopClient can still tell whether the object was owned
        // or the local player.
        id.IsClient = false;
        id.HasAuthority = false;
        id.IsLocalPlayer = false;
    }

    /// <summary>After a stop: spawned copies are destroyed, scene objects stay and forget the session.</summary>
    private void ReleaseOrDestroy(NetIdentity id)
    {
        // Read before ResetSession, so the choice to destroy doesn't depend on what the reset
        // clears.
        bool scene = id.IsSceneObject;
        id.ResetSession();
        if (!scene && !id.IsDestroyed)
        {
            SceneObject.Destroy(id.SceneObject);
        }
    }

    /// <summary>Keys the networked objects of the loaded scene (those that joined the session) by their path.</summary>
    private void CollectSceneObjects()
    {
        _sceneObjects.Clear();
        foreach (var id in _identities.Identities)
        {
            // Objects under a template instance are spawned by template name, so they get no scene
            // key.
            if (id.Transform.Root.SceneObject.Template != null || id.IsDestroyed)
            {
                continue;
            }

            // An object that already has a key keeps it as the starting point when the scene is
            // collected again.
            string key = id.SceneKey ?? PathOf(id.SceneObject);
            string unique = key;
            // Equal paths get a counter: three objects at Room/Door become Room/Door, Room/Door#1
            // and Room/Door#2. The suffix follows the walking order, so host and client must walk
            // such objects in the same order for their keys to match.
            for (int n = 1; _sceneObjects.TryGetValue(unique, out var other) && other != id; n++)
            {
                unique = $"{key}#{n}";
            }

            id.SceneKey = unique;
            _sceneObjects[unique] = id;
        }
    }

    private static string PathOf(SceneObject obj)
    {
        // Names are gathered from the object up to its root, then reversed: Handle, Door, Room
        // gives Room/Door/Handle.
        var parts = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Reuses an identity that is already there, so a pooled or respawned object doesn't gain a
    /// second one.
    /// </summary>
    private static NetIdentity EnsureIdentity(SceneObject obj)
    {
        var id = obj.GetComponent<NetIdentity>() ?? obj.AddComponent<NetIdentity>();
        _ = id.NetworkComponents;
        return id;
    }
}
