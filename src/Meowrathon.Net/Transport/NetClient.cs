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
public sealed class NetClient : INetEventListener
{
    private const double FastPingInterval = 0.1;
    private const int FastPingCount = 20;

    private readonly NetSettings _settings;
    private readonly NetworkClock _clock;
    private readonly EngineLog _log;
    private readonly MessageHandlers _handlers;
    private readonly NetWriter _scratch = new(1024);
    private NetManager? _net;
    private NetConnection? _connection;
    private LocalConnection? _local;
    private double _nextPing;
    private int _pingsSent;
    private bool _connectFailed;
    private double _lastUpdate;

    /// <summary>Creates a stopped client.</summary>
    public NetClient(NetSettings settings, NetworkClock clock, EngineLog log)
    {
        _settings = settings;
        _clock = clock;
        _log = log;
        _handlers = new MessageHandlers(log, "Client");
        _handlers.Register<AuthChallenge>(OnAuthChallenge, requireAuthentication: false);
        _handlers.Register<AuthAccepted>(OnAuthAccepted, requireAuthentication: false);
        _handlers.Register<ClockPong>(OnClockPong, requireAuthentication: true);
    }

    /// <summary>True from a connect until the client stops.</summary>
    public bool Active { get; private set; }

    /// <summary>True once the server has accepted the handshake.</summary>
    public bool IsConnected => _connection is { IsAuthenticated: true };

    /// <summary>True when this is a host's own client, linked in-process to its server.</summary>
    public bool IsLocal => _local != null;

    /// <summary>The connection to the server (present from the transport connect on).</summary>
    public NetConnection? Connection => _connection;

    /// <summary>Transport statistics of the client's socket.</summary>
    public NetStatistics? Statistics => _net?.Statistics;

    /// <summary>Raised when the handshake has succeeded, with the scene the server is in (or null).</summary>
    public event Action<string?>? Connected;

    /// <summary>Raised when the connection to the server is gone or could not be made.</summary>
    public event Action<NetConnection?>? Disconnected;

    /// <summary>Raised for a transport error.</summary>
    public event Action<SocketError>? Error;

    /// <summary>Raised for a datagram that arrived outside the connection (the relay speaks to a joined peer this way).</summary>
    public event Action<IPEndPoint, ArraySegment<byte>>? UnconnectedReceived;

    /// <summary>Where the client connects (or connected) to: the server, or the relay port standing for it.</summary>
    public IPEndPoint? ServerEndPoint { get; private set; }

    /// <summary>Starts connecting to a server; the result arrives as <see cref="Connected"/> or <see cref="Disconnected"/>.</summary>
    public void Connect(string address, int port)
    {
        if (Active)
        {
            throw new InvalidOperationException("The client is already running.");
        }

        var net = new NetManager(this)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            EnableStatistics = _settings.EnableStatistics,
            IPv6Enabled = false,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
        };
        if (!net.StartInManualMode(0))
        {
            throw new InvalidOperationException("The client's socket could not be opened.");
        }

        _net = net;
        _lastUpdate = NetworkClock.LocalSeconds;
        Active = true;
        _clock.ResetEstimate();
        var request = new NetDataWriter();
        request.Put(Handshake.Magic);
        request.Put(_settings.ProtocolVersion);
        NetPeer? peer = null;
        try
        {
            peer = address == "localhost" ? net.Connect(new IPEndPoint(IPAddress.Loopback, port), request) : net.Connect(address, port, request);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            _log.Error($"Client could not resolve {address}: {e.Message}");
        }

        if (peer == null)
        {
            _log.Error($"Client could not connect to {address}:{port}.");
            _connectFailed = true;
            return;
        }

        // The connection exists from the attempt on, so a failed attempt reports a disconnect of it.
        ServerEndPoint = new IPEndPoint(peer.Address, peer.Port);
        var conn = new RemoteConnection(0, peer, _scratch);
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

        var clientEnd = new LocalConnection(0, _scratch) { IsAuthenticated = true };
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
        _net?.DisconnectAll();
        _net?.Stop();
        _net = null;
    }

    /// <summary>Registers the client's handler for message type <typeparamref name="T"/>, replacing an earlier one.</summary>
    public void RegisterHandler<T>(Action<NetConnection, T> handler, bool requireAuthentication = true)
        where T : INetMessage, new() => _handlers.Register(handler, requireAuthentication);

    /// <summary>Removes the client's handler for <typeparamref name="T"/>; true if there was one.</summary>
    public bool UnregisterHandler<T>()
        where T : INetMessage => _handlers.Unregister<T>();

    /// <summary>Sends a message to the server; dropped with a log line when not connected.</summary>
    public void Send<T>(T message, NetChannel channel = NetChannel.Reliable)
        where T : INetMessage
    {
        if (!IsConnected)
        {
            _log.Warning($"Client: {typeof(T).Name} not sent, no connection to a server.");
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

        _net?.PollEvents();
        while (_local != null && _local.TryDequeue(out var packet, out int length))
        {
            _handlers.Dispatch(_local, packet, 0, length);
            LocalConnection.Recycle(packet);
        }
    }

    /// <summary>Sends a clock ping when one is due and hands this frame's messages to the socket.</summary>
    public void Flush()
    {
        if (_net == null)
        {
            return;
        }

        if (IsConnected && NetworkClock.LocalSeconds >= _nextPing)
        {
            _connection!.Send(new ClockPing { ClientTime = NetworkClock.LocalSeconds }, NetChannel.Unreliable);
            _pingsSent++;
            _nextPing = NetworkClock.LocalSeconds + (_pingsSent < FastPingCount ? FastPingInterval : _settings.ClockPingInterval);
        }

        double now = NetworkClock.LocalSeconds;
        _net.ManualUpdate((float)((now - _lastUpdate) * 1000));
        _lastUpdate = now;
    }

    /// <summary>Sends a datagram outside the connection from the client's socket (probes of the relay).</summary>
    public void SendUnconnected(byte[] data, int length, IPEndPoint target) => _net?.SendUnconnectedMessage(data, 0, length, target);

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
            ProtocolVersion = _settings.ProtocolVersion,
            Proof = Handshake.Prove(_settings.ConnectionKey, challenge.Nonce),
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
        _clock.AddSample(pong.ClientTime, pong.ServerTime, NetworkClock.LocalSeconds);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        var conn = peer.Tag as NetConnection;
        peer.Tag = null;
        if (!Active)
        {
            return;
        }

        _log.Info($"Client: connection to {peer} ended ({disconnectInfo.Reason}).");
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

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Error?.Invoke(socketError);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is NetConnection conn)
        {
            _handlers.Dispatch(conn, reader.RawData, reader.Position, reader.AvailableBytes);
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType == UnconnectedMessageType.BasicMessage)
        {
            UnconnectedReceived?.Invoke(remoteEndPoint, new ArraySegment<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}
