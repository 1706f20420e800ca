using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Meowrathon.Engine;
using Meowrathon.Net.Protocol;

namespace Meowrathon.Net;

/// <summary>
/// What the client and the server share around their LiteNetLib socket: the settings, clock and log they
/// are made with, their message handlers, the socket in manual mode with its timers, the host's in-process
/// link drained on poll, and the transport events both handle alike (a message goes to the handlers, a
/// datagram outside any connection is passed on). Each side answers connection requests, connects,
/// disconnects and socket errors in its own way.
/// </summary>
public abstract class NetEndpoint : INetEventListener
{
    private double _lastUpdate;

    private protected NetEndpoint(NetSettings settings, NetworkClock clock, EngineLog log, string side)
    {
        Settings = settings;
        Clock = clock;
        Log = log;
        Handlers = new MessageHandlers(log, side);
    }

    /// <summary>True while this side runs: from its start or connect until it stops.</summary>
    public bool Active { get; private protected set; }

    /// <summary>Transport statistics of the socket (bytes and packets sent and received).</summary>
    public NetStatistics? Statistics => Transport?.Statistics;

    /// <summary>Raised for a datagram that arrived outside any connection (the relay speaks this way).</summary>
    public event Action<IPEndPoint, ArraySegment<byte>>? UnconnectedReceived;

    private protected NetSettings Settings { get; }

    private protected NetworkClock Clock { get; }

    private protected EngineLog Log { get; }

    private protected MessageHandlers Handlers { get; }

    /// <summary>The buffer messages are packed into before they go out.</summary>
    private protected NetWriter Scratch { get; } = new(1024);

    /// <summary>The socket while one is open.</summary>
    private protected NetManager? Transport { get; private set; }

    /// <summary>The in-process end of the host's link, while there is one.</summary>
    private protected abstract LocalConnection? LocalEnd { get; }

    /// <summary>Registers this side's handler for message type <typeparamref name="T"/>, replacing an earlier one.</summary>
    public void RegisterHandler<T>(Action<NetConnection, T> handler, bool requireAuthentication = true)
        where T : INetMessage, new() => Handlers.Register(handler, requireAuthentication);

    /// <summary>Removes this side's handler for <typeparamref name="T"/>; true if there was one.</summary>
    public bool UnregisterHandler<T>()
        where T : INetMessage => Handlers.Unregister<T>();

    /// <summary>Sends the first <paramref name="length"/> bytes of a reused buffer outside any connection from this side's socket.</summary>
    public void SendUnconnected(byte[] data, int length, IPEndPoint target) => Transport?.SendUnconnectedMessage(data, 0, length, target);

    /// <summary>A socket with the settings both sides use, not started yet.</summary>
    private protected NetManager NewTransport() => new(this)
    {
        AutoRecycle = true,
        UnconnectedMessagesEnabled = true,
        EnableStatistics = Settings.EnableStatistics,
        IPv6Enabled = false,
        DisconnectTimeout = Settings.DisconnectTimeoutMs,
    };

    /// <summary>Takes a started socket into use; its timers run from now.</summary>
    private protected void UseTransport(NetManager transport)
    {
        Transport = transport;
        _lastUpdate = NetworkClock.LocalSeconds;
    }

    /// <summary>Closes every connection of the socket and the socket itself.</summary>
    private protected void CloseTransport()
    {
        Transport?.DisconnectAll();
        Transport?.Stop();
        Transport = null;
    }

    /// <summary>Runs the socket's timers and hands everything sent since the last update to it.</summary>
    private protected void UpdateTransport()
    {
        if (Transport == null)
        {
            return;
        }

        double now = NetworkClock.LocalSeconds;
        Transport.ManualUpdate((float)((now - _lastUpdate) * 1000));
        _lastUpdate = now;
    }

    /// <summary>Dispatches the messages waiting on the in-process link (it may close while they run).</summary>
    private protected void DispatchLocal()
    {
        while (LocalEnd is { } local && local.TryDequeue(out var packet, out int length))
        {
            Handlers.Dispatch(local, packet, 0, length);
            LocalConnection.Recycle(packet);
        }
    }

    private protected abstract void OnConnectionRequest(ConnectionRequest request);

    private protected abstract void OnPeerConnected(NetPeer peer);

    private protected abstract void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo);

    private protected abstract void OnNetworkError(IPEndPoint endPoint, SocketError socketError);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => OnConnectionRequest(request);

    void INetEventListener.OnPeerConnected(NetPeer peer) => OnPeerConnected(peer);

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => OnPeerDisconnected(peer, disconnectInfo);

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => OnNetworkError(endPoint, socketError);

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is NetConnection conn)
        {
            Handlers.Dispatch(conn, reader.RawData, reader.Position, reader.AvailableBytes);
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
