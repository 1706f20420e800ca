/*
 * Covers how hosts obtain a port from the relay, and what they report when they get none. Each
 * test runs a relay in-process and steps the hosts until their managers have recorded an outcome.
 * The failure cases provoke one refusal each and run it with and without the local fallback.
 */
using System.Net;
using System.Net.Sockets;
using Meowrathon.Relay;

namespace Meowrathon.Net.Tests;

public class RelayAllocationTests
{
    [Fact]
    public void Ten_hosts_from_one_address_are_all_relayed()
    {
        // Port 0 lets the system pick a free port, read back after the start. The other limits
        // keep their defaults, which must therefore admit ten hosts from one address.
        using var relay = new RelayServer(new RelayOptions { Port = 0, BindAddress = "127.0.0.1" });
        relay.Start();
        // ToArray creates the peers once; a lazy query would build new ones at each enumeration.
        var hosts = Enumerable.Range(0, 10).Select(i => RecordingRelayManager.Peer($"host {i}", relay.Port)).ToArray();
        try
        {
            foreach (var h in hosts)
            {
                h.Manager.StartHost();
            }

            Frames.Until(() => hosts.All(h => RecordingRelayManager.Of(h).Prepared.Count == 1), 5, hosts);

            Assert.All(hosts, h => Assert.True(RecordingRelayManager.Of(h).IsRelayed && !h.Manager.LocalOnly, $"{h} is not relayed"));
            Assert.Equal(10, hosts.Select(h => RecordingRelayManager.Of(h).Prepared[0].Port).Distinct().Count());
            Assert.Equal(10, relay.AllocationCount);
        }
        finally
        {
            foreach (var h in hosts)
            {
                h.Dispose();
            }
        }
    }

    [Theory]
    [InlineData("too many from this address", RelayAllocationError.TooManyForAddress)]
    [InlineData("relay full", RelayAllocationError.RelayFull)]
    [InlineData("rate limited", RelayAllocationError.RateLimited)]
    [InlineData("no relay", RelayAllocationError.NoAnswer)]
    public void A_failed_allocation_is_reported_with_its_reason_and_a_local_address_is_published_only_when_allowed(string setup, RelayAllocationError error)
    {
        // Relay and host are built anew for each setting, so no allocation or limit carries over.
        foreach (bool fallBack in new[] { true, false })
        {
            var options = new RelayOptions { Port = 0, BindAddress = "127.0.0.1" };
            switch (setup)
            {
                case "too many from this address":
                    // A limit of zero refuses even the first request.
                    options.MaxAllocationsPerAddress = 0;
                    break;
                case "relay full":
                    options.MaxAllocations = 0;
                    break;
                case "rate limited":
                    // One allocation is available and a rate of zero never restores it, so the
                    // second host is refused.
                    options.AllocationBurstPerAddress = 1;
                    options.AllocationRatePerAddress = 0;
                    break;
            }

            using var relay = new RelayServer(options);
            relay.Start();
            int port = relay.Port;
            if (setup == "rate limited")
            {
                // Someone on this address took the only allocation its rate allows.
                using var first = RecordingRelayManager.Peer("first", port);
                first.Manager.StartHost();
                Frames.Until(() => RecordingRelayManager.Of(first).IsRelayed, first);
            }
            else if (setup == "no relay")
            {
                // Binding reveals a free port, and closing the probe at the end of the block
                // leaves nobody there to answer.
                using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            }

            using var host = RecordingRelayManager.Peer("host", port);
            var manager = RecordingRelayManager.Of(host);
            // Keeps the unanswered case well inside the limit of the wait below.
            manager.RegistrationTimeout = 0.5;
            manager.FallBackToLocalOnly = fallBack;
            manager.StartHost();
            Frames.Until(() => manager.AllocationFailures.Count == 1, 3, host);
            // Extra frames give a repeated report or a late address the chance to show up in the
            // checks below.
            Frames.Run(10, host);

            Assert.Equal(error, manager.AllocationFailures.Single().Error);
            Assert.Equal(error, manager.LastAllocationFailure?.Error);
            Assert.False(manager.IsRelayed);
            if (fallBack)
            {
                // The published port is the server's own, since no relay port exists.
                Assert.Equal(host.Manager.Server.Port, manager.Prepared.Single().Port);
                Assert.True(manager.LocalOnly);
                Assert.Equal(0, manager.FatalErrors);
            }
            else
            {
                Assert.Empty(manager.Prepared);
                Assert.False(manager.LocalOnly);
                // Without the fallback the failure is fatal and no address is published.
                Assert.Equal(1, manager.FatalErrors);
            }
        }
    }
}
