using Meowrathon.Engine;

namespace Meowrathon.Net;

/// <summary>
/// Makes an object networked: gives it a net id equal on all peers and the session flags that its
/// networked components read. Put it on the root of a template that the host spawns, or on a scene
/// object that both peers' scene builders create.
/// </summary>
public sealed class NetIdentity : Component
{
    private NetworkComponent[]? _components;
    private INetworkSession? _session;

    /// <summary>The object's net id (0 while not spawned).</summary>
    public uint NetId { get; internal set; }

    /// <summary>True while the object is spawned on an active server in this process.</summary>
    public bool IsServer { get; internal set; }

    /// <summary>True while the object is spawned on this process's client (the host's client included).</summary>
    public bool IsClient { get; internal set; }

    /// <summary>True on the client whose player object this is.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>True on the client that owns the object (its commands are accepted by the host).</summary>
    public bool HasAuthority { get; internal set; }

    /// <summary>Server side: the connection that owns the object, or null when the server owns it.</summary>
    public NetConnection? ConnectionToClient { get; internal set; }

    /// <summary>The session the object is spawned in, or null.</summary>
    public NetworkManager? Manager { get; internal set; }

    /// <summary>
    /// Key that matches a scene object across peers. Taken from the object's path in the scene when
    /// the scene loads unless a scene builder sets it; unused for spawned templates.
    /// </summary>
    public string? SceneKey { get; set; }

    /// <summary>True for an object that came from the scene rather than from a spawned template.</summary>
    public bool IsSceneObject => Transform.Root.SceneObject.Template == null;

    internal bool QueuedDirty { get; set; }

    /// <summary>The object's networked components, in hierarchy order; a component's index is its place here.</summary>
    internal NetworkComponent[] NetworkComponents
    {
        get
        {
            if (_components == null)
            {
                var all = SceneObject.GetComponentsInChildren<NetworkComponent>(includeInactive: true);
                all.RemoveAll(c => c.FindIdentity() != this);
                if (all.Count > byte.MaxValue)
                {
                    throw new InvalidOperationException($"'{Name}' has more than {byte.MaxValue} networked components.");
                }

                _components = all.ToArray();
                for (int i = 0; i < _components.Length; i++)
                {
                    _components[i].ComponentIndex = (byte)i;
                }
            }

            return _components;
        }
    }

    internal void ResetSession()
    {
        NetId = 0;
        IsServer = false;
        IsClient = false;
        IsLocalPlayer = false;
        HasAuthority = false;
        ConnectionToClient = null;
        Manager = null;
        QueuedDirty = false;
    }

    /// <summary>Joins the runtime's network session, which keeps it until it is destroyed.</summary>
    protected override void Awake()
    {
        _session = Runtime.Modules.NetworkSession;
        _session?.AddNetworkObject(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _session?.RemoveNetworkObject(this);
        _session = null;
        Manager?.OnIdentityDestroyed(this);
    }
}
