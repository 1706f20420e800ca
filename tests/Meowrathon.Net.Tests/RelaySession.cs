using System.Net;
using Meowrathon.Impairment;
using Meowrathon.Relay;

namespace Meowrathon.Net.Tests;

/// <summary>A relay, optionally an impairing proxy in front of it, a relayed host and a client joined through it.</summary>
internal sealed class RelaySession : IDisposable
{
    private RelaySession(RelayServer relay, ImpairmentProxy? proxy, TestPeer host, TestPeer client)
    {
        Relay = relay;
        Proxy = proxy;
        Host = host;
        Client = client;
    }

    public RelayServer Relay { get; }

    public ImpairmentProxy? Proxy { get; }

    public TestPeer Host { get; }

    public TestPeer Client { get; }

    public RecordingRelayManager HostManager => RecordingRelayManager.Of(Host);

    public RecordingRelayManager ClientManager => RecordingRelayManager.Of(Client);

    /// <summary>
    /// Starts it all and waits until the client is ready on the host and hears the relay. With
    /// <paramref name="eachWay"/>, both the host and the client reach the relay through one proxy
    /// that impairs every datagram in both directions.
    /// </summary>
    public static RelaySession Start(Impairment.Impairment? eachWay = null, RelayOptions? relayOptions = null, int disconnectTimeoutMs = 2000)
    {
        var options = relayOptions ?? new RelayOptions();
        options.Port = 0;
        options.BindAddress = "127.0.0.1";
        var relay = new RelayServer(options);
        relay.Start();
        var proxy = eachWay == null ? null : new ImpairmentProxy(new IPEndPoint(IPAddress.Loopback, relay.Port), eachWay, eachWay, seed: 15);
        int relayPort = proxy?.EndPoint.Port ?? relay.Port;
        void Configure(TestPeer p) => p.Manager.Settings.DisconnectTimeoutMs = disconnectTimeoutMs;

        var host = RecordingRelayManager.Peer("host", relayPort, Configure);
        var client = RecordingRelayManager.Peer("client", relayPort, Configure);
        var session = new RelaySession(relay, proxy, host, client);
        try
        {
            var manager = session.HostManager;
            manager.StartHost();
            Frames.Until(() => manager.Prepared.Count == 1, 5, host);
            Assert.True(manager.IsRelayed, "the host is not relayed");
            client.Manager.NetworkAddress = manager.Prepared[0].Address;
            client.Manager.NetworkPort = manager.Prepared[0].Port;
            client.Manager.StartClient();
            Frames.Until(
                () => host.Manager.Server.Connections.Count(c => c.IsReady) == 2 && session.ClientManager.IsJoinedThroughRelay,
                10,
                host,
                client);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Client.Dispose();
        Host.Dispose();
        Proxy?.Dispose();
        Relay.Dispose();
    }
}
