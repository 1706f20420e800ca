using System.Net.Sockets;

namespace Meowrathon.Net;

// The moments a game can hook into. Each base implementation is the library's own handling; an
// override that wants it calls base at the point it needs.
public partial class NetworkManager
{
    /// <summary>Host: the server started (scene objects are spawned).</summary>
    public virtual void OnStartServer()
    {
    }

    /// <summary>Host: the server is about to stop.</summary>
    public virtual void OnStopServer()
    {
    }

    /// <summary>This process's client is starting (on the host too).</summary>
    public virtual void OnStartClient()
    {
    }

    /// <summary>This process's client stops (also when a host stops); its objects go away right after.</summary>
    public virtual void OnStopClient()
    {
    }

    /// <summary>The host has started: server and local client both run.</summary>
    public virtual void OnStartHost()
    {
    }

    /// <summary>The host has stopped.</summary>
    public virtual void OnStopHost()
    {
    }

    /// <summary>Host: a connection passed the handshake.</summary>
    public virtual void OnServerConnect(NetConnection conn)
    {
    }

    /// <summary>
    /// The other side of the session left while the path to it (the relay, when there is one) is
    /// fine: on the host, a joining player's connection ended (they quit, crashed, or their network
    /// went); on a client, the host did. Called once per drop, right before
    /// <see cref="OnServerDisconnect"/> or <see cref="OnClientDisconnect"/>, never for the host's
    /// own local connection, a join that never got through the handshake, or this process's own
    /// stop. A game shows "the opponent left" here; a lost relay is reported apart (the
    /// relay-capable manager's OnRelayLost) and never comes here.
    /// </summary>
    public virtual void OnPeerLeft(NetConnection conn)
    {
    }

    /// <summary>Host: a connection dropped. The base destroys the objects it owned.</summary>
    public virtual void OnServerDisconnect(NetConnection conn) => DestroyOwnedObjects(conn);

    /// <summary>Host: a connection has loaded the server's scene and declared itself ready. The base marks it ready and sends it every spawned object.</summary>
    public virtual void OnServerReady(NetConnection conn) => SetClientReady(conn);

    /// <summary>Host: the server finished loading a scene after <see cref="ServerChangeScene"/>; its scene objects are spawned.</summary>
    public virtual void OnServerSceneChanged(string sceneName)
    {
    }

    /// <summary>Client: the handshake succeeded. The base follows the server's scene or declares itself ready.</summary>
    public virtual void OnClientConnect()
    {
        var serverScene = _serverSceneAtConnect;
        if (!Client.IsLocal && !string.IsNullOrEmpty(serverScene) && serverScene != Runtime.Scenes.ActiveSceneName)
        {
            BeginClientSceneChange(serverScene);
            return;
        }

        ClientReady();
    }

    /// <summary>Client: the connection to the host dropped or could not be made. The base stops the client.</summary>
    public virtual void OnClientDisconnect(NetConnection? conn) => StopClient();

    /// <summary>Client: a transport error.</summary>
    public virtual void OnClientError(NetConnection? conn, SocketError error) =>
        NetLog.Warning($"Client transport error: {error}.");

    /// <summary>Client: the server told it to load a scene. The base starts the load unless <paramref name="customHandling"/>.</summary>
    public virtual void OnClientChangeScene(string sceneName, SceneOperation sceneOperation, bool customHandling)
    {
        if (!customHandling)
        {
            Runtime.Scenes.LoadScene(sceneName);
        }
    }

    /// <summary>Client: the scene the server asked for is loaded. The base declares the client ready.</summary>
    public virtual void OnClientSceneChanged() => ClientReady();

    /// <summary>Called early every frame after the transport was polled.</summary>
    protected virtual void OnEarlyUpdate()
    {
    }

    /// <summary>Called late every frame before the transport sends.</summary>
    protected virtual void OnLateFrame()
    {
    }
}
