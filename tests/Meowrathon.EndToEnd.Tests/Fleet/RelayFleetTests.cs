using System.Globalization;
using Meowrathon.Backend.Hosting;
using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Fleet;

/// <summary>
/// Two relay programs announce themselves to one backend; host programs ask the backend for a relay and
/// spread over both; once one relay dies the backend forgets it and new hosts go to the one left.
/// </summary>
public sealed class RelayFleetTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-fleet-").FullName;
    private readonly List<GameRun> _hosts = [];
    private BackendInstance _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendCheck.StartAsync(Path.Combine(_data, "backend"), o =>
    {
        o.RelayKey = FleetRelay.Key;
        // A relay that dies is not offered after three silent periods: three seconds here.
        o.RelayHeartbeatSeconds = 1;
    });

    public async Task DisposeAsync()
    {
        foreach (var host in _hosts)
        {
            host.Dispose();
        }

        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Eight_hosts_are_all_relayed_over_both_relays_and_after_one_relay_dies_new_hosts_go_to_the_other()
    {
        using var first = FleetRelay.Start(_backend.BaseUrl);
        using var second = FleetRelay.Start(_backend.BaseUrl);
        await FleetRelay.WaitUntilLiveAsync(_backend, Limit, first.Port, second.Port);

        // The configured relay is nobody: a host that did not take the backend's relay could not be relayed.
        var hosts = Enumerable.Range(0, 8).Select(Host).ToList();
        foreach (var host in hosts)
        {
            host.WaitFor("hosting", Limit);
        }

        int onFirst = await first.AllocationsAsync();
        int onSecond = await second.AllocationsAsync();
        Assert.Equal(8, onFirst + onSecond);
        Assert.True(onFirst > 0 && onSecond > 0, $"first {onFirst}, second {onSecond}");

        first.Kill();
        await FleetRelay.WaitUntilLiveAsync(_backend, Limit, second.Port);
        var later = Enumerable.Range(8, 3).Select(Host).ToList();
        foreach (var host in later)
        {
            host.WaitFor("hosting", Limit);
        }

        Assert.Equal(onSecond + 3, await second.AllocationsAsync());
    }

    private GameRun Host(int n)
    {
        string profile = "host" + n.ToString(CultureInfo.InvariantCulture);
        var run = GameRun.Game(profile, _data, null, "--headless", "--host", "--bot", "--events", "--backend", _backend.BaseUrl,
            "--relay", "127.0.0.1:" + FreePorts.Udp().ToString(CultureInfo.InvariantCulture), "--timeout", "170", "--profile", profile);
        _hosts.Add(run);
        return run;
    }
}
