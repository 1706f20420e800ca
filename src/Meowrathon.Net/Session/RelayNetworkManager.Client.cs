using System.Net;
using Meowrathon.Relay;

namespace Meowrathon.Net;

// Joined-client side: probing the relay that stands between this client and its host, so that the
// host's leaving (the relay still answers) is told from the relay's loss. A client that joined a
// host directly, or through a relay too old to answer probes, never hears an answer and keeps the
// transport's plain view: any drop is the host leaving.
public partial class RelayNetworkManager
{
    private readonly byte[] _probe = new byte[RelayProtocol.HeaderSize];
    private IPEndPoint? _probed;
    private bool _relayAnswers;
    private bool _clientRelayLost;
    private double _clientLastAnswer;
    private double _nextProbe;
    private NetConnection? _heldClientDrop;
    private bool _holdingClientDrop;
    private bool _clientDropReported;

    /// <summary>True while a joined client hears the relay between it and its host answer its probes.</summary>
    public bool IsJoinedThroughRelay => _relayAnswers && !_clientRelayLost;

    /// <inheritdoc />
    private protected override void HandleClientDrop(NetConnection? conn)
    {
        if (_clientRelayLost)
        {
            StopClient();
            return;
        }

        if (_clientDropReported)
        {
            // The relay already said the host left; the transport only now noticed.
            return;
        }

        if (conn is not { IsLocal: false, IsAuthenticated: true } || !_relayAnswers || NetworkClock.LocalSeconds - _clientLastAnswer <= Freshness)
        {
            ReportClientDrop(conn);
            return;
        }

        // The relay has been quiet too: keep probing, and report the drop once the relay answers or is lost.
        NetLog.Info("The connection to the host dropped while the relay was quiet as well; asking the relay which of them went.");
        _heldClientDrop = conn;
        _holdingClientDrop = true;
        _nextProbe = 0;
    }

    private void BeginWatchingAsClient()
    {
        _probed = Client.ServerEndPoint;
        _relayAnswers = false;
        _clientRelayLost = false;
        _holdingClientDrop = false;
        _heldClientDrop = null;
        _clientDropReported = false;
        _nextProbe = 0;
        Client.UnconnectedReceived += OnClientRelayDatagram;
    }

    private void EndWatchingAsClient()
    {
        Client.UnconnectedReceived -= OnClientRelayDatagram;
        _probed = null;
        _holdingClientDrop = false;
        _heldClientDrop = null;
    }

    private void UpdateWatchAsClient(double now)
    {
        // Once the host's leaving is reported, the relay has nothing more to say about this session.
        if (_probed == null || _clientRelayLost || _clientDropReported || (!Client.IsConnected && !_holdingClientDrop))
        {
            return;
        }

        if (_relayAnswers && now - _clientLastAnswer > RelayLostTimeout)
        {
            LoseRelayAsClient(RelayLossReason.Silent, $"no answer from the relay for {RelayLostTimeout} s");
            return;
        }

        if (now >= _nextProbe)
        {
            int n = RelayProtocol.WriteHeader(_probe, ReadOnlySpan<byte>.Empty, RelayProtocol.PeerProbe);
            Client.SendUnconnectedToServer(_probe, n);
            _nextProbe = now + RelayProbeInterval;
        }
    }

    private void OnClientRelayDatagram(IPEndPoint from, ArraySegment<byte> data)
    {
        if (_probed == null || !from.Equals(_probed) || _clientRelayLost)
        {
            return;
        }

        var span = data.AsSpan();
        int prefix = RelayProtocol.FindHeader(span);
        if (prefix < 0)
        {
            return;
        }

        switch (span[prefix + 5])
        {
            case RelayProtocol.Alive:
                if (!_relayAnswers)
                {
                    NetLog.Info($"Joined through a relay at {from}; watching it.");
                }

                _relayAnswers = true;
                _clientLastAnswer = NetworkClock.LocalSeconds;
                if (_holdingClientDrop)
                {
                    ReportHostLeft(_heldClientDrop);
                }

                break;
            case RelayProtocol.HostGone when _relayAnswers && !_clientDropReported:
                _clientLastAnswer = NetworkClock.LocalSeconds;
                if (_holdingClientDrop || Client.Connection is { IsAuthenticated: true })
                {
                    ReportHostLeft(_holdingClientDrop ? _heldClientDrop : Client.Connection);
                }

                break;
            case RelayProtocol.Stopping:
                LoseRelayAsClient(RelayLossReason.Stopping, "the relay is shutting down");
                break;
        }
    }

    private void ReportHostLeft(NetConnection? conn)
    {
        NetLog.Info("The relay answers: the host left.");
        _holdingClientDrop = false;
        _heldClientDrop = null;
        _clientDropReported = true;
        ReportClientDrop(conn);
    }

    private void LoseRelayAsClient(RelayLossReason reason, string why)
    {
        NetLog.Error($"Relay lost: {why}.");
        _clientRelayLost = true;
        _holdingClientDrop = false;
        _heldClientDrop = null;
        Guard(() => OnRelayLost(reason));

        // The host cannot be reached any more: end the session here whatever the override did.
        if (IsClientActive && !IsHostClient)
        {
            StopClient();
        }
    }
}
