using Meowrathon.Engine;
using Meowrathon.Net.Protocol;

namespace Meowrathon.Net;

/// <summary>
/// The session: starts and stops a host (server plus in-process client) or a client, spawns
/// networked objects, moves every peer through server scene changes, hands out player start
/// positions and calls the hooks a game overrides. One live instance per runtime; it survives scene
/// changes and pumps the transport from the frame loop (poll early in the frame, send late).
/// </summary>
public partial class NetworkManager : Component, INetworkSession
{
    private readonly List<Transform> _startPositions = new();
    private readonly NetIdentityRegistry _identities = new();
    private Pump? _pump;
    private int _startPositionIndex;

    /// <summary>Transport settings: handshake key and version, limits, timeouts.</summary>
    public NetSettings Settings { get; } = new();

    /// <summary>The template of the in-match player character.</summary>
    public ObjectTemplate? PlayerTemplate { get; set; }

    /// <summary>The count of server connections (the host's own included) that fills a match.</summary>
    public int PlayerSlots { get; set; } = 2;

    /// <summary>Where the client start connects: the target address.</summary>
    public string NetworkAddress { get; set; } = "localhost";

    /// <summary>Where the client start connects: the target port.</summary>
    public int NetworkPort { get; set; } = 7777;

    /// <summary>The UDP port a host listens on; 0 lets the system pick a free one.</summary>
    public int ListenPort { get; set; }

    /// <summary>True while the session is local-only (a host that no one else joins).</summary>
    public bool LocalOnly { get; set; }

    /// <summary>Templates that clients may create when the host spawns them.</summary>
    public SpawnRegistry Spawnables { get; } = new();

    /// <summary>The session's time base (host seconds since hosting started).</summary>
    public NetworkClock Clock { get; } = new();

    /// <summary>The server side; active while hosting.</summary>
    public NetServer Server { get; private set; } = null!;

    /// <summary>The client side; active while a client runs (the host's own included).</summary>
    public NetClient Client { get; private set; } = null!;

    /// <summary>True while this process hosts.</summary>
    public bool IsServerActive => Server?.Active ?? false;

    /// <summary>True while this process's client runs.</summary>
    public bool IsClientActive => Client?.Active ?? false;

    /// <summary>True when this process's client is the host's own local client.</summary>
    public bool IsHostClient => Client?.IsLocal ?? false;

    /// <summary>The start positions of the loaded scene, in the order they registered.</summary>
    public IReadOnlyList<Transform> StartPositions => _startPositions;

    /// <summary>True when this instance found another live manager and is destroying itself.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>The runtime's debug log.</summary>
    protected EngineLog NetLog => Runtime.Log;

    /// <summary>Keeps one live manager per runtime and sets up the transport and its pump.</summary>
    protected override void Awake()
    {
        var existing = Runtime.Modules.NetworkSession;
        if (existing is { IsLive: true } && existing != this)
        {
            IsDuplicate = true;
            Destroy(SceneObject);
            return;
        }

        Runtime.Modules.NetworkSession = this;
        SceneObject.DontDestroyOnLoad();
        Server = new NetServer(Settings, Clock, NetLog);
        Client = new NetClient(Settings, Clock, NetLog);
        Server.Connected += conn => Guard(() => OnServerConnect(conn));
        Server.Disconnected += conn => Guard(() => HandleServerDrop(conn));
        Client.Connected += OnClientTransportConnected;
        Client.Disconnected += conn => Guard(() => HandleClientDrop(conn ?? Client.Connection));
        Client.Error += code => Guard(() => OnClientError(Client.Connection, code));
        RegisterServerHandlers();
        RegisterClientHandlers();
        _pump = new Pump(this);
        Runtime.AddService(_pump);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Ends any session and unhooks from the frame loop.</summary>
    protected override void OnDestroy()
    {
        if (IsDuplicate || Server == null)
        {
            return;
        }

        StopHost();
        if (_pump != null)
        {
            Runtime.RemoveService(_pump);
        }

        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        if (Runtime.Modules.NetworkSession == this)
        {
            Runtime.Modules.NetworkSession = null;
        }
    }

    /// <summary>Starts a server and this process's own client on it, restarting the network clock.</summary>
    public virtual void StartHost()
    {
        if (!StartServerCore())
        {
            return;
        }

        StartLocalClient();
    }

    /// <summary>Starts this process's client and connects it to <see cref="NetworkAddress"/>:<see cref="NetworkPort"/>.</summary>
    public virtual void StartClient()
    {
        if (IsClientActive)
        {
            NetLog.Warning("Client start ignored: a client is already running.");
            return;
        }

        RegisterSessionTemplates();
        CollectSceneObjects();
        Client.Connect(NetworkAddress, NetworkPort);
        Guard(OnStartClient);
    }

    /// <summary>Stops the host: its local client, then the server.</summary>
    public virtual void StopHost()
    {
        bool wasHost = IsServerActive;
        StopClient();
        StopServer();
        if (wasHost)
        {
            Guard(OnStopHost);
        }
    }

    /// <summary>Stops this process's client; its copies of spawned objects go away.</summary>
    public virtual void StopClient()
    {
        if (!IsClientActive)
        {
            return;
        }

        Guard(OnStopClient);
        bool local = Client.IsLocal;
        foreach (var id in _clientObjects.Values.ToList())
        {
            StopOnClient(id);
            if (!local)
            {
                ReleaseOrDestroy(id);
            }
        }

        _clientObjects.Clear();
        _clientSceneLoading = null;
        Client.Stop();
    }

    /// <summary>Stops the server: spawned objects are destroyed, scene objects are kept and reset.</summary>
    public virtual void StopServer()
    {
        if (!IsServerActive)
        {
            return;
        }

        Guard(OnStopServer);
        foreach (var id in _serverObjects.Values.OrderBy(i => i.NetId).ToList())
        {
            StopOnServer(id);
            ReleaseOrDestroy(id);
        }

        _serverObjects.Clear();
        _dirty.Clear();
        _deferredReady.Clear();
        _serverSceneLoading = false;
        Server.Stop();
    }

    /// <summary>The next start position, round robin; null when the scene has none.</summary>
    public Transform? GetStartPosition()
    {
        _startPositions.RemoveAll(t => t.SceneObject.IsDestroyed);
        if (_startPositions.Count == 0)
        {
            return null;
        }

        var t = _startPositions[_startPositionIndex % _startPositions.Count];
        _startPositionIndex++;
        return t;
    }

    /// <inheritdoc />
    bool INetworkSession.IsLive => !IsDestroyed;

    /// <inheritdoc />
    void INetworkSession.AddStartPosition(Transform position)
    {
        if (!_startPositions.Contains(position))
        {
            _startPositions.Add(position);
        }
    }

    /// <inheritdoc />
    void INetworkSession.RemoveStartPosition(Transform position) => _startPositions.Remove(position);

    /// <inheritdoc />
    void INetworkSession.AddNetworkObject(Component identity)
    {
        if (identity is NetIdentity id)
        {
            _identities.Join(id);
        }
    }

    /// <inheritdoc />
    void INetworkSession.RemoveNetworkObject(Component identity)
    {
        if (identity is NetIdentity id)
        {
            _identities.Leave(id);
        }
    }

    /// <summary>Starts the server side only (no local client); false when the socket cannot be bound.</summary>
    protected bool StartServerCore(bool withSocket = true)
    {
        if (IsServerActive)
        {
            NetLog.Warning("Host start ignored: the server is already running.");
            return false;
        }

        Clock.Restart();
        if (withSocket)
        {
            if (!Server.Start(ListenPort))
            {
                return false;
            }
        }
        else
        {
            Server.StartWithoutSocket();
        }

        _nextNetId = 1;
        Server.SceneName = Runtime.Scenes.ActiveSceneName;
        RegisterSessionTemplates();
        CollectSceneObjects();
        SpawnSceneObjects();
        Guard(OnStartServer);
        return true;
    }

    /// <summary>Attaches this process's client to its own running server.</summary>
    protected void StartLocalClient()
    {
        if (IsClientActive)
        {
            StopClient();
        }

        Guard(OnStartClient);
        Client.ConnectLocal(Server);
        Guard(OnStartHost);
    }

    /// <summary>Registers the templates every session needs (the player template) as spawnable.</summary>
    protected virtual void RegisterSessionTemplates()
    {
        if (PlayerTemplate != null)
        {
            Spawnables.Register(PlayerTemplate);
        }
    }

    /// <summary>
    /// Host: a connection dropped. A joining player's drop is that player leaving; the relay-capable
    /// manager first makes sure the relay is not what went away.
    /// </summary>
    private protected virtual void HandleServerDrop(NetConnection conn) => ReportServerDrop(conn);

    /// <summary>Client: the connection to the host dropped or could not be made.</summary>
    private protected virtual void HandleClientDrop(NetConnection? conn) => ReportClientDrop(conn);

    /// <summary>Calls the hooks for a drop on the host: the peer left (not for the host's own connection), then the disconnect.</summary>
    private protected void ReportServerDrop(NetConnection conn)
    {
        if (!conn.IsLocal)
        {
            Guard(() => OnPeerLeft(conn));
        }

        OnServerDisconnect(conn);
    }

    /// <summary>Calls the hooks for a drop on a client: the host left (when a session had begun), then the disconnect.</summary>
    private protected void ReportClientDrop(NetConnection? conn)
    {
        if (conn is { IsLocal: false, IsAuthenticated: true })
        {
            Guard(() => OnPeerLeft(conn));
        }

        OnClientDisconnect(conn);
    }

    /// <summary>Runs a hook, logging instead of letting a failing game hook break the transport.</summary>
    protected void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            NetLog.Exception(e);
        }
    }

    /// <summary>
    /// Runs one of a component's session hooks like <see cref="Guard(Action)"/>; the hook is a static lambda, so
    /// starting and stopping an object makes no delegate per component.
    /// </summary>
    private void Guard(NetworkComponent component, Action<NetworkComponent> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            NetLog.Exception(e);
        }
    }

    private void OnSceneLoaded(string name)
    {
        CollectSceneObjects();
        if (IsServerActive && _serverSceneLoading)
        {
            _serverSceneLoading = false;
            _startPositionIndex = 0;
            SpawnSceneObjects();
            Guard(() => OnServerSceneChanged(name));
            if (IsClientActive && Client.IsLocal)
            {
                Guard(OnClientSceneChanged);
            }

            var waiting = _deferredReady.ToList();
            _deferredReady.Clear();
            foreach (var conn in waiting)
            {
                if (Server.TryGetConnection(conn.ConnectionId, out var c) && c == conn && !conn.IsReady)
                {
                    Guard(() => OnServerReady(conn));
                }
            }
        }
        else if (IsClientActive && !Client.IsLocal && _clientSceneLoading == name)
        {
            _clientSceneLoading = null;
            Guard(OnClientSceneChanged);
        }
    }

    private sealed class Pump : IFrameService
    {
        private readonly NetworkManager _manager;

        public Pump(NetworkManager manager) => _manager = manager;

        public void EarlyUpdate()
        {
            _manager.Server.Poll();
            _manager.Client.Poll();
            _manager.OnEarlyUpdate();
        }

        public void LateFrame()
        {
            if (_manager.IsServerActive)
            {
                _manager.SendDirtyState();
            }

            _manager.OnLateFrame();
            _manager.Server.Flush();
            _manager.Client.Flush();
        }
    }
}
