/*
 * Starts several host processes on one machine and checks what the relay grants them, as told by
 * their event lines. Ten hosts must all get a port from the base class's relay, while a second
 * relay, limited to one per address, must turn the second host away.
 */
using System.Globalization;
using Meowrathon.EndToEnd.Tests.Match;
using Meowrathon.Net;

namespace Meowrathon.EndToEnd.Tests.Network;

/// <summary>Many games hosting at once from one machine, all through one relay.</summary>
[Collection(nameof(ManyHostsOneAddressTests))]
public sealed class ManyHostsOneAddressTests : TwoPlayerMatchRun
{
    [Fact]
    public void Ten_hosts_from_one_address_are_all_relayed()
    {
        // ToList starts all ten here, once; a lazy sequence would start new processes each time it
        // was read.
        var hosts = Enumerable.Range(0, 10).Select(i => Game("host" + i, RelayAt, ["--host"])).ToList();
        try
        {
            var hosting = hosts.Select(h => h.WaitFor("hosting", Limit)).ToList();

            // Each got an allocation of its own on the relay's public address; none was refused or fell back.
            Assert.All(hosting, e => Assert.Equal("127.0.0.1", e.GetProperty("address").GetString()));
            Assert.Equal(10, hosting.Select(e => e.GetProperty("port").GetInt32()).Distinct().Count());
            Assert.DoesNotContain(hosting, e => e.GetProperty("port").GetInt32() == RelayPort);
            Assert.All(hosts, h => Assert.Empty(h.EventsNamed("dialog")));
        }
        finally
        {
            hosts.ForEach(h => h.Dispose());
        }
    }

    [Fact]
    public void A_host_the_relay_refuses_says_why_publishes_no_address_and_ends_its_run()
    {
        int port = FreePorts.Udp();
        using var small = GameRun.Relay(port, "--max-per-address", "1");
        string at = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        using var first = Game("first", at, ["--host"]);
        // The first host must hold the only place before the second asks, or either could be the
        // one refused.
        first.WaitFor("hosting", Limit);
        using var second = Game("second", at, ["--host"]);

        Assert.Equal(4, second.WaitForExit(Limit));
        var dialog = Assert.Single(second.EventsNamed("dialog"));
        // The expected text comes from the library's own type, so rewording the message there does
        // not break the test.
        Assert.Equal(new RelayAllocationFailure(RelayAllocationError.TooManyForAddress).Message, dialog.GetProperty("message").GetString());
        Assert.Empty(second.EventsNamed("hosting"));
    }
}
