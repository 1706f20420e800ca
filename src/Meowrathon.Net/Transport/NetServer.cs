using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Meowrathon.Engine;
using Meowrathon.Net.Protocol;

namespace Meowrathon.Net;

/// <summary>
/// The server side of a session: a LiteNetLib socket, the handshake, the map of authenticated
/// connections (the host's own local connection included) and the server's message handlers.
/// The transport runs in LiteNetLib's manual mode: <see cref="Poll"/> receives and <see cref="Flush"/>
/// sends, both on the frame loop's main thread, with no transport thread of its own.
/// </summary>
public sealed class NetServer : NetEndpoint
{
    private readonly List<NetConnection> _connections = new();
    private readonly Dictionary<int, NetConnection> _byId = new();
    private readonly List<RemoteConnection> _pending = new();
    private LocalConnection? _local;
    private int _nextConnectionId = 1;
    private bool _flushSoon;

    /// <summary>Creates a stopped server.</summary>
    public NetServer(NetSettings settings, NetworkClock clock, EngineLog log)
        : base(settings, clock, log, "Server")
    {
        Handlers.Register<AuthResponse>(OnAuthResponse, requireAuthentication: false);
        Handlers.Register<ClockPing>(OnClockPing, requireAuthentication: true);
    }

    /// <summary>The UDP port the server listens on (0 for a server without a socket).</summary>
    public int Port => Transport?.LocalPort ?? 0;

    /// <summary>Authenticated connections in connection-id order (the host's local one, id 0, first).</summary>
    public ReadOnlyListView<NetConnection> Connections => new(_connections);

    /// <summary>The host's own in-process connection, if a local client is attached.</summary>
    public NetConnection? LocalConnection => _local;

    /// <summary>The scene the server has the session in; told to clients when they connect.</summary>
    public string? SceneName { get; set; }

    /// <summary>Raised when a connection has passed the handshake.</summary>
    public event Action<NetConnection>? Connected;

    /// <summary>Raised when an authenticated connection drops.</summary>
    public event Action<NetConnection>? Disconnected;

    /// <summary>Starts listening on <paramref name="port"/> (0 picks a free one); false when the port cannot be bound.</summary>
    public bool Start(int port)
    {
        if (Active)
        {
            throw new InvalidOperationException("The server is already running.");
        }

        var net = NewTransport();
        if (!net.StartInManualMode(IPAddress.Parse(Settings.BindAddress), IPAddress.IPv6Any, port))
        {
            Log.Error($"Server could not listen on port {port}.");
            return false;
        }

        UseTransport(net);
        _nextConnectionId = 1;
        Active = true;
        return true;
    }

    /// <summary>Starts a server without a socket: only the host's own local client can join (tests, tools).</summary>
    public void StartWithoutSocket()
    {
        if (Active)
        {
            throw new InvalidOperationException("The server is already running.");
        }

        Active = true;
    }

    /// <summary>Closes every connection and the socket. The server's own stop raises no disconnect events.</summary>
    public void Stop()
    {
        if (!Active)
        {
            return;
        }

        Active = false;
        var local = _local;
        _local = null;
        local?.Disconnect();
        CloseTransport();
        _connections.Clear();
        _byId.Clear();
        _pending.Clear();
        SceneName = null;
    }

    /// <summary>The authenticated connection with this id, if any.</summary>
    public bool TryGetConnection(int connectionId, out NetConnection connection) => _byId.TryGetValue(connectionId, out connection!);

    /// <summary>Sends a message to every authenticated connection.</summary>
    public void SendToAll<T>(T message, NetChannel channel = NetChannel.Reliable)
        where T : INetMessage => SendToAll(message, channel, readyOnly: false, except: null);

    /// <summary>Sends a message to every ready connection, optionally skipping one.</summary>
    public void SendToReady<T>(T message, NetChannel channel = NetChannel.Reliable, NetConnection? except = null)
        where T : INetMessage => SendToAll(message, channel, readyOnly: true, except);

    /// <summary>Dispatches what arrived since the last poll: transport events and the local client's messages.</summary>
    public void Poll()
    {
        if (!Active)
        {
            return;
        }

        Transport?.PollEvents();
        DispatchLocal();

        ExpireHandshakes();
        if (_flushSoon)
        {
            // Clock answers go out at once so that the time they carry is as fresh as possible.
            _flushSoon = false;
            Flush();
        }
    }

    /// <summary>Runs the transport's timers and hands everything sent since the last flush to the socket.</summary>
    public void Flush() => UpdateTransport();

    internal void AttachLocal(LocalConnection serverEnd)
    {
        serverEnd.ConnectionId = 0;
        serverEnd.IsAuthenticated = true;
        serverEnd.Closed = () => RemoveConnection(serverEnd, raise: Active);
        _local = serverEnd;
        AddConnection(serverEnd);
    }

    internal int PendingCount => _pending.Count;

    private void SendToAll<T>(T message, NetChannel channel, bool readyOnly, NetConnection? except)
        where T : INetMessage
    {
        MessagePacker.Pack(Scratch, message);
        var span = Scratch.WrittenSpan;
        foreach (var conn in _connections)
        {
            if (conn != except && (!readyOnly || conn.IsReady))
            {
                conn.SendBytes(span, channel);
            }
        }
    }

    private void AddConnection(NetConnection conn)
    {
        _byId[conn.ConnectionId] = conn;
        int i = _connections.FindIndex(c => c.ConnectionId > conn.ConnectionId);
        _connections.Insert(i < 0 ? _connections.Count : i, conn);
        Connected?.Invoke(conn);
    }

    private void RemoveConnection(NetConnection conn, bool raise)
    {
        if (!_byId.Remove(conn.ConnectionId))
        {
            return;
        }

        _connections.Remove(conn);
        if (conn == _local)
        {
            _local = null;
        }

        if (raise)
        {
            Disconnected?.Invoke(conn);
        }
    }

    private void ExpireHandshakes()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        double now = NetworkClock.LocalSeconds;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var conn = _pending[i];
            if (now > conn.HandshakeDeadline)
            {
                Log.Warning($"Server: dropped {conn}: no handshake within {Settings.HandshakeTimeoutSeconds} s.");
                _pending.RemoveAt(i);
                conn.Disconnect();
            }
        }
    }

    private void OnAuthResponse(NetConnection connection, AuthResponse response)
    {
        if (connection is not RemoteConnection conn || conn.IsAuthenticated || conn.Challenge == null)
        {
            return;
        }

        _pending.Remove(conn);
        if (response.ProtocolVersion != Settings.ProtocolVersion)
        {
            Log.Warning($"Server: dropped {conn}: protocol version {response.ProtocolVersion}, expected {Settings.ProtocolVersion}.");
            conn.Disconnect();
            return;
        }

        if (!Handshake.Verify(Settings.ConnectionKey, conn.Challenge, response.Proof ?? Array.Empty<byte>()))
        {
            Log.Warning($"Server: dropped {conn}: wrong connection key.");
            conn.Disconnect();
            return;
        }

        conn.Challenge = null;
        conn.IsAuthenticated = true;
        conn.Send(new AuthAccepted { ConnectionId = conn.ConnectionId, SceneName = SceneName });
        AddConnection(conn);
    }

    private void OnClockPing(NetConnection connection, ClockPing ping)
    {
        connection.Send(new ClockPong { ClientTime = ping.ClientTime, ServerTime = Clock.Time }, NetChannel.Unreliable);
        _flushSoon = true;
    }

    /// <inheritdoc />
    private protected override LocalConnection? LocalEnd => _local;

    private protected override void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        if (data.AvailableBytes != Handshake.Magic.Length + 2 || !data.GetRemainingBytesSpan()[..4].SequenceEqual(Handshake.Magic))
        {
            request.Reject();
            return;
        }

        // Every transport peer counts: those in the handshake and those past it.
        if (Transport == null || Transport.ConnectedPeersCount >= Settings.MaxConnections)
        {
            Log.Warning($"Server: refused a connection from {request.RemoteEndPoint}: the server is full.");
            request.Reject();
            return;
        }

        request.Accept();
    }

    private protected override void OnPeerConnected(NetPeer peer)
    {
        var conn = new RemoteConnection(_nextConnectionId++, peer, Scratch)
        {
            Challenge = Handshake.NewChallenge(),
            HandshakeDeadline = NetworkClock.LocalSeconds + Settings.HandshakeTimeoutSeconds,
        };
        peer.Tag = conn;
        _pending.Add(conn);
        conn.Send(new AuthChallenge { Nonce = conn.Challenge });
    }

    private protected override void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is not RemoteConnection conn)
        {
            return;
        }

        peer.Tag = null;
        _pending.Remove(conn);
        RemoveConnection(conn, raise: Active);
    }

    private protected override void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warning($"Server: socket error {socketError} with {endPoint}.");
}
