using System.Collections;
using System.Net;
using System.Net.Sockets;
using Meowrathon.Engine;
using Meowrathon.Relay;

namespace Meowrathon.Net;

/// <summary>
/// A session manager that hosts through the relay: the host start registers the server's socket
/// with the relay and reports the relay's public address and port through
/// <see cref="OnServerPrepared"/>. An unreachable relay at host start gives a local-only host that
/// reports the device's own address; losing the relay later is reported through
/// <see cref="OnFatalError"/>. Clients connect to the target address, which is the relay port.
/// </summary>
public class RelayNetworkManager : NetworkManager
{
    private RelayState _state;
    private IPEndPoint? _relay;
    private double _deadline;
    private double _nextSend;
    private double _lastAnswer;
    private string? _reportedAddress;
    private int _reportedPort;
    private bool _reportPending;

    private enum RelayState
    {
        None,
        Registering,
        Registered,
        LocalOnly,
        Failed,
    }

    /// <summary>Host name or address of the relay.</summary>
    public string RelayAddress { get; set; } = "127.0.0.1";

    /// <summary>Control port of the relay.</summary>
    public int RelayPort { get; set; } = 7777;

    /// <summary>Seconds the host start waits for the relay before it hosts local-only.</summary>
    public double RegistrationTimeout { get; set; } = 2;

    /// <summary>Seconds between keep-alives to the relay while hosting.</summary>
    public double KeepAliveInterval { get; set; } = 5;

    /// <summary>Seconds without an answer from the relay after which it counts as lost.</summary>
    public double RelayLostTimeout { get; set; } = 15;

    /// <summary>True while the host is registered with the relay.</summary>
    public bool IsRelayed => _state == RelayState.Registered;

    /// <summary>Starts a relay host: server, local client, then registration with the relay.</summary>
    public override void StartHost()
    {
        if (IsServerActive)
        {
            // A renewed host start while hosting (a search that starts over) reports the address again.
            if (_reportedAddress != null)
            {
                _reportPending = true;
            }

            return;
        }

        LocalOnly = false;
        if (!StartServerCore())
        {
            return;
        }

        StartLocalClient();
        _relay = ResolveRelay();
        if (_relay == null)
        {
            FallBackToLocalOnly("the relay address cannot be resolved");
            return;
        }

        _state = RelayState.Registering;
        _deadline = NetworkClock.LocalSeconds + RegistrationTimeout;
        _nextSend = 0;
        Server.UnconnectedReceived += OnRelayDatagram;
    }

    /// <summary>Starts a host that is not registered with the relay; it still reports the device's address.</summary>
    public virtual void StartHostLANOnly()
    {
        if (IsServerActive)
        {
            NetLog.Warning("Host start ignored: the server is already running.");
            return;
        }

        LocalOnly = true;
        if (!StartServerCore())
        {
            return;
        }

        StartLocalClient();
        _state = RelayState.LocalOnly;
        Report(DeviceAddress.Guess(), Server.Port);
    }

    /// <summary>Stops the server and releases the relay allocation.</summary>
    public override void StopServer()
    {
        if (_state == RelayState.Registered && _relay != null)
        {
            SendControl(RelayProtocol.Unregister, 0);
        }

        Server.UnconnectedReceived -= OnRelayDatagram;
        _state = RelayState.None;
        _reportedAddress = null;
        _reportPending = false;
        base.StopServer();
    }

    /// <summary>The host can be reached at this address and port (relay port, or the device itself when local-only).</summary>
    public virtual void OnServerPrepared(string hostAddress, ushort port)
    {
    }

    /// <summary>The relay failed in a way the host cannot recover from.</summary>
    public virtual void OnFatalError()
    {
    }

    /// <summary>Host: a connection dropped; the relay forgets that peer, then the objects it owned go.</summary>
    public override void OnServerDisconnect(NetConnection conn)
    {
        if (_state == RelayState.Registered && conn is RemoteConnection remote)
        {
            SendControl(RelayProtocol.ForgetPeer, remote.Peer.Port);
        }

        base.OnServerDisconnect(conn);
    }

    /// <summary>Stops the client after 0.04 s, so that the messages of the frame that saw the drop are handled first.</summary>
    protected void StartDelayedClientStop(NetConnection? conn) => StartRoutine("DelayedClientStop", StopClientAfterDelay());

    /// <inheritdoc />
    protected override void OnEarlyUpdate()
    {
        if (_reportPending)
        {
            _reportPending = false;
            Guard(() => OnServerPrepared(_reportedAddress!, (ushort)_reportedPort));
        }

        if (_relay == null || !IsServerActive)
        {
            return;
        }

        double now = NetworkClock.LocalSeconds;
        switch (_state)
        {
            case RelayState.Registering when now > _deadline:
                FallBackToLocalOnly("the relay did not answer");
                break;
            case RelayState.Registering when now >= _nextSend:
                SendControl(RelayProtocol.Register, 0);
                _nextSend = now + 0.25;
                break;
            case RelayState.Registered when now - _lastAnswer > RelayLostTimeout:
                Fail($"no answer from the relay for {RelayLostTimeout} s");
                break;
            case RelayState.Registered when now >= _nextSend:
                SendControl(RelayProtocol.KeepAlive, _reportedPort);
                _nextSend = now + KeepAliveInterval;
                break;
        }
    }

    private IEnumerator StopClientAfterDelay()
    {
        yield return new WaitForRealSeconds(0.04f);
        StopClient();
    }

    private void OnRelayDatagram(IPEndPoint from, ArraySegment<byte> data)
    {
        if (_relay == null || !from.Equals(_relay))
        {
            return;
        }

        var span = data.AsSpan();
        int prefix = RelayProtocol.FindHeader(span);
        if (prefix < 0)
        {
            return;
        }

        byte op = span[prefix + 5];
        var body = span[(prefix + 6)..];
        switch (op)
        {
            case RelayProtocol.Allocated when _state == RelayState.Registering:
                if (!RelayProtocol.TryReadAllocation(body, out var address, out int port))
                {
                    NetLog.Warning("Relay answered with a malformed allocation; ignored.");
                    return;
                }

                _state = RelayState.Registered;
                _lastAnswer = NetworkClock.LocalSeconds;
                _nextSend = _lastAnswer + KeepAliveInterval;
                NetLog.Info($"Registered with the relay at {_relay}: reachable at {address}:{port}");
                Report(address, port);
                break;
            case RelayProtocol.Refused when _state == RelayState.Registering:
                FallBackToLocalOnly("the relay refused the allocation");
                break;
            case RelayProtocol.Refused when _state == RelayState.Registered:
            case RelayProtocol.UnknownAllocation when _state == RelayState.Registered:
                Fail("the relay no longer has this host's allocation");
                break;
            case RelayProtocol.Alive:
                _lastAnswer = NetworkClock.LocalSeconds;
                break;
        }
    }

    private void FallBackToLocalOnly(string why)
    {
        NetLog.Warning($"Relay unavailable ({why}); hosting local-only.");
        Server.UnconnectedReceived -= OnRelayDatagram;
        _state = RelayState.LocalOnly;
        LocalOnly = true;
        Report(DeviceAddress.Guess(), Server.Port);
    }

    private void Fail(string why)
    {
        NetLog.Error($"Relay lost: {why}.");
        _state = RelayState.Failed;
        Server.UnconnectedReceived -= OnRelayDatagram;
        Guard(OnFatalError);
    }

    private void Report(string address, int port)
    {
        _reportedAddress = address;
        _reportedPort = port;
        _reportPending = true;
    }

    private void SendControl(byte op, int port)
    {
        if (_relay == null)
        {
            return;
        }

        var buffer = new byte[RelayProtocol.RegisterSize];
        int n = RelayProtocol.WriteHeader(buffer, ReadOnlySpan<byte>.Empty, op);
        n = RelayProtocol.WritePort(buffer, n, port);
        Server.SendUnconnected(buffer.AsSpan(0, op == RelayProtocol.Register ? buffer.Length : n), _relay);
        Server.Flush();
    }

    private IPEndPoint? ResolveRelay()
    {
        try
        {
            if (!IPAddress.TryParse(RelayAddress, out var address))
            {
                address = Dns.GetHostAddresses(RelayAddress).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            }

            return address == null ? null : new IPEndPoint(address, RelayPort);
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
