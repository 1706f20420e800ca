/*
 * Puts an impairing proxy between two game processes and the relay, plays a match to its end and
 * has the base class compare both sides. The order matters: the proxy's port goes into both
 * command lines, and the host must report its own port before the other can join.
 */
using System.Net;
using Meowrathon.Impairment;

namespace Meowrathon.EndToEnd.Tests.Network;

/// <summary>A whole match between two processes whose path to the relay is slow, jittery and lossy each way.</summary>
[Collection(nameof(ImpairedMatchTests))]
public sealed class ImpairedMatchTests : TwoPlayerMatchRun
{
    [Fact]
    public async Task Over_80_ms_with_jitter_and_loss_both_finish_book_once_and_agree_on_both_counts_and_every_power_up()
    {
        var eachWay = Impairment.Impairment.Of(80, 20, 3);
        using var proxy = new ImpairmentProxy(new IPEndPoint(IPAddress.Loopback, RelayPort), eachWay, eachWay, seed: 15);
        string viaProxy = "127.0.0.1:" + proxy.EndPoint.Port;
        using var host = Host("host", viaProxy);
        int port = host.WaitFor("hosting", Limit).GetProperty("port").GetInt32();
        using var join = Join("join", port, viaProxy, "--bot-die-after", "12");

        Assert.Equal(0, join.WaitForExit(Limit));
        Assert.Equal(0, host.WaitForExit(Limit));
        // Without any loss, a pass would prove nothing about lossy paths.
        Assert.True(proxy.Lost > 0, "the proxy lost nothing");
        await AssertAgreedAndBookedOnceAsync(host, join);
    }
}
