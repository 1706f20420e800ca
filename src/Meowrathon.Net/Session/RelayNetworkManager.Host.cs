/*
 * Runs the host's half of a relayed session as a state machine kept in _hostState.
 * BeginRegistration resolves the relay and subscribes to the server's unconnected datagrams; from
 * then on UpdateRegistration drives the timers (register, keep alive, time out) and
 * OnRelayDatagram turns the relay's answers into state changes. A remote peer's drop is reported
 * at once if the relay answered recently; otherwise it is held until the relay answers or is
 * declared lost. EndRegistration gives the allocation back, unsubscribes and returns the state to
 * None.
 */
using System.Net;
using Meowrathon.Relay;

namespace Meowrathon.Net;

// Host side: registering with the relay, keeping the allocation alive, and telling a joining
// player's drop (the relay still answers) from the relay's loss.
public partial class RelayNetworkManager
{
    /// <summary>
    /// Drops that came while the relay was quiet: an Alive answer reports them as players leaving,
    /// a lost relay only has their objects destroyed.
    /// </summary>
    private readonly List<NetConnection> _heldDrops = new();
    private HostRelayState _hostState;
    private IPEndPoint? _relay;
    private double _deadline;
    /// <summary>
    /// Shared by register requests and keep-alives, as only one of the two is due in any state; 0
    /// makes the next update send at once.
    /// </summary>
    private double _nextSend;
    private double _lastAnswer;
    private string? _reportedAddress;
    private int _reportedPort;
    private bool _reportPending;
    private bool _hostRelayLost;

    /// <summary>
    /// Registering leads to Registered or Failed; Failed goes back to Registering on a retry or on
    /// to LocalOnly; Registered can end in Lost.
    /// </summary>
    private enum HostRelayState
    {
        None,
        Registering,
        Registered,
        LocalOnly,
        Failed,
        Lost,
    }

    /// <inheritdoc />
    private protected override void HandleServerDrop(NetConnection conn)
    {
        // Without a registered relay there is no second suspect, so the drop is simply the peer's.
        if (conn.IsLocal || _hostState is not (HostRelayState.Registered or HostRelayState.Lost))
        {
            ReportServerDrop(conn);
            return;
        }

        if (_hostState == HostRelayState.Lost)
        {
            // Reported once already, as the relay's loss: only the library's own clean-up is left.
            DestroyOwnedObjects(conn);
            return;
        }

        // With a Freshness of 2, a drop at 100 after an answer at 98.5 is reported now; after an
        // answer at 95 it is held.
        if (NetworkClock.LocalSeconds - _lastAnswer <= Freshness)
        {
            ReportPeerLeft(conn);
            return;
        }

        // The relay has been quiet as well: ask it, and say which of the two went once it is known.
        _heldDrops.Add(conn);
        // An Alive answer releases the held drops; continued silence ends in the RelayLostTimeout
        // case of UpdateRegistration, which passes them to LoseRelay.
        SendControl(RelayProtocol.KeepAlive, _reportedPort);
    }

    /// <summary>
    /// After a failed allocation, while the server still runs, registers again with the relay now named by
    /// <see cref="RelayAddress"/> and <see cref="RelayPort"/>, keeping the server and its local client. False
    /// when no failed allocation is waiting for another try.
    /// </summary>
    public bool RetryRelayRegistration()
    {
        if (!IsServerActive || _hostState != HostRelayState.Failed)
        {
            return false;
        }

        LastAllocationFailure = null;
        BeginRegistration();
        // True means a try was begun, not that it worked: an unresolvable name has already failed
        // again inside BeginRegistration.
        return true;
    }

    private void BeginRegistration()
    {
        _relay = Resolve(RelayAddress, RelayPort);
        if (_relay == null)
        {
            FailAllocation(new RelayAllocationFailure(RelayAllocationError.Unresolvable));
            return;
        }

        _hostState = HostRelayState.Registering;
        _deadline = NetworkClock.LocalSeconds + RegistrationTimeout;
        _nextSend = 0;
        Server.UnconnectedReceived += OnRelayDatagram;
    }

    private void EndRegistration()
    {
        if (_hostState == HostRelayState.Registered && _relay != null)
        {
            // Has to precede the reset to None, and SendControl flushes, so the request does not
            // wait for a later frame.
            SendControl(RelayProtocol.Unregister, 0);
        }

        Server.UnconnectedReceived -= OnRelayDatagram;
        _hostState = HostRelayState.None;
        _heldDrops.Clear();
        _reportedAddress = null;
        _reportPending = false;
    }

    private void UpdateRegistration(double now)
    {
        switch (_hostState)
        {
            // Tested before the resend case, so nothing more is sent once the deadline has passed;
            // until then a request goes out about every 0.25 s, which covers lost datagrams.
            case HostRelayState.Registering when now > _deadline:
                FailAllocation(new RelayAllocationFailure(RelayAllocationError.NoAnswer));
                break;
            case HostRelayState.Registering when now >= _nextSend:
                SendControl(RelayProtocol.Register, 0);
                _nextSend = now + 0.25;
                break;
            // One update runs a single case, so an overdue relay is declared lost here instead of
            // being asked once more.
            case HostRelayState.Registered when now - _lastAnswer > RelayLostTimeout:
                LoseRelay(RelayLossReason.Silent, $"no answer from the relay for {RelayLostTimeout} s");
                break;
            case HostRelayState.Registered when now >= _nextSend:
                SendControl(RelayProtocol.KeepAlive, _reportedPort);
                _nextSend = now + KeepAliveInterval;
                break;
        }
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

        // The header may start after a prefix: with a prefix of 4 the operation is byte 9, and the
        // body begins HeaderSize bytes after byte 4.
        var body = span[(prefix + RelayProtocol.HeaderSize)..];
        switch (span[prefix + 5])
        {
            case RelayProtocol.Allocated when _hostState == HostRelayState.Registering:
                if (!RelayProtocol.TryReadAllocation(body, out var address, out int port))
                {
                    NetLog.Warning("Relay answered with a malformed allocation; ignored.");
                    return;
                }

                _hostState = HostRelayState.Registered;
                _lastAnswer = NetworkClock.LocalSeconds;
                _nextSend = _lastAnswer + KeepAliveInterval;
                NetLog.Info($"Registered with the relay at {_relay}: reachable at {address}:{port}");
                Report(address, port);
                break;
            case RelayProtocol.Refused when _hostState == HostRelayState.Registering:
                // An empty body counts as reason 0 instead of being indexed out of range.
                FailAllocation(RelayAllocationFailure.FromReason(body.Length > 0 ? body[0] : (byte)0));
                break;
            case RelayProtocol.Stopping when _hostState == HostRelayState.Registering:
                FailAllocation(new RelayAllocationFailure(RelayAllocationError.RelayStopping));
                break;
            case RelayProtocol.Refused when _hostState == HostRelayState.Registered:
            case RelayProtocol.UnknownAllocation when _hostState == HostRelayState.Registered:
                LoseRelay(RelayLossReason.AllocationGone, "the relay no longer has this host's allocation");
                break;
            case RelayProtocol.Stopping when _hostState == HostRelayState.Registered:
                LoseRelay(RelayLossReason.Stopping, "the relay is shutting down");
                break;
            case RelayProtocol.Alive when _hostState == HostRelayState.Registered:
                // Refreshed before the release, so a further drop raised by those hooks is judged
                // against this answer.
                _lastAnswer = NetworkClock.LocalSeconds;
                ReleaseHeldDrops();
                break;
            case RelayProtocol.PeerGone when _hostState == HostRelayState.Registered:
                _lastAnswer = NetworkClock.LocalSeconds;
                if (RelayProtocol.TryReadPort(body, out int peerPort))
                {
                    DropPeerAtRelayPort(peerPort);
                }

                break;
        }
    }

    private void ReleaseHeldDrops()
    {
        if (_heldDrops.Count == 0)
        {
            return;
        }

        // Copied and cleared before any hook runs, so a hook that causes another drop or ends the
        // session cannot disturb the loop.
        var held = _heldDrops.ToList();
        _heldDrops.Clear();
        foreach (var conn in held)
        {
            Guard(() => ReportPeerLeft(conn));
        }
    }

    private void ReportPeerLeft(NetConnection conn)
    {
        // Behind the relay, peers are told apart by the port they appear on, so that port names
        // the one to forget.
        if (conn is RemoteConnection remote)
        {
            SendControl(RelayProtocol.ForgetPeer, remote.Peer.Port);
        }

        ReportServerDrop(conn);
    }

    /// <summary>The relay closed a silent peer's port: that peer is gone, whatever the transport still thinks.</summary>
    private void DropPeerAtRelayPort(int port)
    {
        // The live collection can be walked without a copy because the method returns right after
        // disconnecting.
        foreach (var conn in Server.Connections)
        {
            if (conn is RemoteConnection remote && remote.Peer.Port == port)
            {
                remote.Disconnect();
                return;
            }
        }
    }

    private void FailAllocation(RelayAllocationFailure failure)
    {
        NetLog.Warning($"No relay allocation from {RelayAddress}:{RelayPort}: {failure.Message}");
        // Does nothing when resolving failed before the subscription; otherwise it keeps a retry
        // from subscribing the handler twice.
        Server.UnconnectedReceived -= OnRelayDatagram;
        _hostState = HostRelayState.Failed;
        LastAllocationFailure = failure;
        // State and failure are set before the hook, so an override can call
        // RetryRelayRegistration from inside it.
        Guard(() => OnRelayAllocationFailed(failure));
    }

    private void HostLocalOnlyAfterFailure()
    {
        if (!IsServerActive)
        {
            return;
        }

        NetLog.Warning("Hosting local-only: only players on this network can join.");
        // Leaving Failed also means RetryRelayRegistration returns false from here on.
        _hostState = HostRelayState.LocalOnly;
        LocalOnly = true;
        Report(DeviceAddress.Guess(), Server.Port);
    }

    private void LoseRelay(RelayLossReason reason, string why)
    {
        NetLog.Error($"Relay lost: {why}.");
        // Set before the hook and the disconnects, so the drops they cause take the clean-up
        // branch of HandleServerDrop and are not reported as players leaving.
        _hostState = HostRelayState.Lost;
        _hostRelayLost = true;
        // Taken out before the hook, since a hook that ends the session would empty the list
        // through EndRegistration.
        var held = _heldDrops.ToList();
        _heldDrops.Clear();
        Guard(() => OnRelayLost(reason));
        foreach (var conn in held)
        {
            Guard(() => DestroyOwnedObjects(conn));
        }

        // Whoever joined through the relay cannot be reached any more; their drops come back here as the loss's.
        if (IsServerActive && _hostState == HostRelayState.Lost)
        {
            foreach (var conn in Server.Connections.ToList())
            {
                if (!conn.IsLocal)
                {
                    conn.Disconnect();
                }
            }
        }
    }

    private void Report(string address, int port)
    {
        _reportedAddress = address;
        // Also sent as the port in every later keep-alive.
        _reportedPort = port;
        _reportPending = true;
    }

    private void SendControl(byte op, int port)
    {
        if (_relay == null)
        {
            return;
        }

        int n = RelayProtocol.WriteHeader(_control, ReadOnlySpan<byte>.Empty, op);
        n = RelayProtocol.WritePort(_control, n, port);
        // A register request sends the whole buffer; other operations send only the header and
        // port just written.
        Server.SendUnconnected(_control, op == RelayProtocol.Register ? _control.Length : n, _relay);
        Server.Flush();
    }
}
