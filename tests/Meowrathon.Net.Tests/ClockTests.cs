/*
 * Checks the network clock in two ways: a joined client must agree with its host, and each host
 * start must begin again near zero.
 */
namespace Meowrathon.Net.Tests;

public class ClockTests
{
    [Fact]
    public void Host_and_client_read_the_same_time_within_five_milliseconds_after_a_second()
    {
        var (host, client) = Frames.HostAndClient();
        using var disposeHost = host;
        using var disposeClient = client;
        var start = DateTime.UtcNow;
        Frames.Until(() => DateTime.UtcNow - start > TimeSpan.FromSeconds(1), host, client);

        // The host is read first, so time passing between the two reads counts towards the
        // difference.
        double h = host.Manager.Clock.Time;
        double c = client.Manager.Clock.Time;

        Assert.InRange(c - h, -0.005, 0.005);
        Assert.True(client.Manager.Clock.SampleCount >= 5);
    }

    [Fact]
    public void The_host_clock_restarts_at_zero_with_every_host_start()
    {
        using var host = new TestPeer("host");
        host.Manager.StartHost();
        Thread.Sleep(50);
        Assert.True(host.Manager.Clock.Time >= 0.05);

        host.Manager.StopHost();
        host.Manager.StartHost();
        // The upper bound lies below the 0.05 reached earlier, so a clock that kept running would
        // fail.
        Assert.InRange(host.Manager.Clock.Time, 0, 0.04);
    }
}
