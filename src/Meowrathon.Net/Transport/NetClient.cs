using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Meowrathon.Engine;
using Meowrathon.Net.Protocol;

namespace Meowrathon.Net;

/// <summary>
/// The client side of a session: either a LiteNetLib connection to a remote server or the host's
/// in-process link to its own server. Runs the handshake, keeps the network clock in step and
/// dispatches the client's message handlers on the thread that calls <see cref="Poll"/>.
/// </summary>
public sealed class NetClient : NetEndpoint
{
    private const double FastPingInterval = 0.1;
    private const int FastPingCount = 20;

    private NetConnection? _connection;
    private LocalConnection? _local;
    private double _nextPing;
    private int _pingsSent;
    private bool _connectFailed;

    /// <summary>Creates a stopped client.</summary>
    public NetClient(NetSettings settings, NetworkClock clock, EngineLog log)
        : base(settings, clock, log, "Client")
    {
        Handlers.Register<AuthChallenge>(OnAuthChallenge, requireAuthentication: false);
        Handlers.Register<AuthAccepted>(OnAuthAccepted, requireAuthentication: false);
        Handlers.Register<ClockPong>(OnClockPong, requireAuthentication: true);
    }

    /// <summary>True once the server has accepted the handshake.</summary>
    public bool IsConnected => _connection is { IsAuthenticated: true };

    /// <summary>True when this is a host's own client, linked in-process to its server.</summary>
    public bool IsLocal => _local != null;

    /// <summary>The connection to the server (present from the transport connect on).</summary>
    public NetConnection? Connection => _connection;

    /// <summary>Raised when the handshake has succeeded, with the scene the server is in (or null).</summary>
    public event Action<string?>? Connected;

    /// <summary>Raised when the connection to the server is gone or could not be made.</summary>
    public event Action<NetConnection?>? Disconnected;

    /// <summary>Raised for a transport error.</summary>
    public event Action<SocketError>? Error;

    /// <summary>Where the client connects (or connected) to: the server, or the relay port standing for it.</summary>
    public IPEndPoint? ServerEndPoint { get; private set; }

    /// <summary>Starts connecting to a server; the result arrives as <see cref="Connected"/> or <see cref="Disconnected"/>.</summary>
    public void Connect(string address, int port)
    {
        if (Active)
        {
            throw new InvalidOperationException("The client is already running.");
        }

        var net = NewTransport();
        if (!net.StartInManualMode(0))
        {
            throw new InvalidOperationException("The client's socket could not be opened.");
        }

        UseTransport(net);
        Active = true;
        Clock.ResetEstimate();
        var request = new NetDataWriter();
        request.Put(Handshake.Magic);
        request.Put(Settings.ProtocolVersion);
        NetPeer? peer = null;
        try
        {
            peer = address == "localhost" ? net.Connect(new IPEndPoint(IPAddress.Loopback, port), request) : net.Connect(address, port, request);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            Log.Error($"Client could not resolve {address}: {e.Message}");
        }

        if (peer == null)
        {
            Log.Error($"Client could not connect to {address}:{port}.");
            _connectFailed = true;
            return;
        }

        // The connection exists from the attempt on, so a failed attempt reports a disconnect of it.
        ServerEndPoint = new IPEndPoint(peer.Address, peer.Port);
        var conn = new RemoteConnection(0, peer, Scratch);
        peer.Tag = conn;
        _connection = conn;
    }

    /// <summary>Links this client in-process to a host's own server; connected at once.</summary>
    public void ConnectLocal(NetServer server)
    {
        if (Active)
        {
            throw new InvalidOperationException("The client is already running.");
        }

        var clientEnd = new LocalConnection(0, Scratch) { IsAuthenticated = true };
        var serverEnd = new LocalConnection(0, new NetWriter(1024));
        clientEnd.Other = serverEnd;
        serverEnd.Other = clientEnd;
        clientEnd.Closed = () => OnLinkClosed(clientEnd);
        _local = clientEnd;
        _connection = clientEnd;
        Active = true;
        server.AttachLocal(serverEnd);
        Connected?.Invoke(server.SceneName);
    }

    /// <summary>Closes the connection and stops the client. Raises no disconnect event: the caller knows.</summary>
    public void Stop()
    {
        if (!Active)
        {
            return;
        }

        Active = false;
        _connectFailed = false;
        ServerEndPoint = null;
        var local = _local;
        _local = null;
        _connection = null;
        local?.Disconnect();
        CloseTransport();
    }

    /// <summary>
    /// Sends the first <paramref name="length"/> bytes of a reused buffer outside the connection, from this client's
    /// socket to <see cref="ServerEndPoint"/>; nothing is sent when there is none.
    /// </summary>
    public void SendUnconnectedToServer(byte[] data, int length)
    {
        // While the transport's peer for the server is there, the datagram is addressed to it: a peer is the end
        // point it stands for and keeps its socket address, where an end point of the same address would be turned
        // into a new socket address by every send.
        IPEndPoint? target = _connection is RemoteConnection remote ? remote.Peer : ServerEndPoint;
        if (target != null)
        {
            SendUnconnected(data, length, target);
        }
    }

    /// <summary>Sends a message to the server; dropped with a log line when not connected.</summary>
    public void Send<T>(T message, NetChannel channel = NetChannel.Reliable)
        where T : INetMessage
    {
        if (!IsConnected)
        {
            Log.Warning($"Client: {typeof(T).Name} not sent, no connection to a server.");
            return;
        }

        _connection!.Send(message, channel);
    }

    /// <summary>Dispatches what arrived since the last poll.</summary>
    public void Poll()
    {
        if (!Active)
        {
            return;
        }

        if (_connectFailed)
        {
            _connectFailed = false;
            Disconnected?.Invoke(null);
            return;
        }

        Transport?.PollEvents();
        DispatchLocal();
    }

    /// <summary>Sends a clock ping when one is due and hands this frame's messages to the socket.</summary>
    public void Flush()
    {
        if (Transport == null)
        {
            return;
        }

        if (IsConnected && NetworkClock.LocalSeconds >= _nextPing)
        {
            _connection!.Send(new ClockPing { ClientTime = NetworkClock.LocalSeconds }, NetChannel.Unreliable);
            _pingsSent++;
            _nextPing = NetworkClock.LocalSeconds + (_pingsSent < FastPingCount ? FastPingInterval : Settings.ClockPingInterval);
        }

        UpdateTransport();
    }

    /// <summary>Sends raw bytes to the server as if they were a message (robustness tests).</summary>
    internal void SendRaw(ReadOnlySpan<byte> packet, NetChannel channel = NetChannel.Reliable) => _connection?.SendBytes(packet, channel);

    private void OnLinkClosed(LocalConnection end)
    {
        if (_local != end)
        {
            return;
        }

        // The server dropped its own local client: the host stopped serving while the client ran.
        _local = null;
        _connection = null;
        Active = false;
        Disconnected?.Invoke(end);
    }

    private void OnAuthChallenge(NetConnection connection, AuthChallenge challenge)
    {
        if (connection.IsAuthenticated)
        {
            return;
        }

        connection.Send(new AuthResponse
        {
            ProtocolVersion = Settings.ProtocolVersion,
            Proof = Handshake.Prove(Settings.ConnectionKey, challenge.Nonce),
        });
    }

    private void OnAuthAccepted(NetConnection connection, AuthAccepted accepted)
    {
        if (connection.IsAuthenticated)
        {
            return;
        }

        connection.ConnectionId = accepted.ConnectionId;
        connection.IsAuthenticated = true;
        _pingsSent = 0;
        _nextPing = 0;
        Connected?.Invoke(accepted.SceneName);
    }

    private void OnClockPong(NetConnection connection, ClockPong pong) =>
        Clock.AddSample(pong.ClientTime, pong.ServerTime, NetworkClock.LocalSeconds);

    /// <inheritdoc />
    private protected override LocalConnection? LocalEnd => _local;

    // A client takes no connections: it makes one.
    private protected override void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    private protected override void OnPeerConnected(NetPeer peer)
    {
    }

    private protected override void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var conn = peer.Tag as NetConnection;
        peer.Tag = null;
        if (!Active)
        {
            return;
        }

        Log.Info($"Client: connection to {peer} ended ({disconnectInfo.Reason}).");
        if (_connection == conn)
        {
            _connection = null;
        }

        // Closing the connection ourselves is a stop, not the loss of the server.
        if (disconnectInfo.Reason != DisconnectReason.DisconnectPeerCalled)
        {
            Disconnected?.Invoke(conn);
        }
    }

    private protected override void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Error?.Invoke(socketError);
}
