using System.Collections;
using System.Net;
using System.Net.Sockets;
using Meowrathon.Engine;
using Meowrathon.Relay;

namespace Meowrathon.Net;

/// <summary>
/// A session manager that hosts through the relay: the host start registers the server's socket
/// with the relay and reports the relay's public address and port through
/// <see cref="OnServerPrepared"/>. Clients connect to the target address, which is the relay port.
/// Both sides watch the relay (the host with keep-alives, a joined client with probes), so that a
/// lost relay (<see cref="OnRelayLost"/>) is told apart from the other player leaving
/// (<see cref="NetworkManager.OnPeerLeft"/>), and a host start that gets no allocation says why
/// (<see cref="OnRelayAllocationFailed"/>).
/// </summary>
public partial class RelayNetworkManager : NetworkManager
{
    private const string DelayedClientStopRoutine = "DelayedClientStop";
    private readonly byte[] _control = new byte[RelayProtocol.RegisterSize];

    /// <summary>Host name or address of the relay.</summary>
    public string RelayAddress { get; set; } = "127.0.0.1";

    /// <summary>Control port of the relay.</summary>
    public int RelayPort { get; set; } = 7777;

    /// <summary>Seconds the host start waits for the relay's answer before the allocation counts as failed.</summary>
    public double RegistrationTimeout { get; set; } = 2;

    /// <summary>
    /// What a host start does when it gets no allocation: true hosts local-only and reports the
    /// device's own address (a session nobody outside this network can join); false reports no
    /// address and calls <see cref="OnFatalError"/>. Online hosting sets false, so that it never
    /// publishes an address players cannot reach.
    /// </summary>
    public bool FallBackToLocalOnly { get; set; } = true;

    /// <summary>Seconds between keep-alives to the relay while hosting.</summary>
    public double KeepAliveInterval { get; set; } = 0.5;

    /// <summary>Seconds between a joined client's probes of the relay.</summary>
    public double RelayProbeInterval { get; set; } = 0.5;

    /// <summary>
    /// Seconds without an answer from the relay after which it counts as lost. Shorter than the
    /// transport's peer time-out, so that a dead relay is noticed before the other player seems to leave.
    /// </summary>
    public double RelayLostTimeout { get; set; } = 3;

    /// <summary>True while the host is registered with the relay.</summary>
    public bool IsRelayed => _hostState == HostRelayState.Registered;

    /// <summary>True once the relay under this session (hosting or joined) was lost; cleared by the next start.</summary>
    public bool IsRelayLost => _hostRelayLost || _clientRelayLost;

    /// <summary>Why the last relay host start got no allocation; null after one that did.</summary>
    public RelayAllocationFailure? LastAllocationFailure { get; private set; }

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
        LastAllocationFailure = null;
        _hostRelayLost = false;
        if (!StartServerCore())
        {
            return;
        }

        StartLocalClient();
        BeginRegistration();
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
        _hostRelayLost = false;
        if (!StartServerCore())
        {
            return;
        }

        StartLocalClient();
        _hostState = HostRelayState.LocalOnly;
        Report(DeviceAddress.Guess(), Server.Port);
    }

    /// <summary>Starts this process's client; once joined through a relay, it watches that relay.</summary>
    public override void StartClient()
    {
        bool wasActive = IsClientActive;
        base.StartClient();
        if (!wasActive && IsClientActive && !IsHostClient)
        {
            BeginWatchingAsClient();
        }
    }

    /// <summary>Stops the server and releases the relay allocation.</summary>
    public override void StopServer()
    {
        EndRegistration();
        base.StopServer();
    }

    /// <summary>Stops this process's client and its watch over the relay.</summary>
    public override void StopClient()
    {
        // A delayed stop belongs to the client that dropped: once that client is stopped, it must not stop the next one.
        StopRoutine(DelayedClientStopRoutine);
        EndWatchingAsClient();
        base.StopClient();
    }

    /// <summary>The host can be reached at this address and port (relay port, or the device itself when local-only).</summary>
    public virtual void OnServerPrepared(string hostAddress, ushort port)
    {
    }

    /// <summary>The relay failed in a way the host cannot recover from.</summary>
    public virtual void OnFatalError()
    {
    }

    /// <summary>
    /// The relay carrying this session is gone (host or joined client): the other player was not
    /// seen to leave, so nobody won; a game ends the match as a failure here (error dialog, back to
    /// the menu). Called once per session, before any drop it causes; those drops never reach
    /// <see cref="NetworkManager.OnPeerLeft"/>, <see cref="NetworkManager.OnServerDisconnect"/> or
    /// <see cref="NetworkManager.OnClientDisconnect"/>. After this returns the remote connections are
    /// closed (a host keeps its server for its own client). The base calls <see cref="OnFatalError"/>
    /// on the host and stops the client on a joined client.
    /// </summary>
    public virtual void OnRelayLost(RelayLossReason reason)
    {
        if (IsServerActive)
        {
            OnFatalError();
        }
        else
        {
            StopClient();
        }
    }

    /// <summary>
    /// A relay host start got no allocation; <paramref name="failure"/> says why. The base hosts
    /// local-only and reports the device's address when <see cref="FallBackToLocalOnly"/> is set,
    /// otherwise it calls <see cref="OnFatalError"/>; an override that shows the failure itself
    /// and calls neither stops the host it started.
    /// </summary>
    public virtual void OnRelayAllocationFailed(RelayAllocationFailure failure)
    {
        if (FallBackToLocalOnly)
        {
            HostLocalOnlyAfterFailure();
        }
        else
        {
            OnFatalError();
        }
    }

    /// <summary>
    /// Stops the client after 0.04 s, so that the messages of the frame that saw the drop are handled
    /// first. A stop of the client before then (the game ending the session itself, a new host start)
    /// cancels it, so that it never ends a session started after the drop.
    /// </summary>
    protected void StartDelayedClientStop(NetConnection? conn) => StartRoutine(DelayedClientStopRoutine, StopClientAfterDelay());

    /// <inheritdoc />
    protected override void OnEarlyUpdate()
    {
        if (_reportPending)
        {
            _reportPending = false;
            Guard(() => OnServerPrepared(_reportedAddress!, (ushort)_reportedPort));
        }

        double now = NetworkClock.LocalSeconds;
        if (IsServerActive)
        {
            UpdateRegistration(now);
        }

        if (IsClientActive && !IsHostClient)
        {
            UpdateWatchAsClient(now);
        }
    }

    /// <summary>Seconds within which a relay answer proves the relay alive at a drop: well inside the transport's time-out.</summary>
    private double Freshness => Math.Min(2 * Math.Max(KeepAliveInterval, RelayProbeInterval), Settings.DisconnectTimeoutMs / 2000.0);

    private IEnumerator StopClientAfterDelay()
    {
        yield return new WaitForRealSeconds(0.04f);
        StopClient();
    }

    private IPEndPoint? Resolve(string host, int port)
    {
        try
        {
            if (!IPAddress.TryParse(host, out var address))
            {
                address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            }

            return address == null ? null : new IPEndPoint(address, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return null;
        }
    }
}
