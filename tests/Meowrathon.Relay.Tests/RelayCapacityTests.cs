/*
 * Checks how many allocations a relay grants and how it refuses more. Each Udp socket plays one
 * host, and since they all share the loopback address, they count together against the limits per
 * address. The tests read the answer's operation at byte 5 and a refusal's reason at byte 6, then
 * compare them with the relay's own counts.
 */
namespace Meowrathon.Relay.Tests;

public class RelayCapacityTests
{
    [Fact]
    public void Ten_hosts_from_one_address_are_all_relayed()
    {
        using var relay = Udp.StartRelay(new RelayOptions());
        var hosts = Enumerable.Range(0, 10).Select(_ => new Udp()).ToList();
        using var peer = new Udp();
        try
        {
            var ports = hosts.Select(h => h.Register(relay)).ToList();
            Assert.Equal(10, ports.Distinct().Count());
            Assert.Equal(10, relay.AllocationCount);

            // Distinct ports alone would not show where they lead, so each port gets its own text
            // and the host with the same index must receive it.
            for (int i = 0; i < hosts.Count; i++)
            {
                peer.Send($"to host {i}", ports[i]);
                Assert.Equal($"to host {i}", hosts[i].Receive().Text);
            }
        }
        finally
        {
            hosts.ForEach(h => h.Dispose());
        }
    }

    [Theory]
    [InlineData("per address", RelayRefusal.TooManyForAddress, true)]
    [InlineData("in all", RelayRefusal.RelayFull, true)]
    [InlineData("rate", RelayRefusal.RateLimited, false)]
    public void The_allocation_past_a_limit_is_refused_with_its_reason(string limit, RelayRefusal reason, bool releasingOneMakesRoom)
    {
        var options = limit switch
        {
            "per address" => new RelayOptions { MaxAllocationsPerAddress = 3 },
            "in all" => new RelayOptions { MaxAllocations = 3 },
            _ => new RelayOptions { AllocationBurstPerAddress = 3, AllocationRatePerAddress = 0.001 },
        };
        using var relay = Udp.StartRelay(options);
        var held = Enumerable.Range(0, 3).Select(_ => new Udp()).ToList();
        using var late = new Udp();
        try
        {
            held.ForEach(h => h.Register(relay));

            // A register has to be padded to get any answer, even a refusal.
            var answer = late.Control(relay, RelayProtocol.Register, pad: true);
            Assert.Equal(RelayProtocol.Refused, answer[5]);
            Assert.Equal((byte)reason, answer[6]);
            Assert.Equal(3, relay.AllocationCount);
            // Read before the retry, which in the rate case is refused for the same reason and
            // would raise the count.
            Assert.Equal(1, relay.Counters.Refused(reason));

            held[0].SendControl(relay, RelayProtocol.Unregister);
            // The release is sent without waiting for a reply, so the count is polled before the
            // retry; otherwise the retry could overtake it.
            Wait.Until(() => relay.AllocationCount == 2);
            var retry = late.Control(relay, RelayProtocol.Register, pad: true);
            // Releasing frees a place under the two count limits but gives back nothing of the
            // rate, so there the retry is still refused.
            Assert.Equal(releasingOneMakesRoom ? RelayProtocol.Allocated : RelayProtocol.Refused, retry[5]);
        }
        finally
        {
            held.ForEach(h => h.Dispose());
        }
    }

    [Fact]
    public void A_rate_limited_address_gets_its_allocation_once_its_rate_allows()
    {
        using var relay = Udp.StartRelay(new RelayOptions { AllocationBurstPerAddress = 1, AllocationRatePerAddress = 4 });
        using var first = new Udp();
        using var second = new Udp();
        first.Register(relay);

        Assert.Equal(RelayProtocol.Refused, second.Control(relay, RelayProtocol.Register, pad: true)[5]);
        // Each poll sends a fresh register. At 4 per second an allowance returns after about 0.25
        // s, well inside the 2 s given.
        Wait.Until(() => second.Control(relay, RelayProtocol.Register, pad: true)[5] == RelayProtocol.Allocated, 2);
        Assert.Equal(2, relay.AllocationCount);
    }
}
