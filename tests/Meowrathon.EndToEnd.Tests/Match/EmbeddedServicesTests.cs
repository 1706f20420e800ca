using System.Diagnostics;
using System.Globalization;

namespace Meowrathon.EndToEnd.Tests.Match;

public sealed class EmbeddedServicesTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-embedded-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_second_game_finds_the_services_the_first_started_and_a_departure_ends_the_match_as_won_and_booked()
    {
        int backendPort = FreePorts.Tcp();
        int relayPort = FreePorts.Udp();
        var env = new Dictionary<string, string>
        {
            ["MEOW_BACKEND_URL"] = $"http://127.0.0.1:{backendPort}",
            ["MEOW_RELAY"] = $"127.0.0.1:{relayPort}",
        };
        using var host = GameRun.Game("host", _data, env, "--headless", "--host", "--bot", "--events", "--profile", "first",
            "--after-match", "menu", "--exit-after-match", "--timeout", "60");
        var hosting = host.WaitFor("hosting", Limit);
        Assert.Equal("127.0.0.1", hosting.GetProperty("address").GetString());
        int port = hosting.GetProperty("port").GetInt32();
        Assert.NotEqual(relayPort, port);

        using var join = GameRun.Game("join", _data, env, "--headless", "--join", $"127.0.0.1:{port}", "--bot", "--events", "--profile", "second", "--timeout", "60");
        host.WaitFor("matchReady", Limit);
        join.WaitFor("matchReady", Limit);

        // The first game serves the backend at the configured address; the second plays through the relay it started.
        using (var http = new HttpClient())
        {
            var health = await http.GetAsync(new Uri($"http://127.0.0.1:{backendPort}/health"));
            Assert.True(health.IsSuccessStatusCode, health.ToString());
        }

        // The second player leaves (a stop request, as from the window closing): the host wins and books.
        Stop(join);
        join.AssertExitedCleanly(Limit);
        var panel = host.WaitFor("panel", Limit);
        Assert.Equal("YOU WON!", panel.GetProperty("title").GetString());
        Assert.Equal("Your opponent has left the game! Would you like to continue playing for more rewards?", panel.GetProperty("description").GetString());
        var booked = host.WaitFor("booked", Limit);
        Assert.Equal("saveMatchData", booked.GetProperty("function").GetString());
        host.AssertExitedCleanly(Limit);
        Assert.Single(host.EventsNamed("booked"));

        // The embedded backend kept its data in the shared data folder: the booking is there.
        await using var backend = await BackendCheck.StartAsync(Path.Combine(_data, "backend"));
        var first = await BackendCheck.PlayerAsync(backend.BaseUrl, BackendCheck.CustomIdOf(_data, "first"));
        var second = await BackendCheck.PlayerAsync(backend.BaseUrl, BackendCheck.CustomIdOf(_data, "second"));
        Assert.Equal(1, first.Matches);
        Assert.Equal(500 + booked.GetProperty("coins").GetInt32(), first.Coins);
        Assert.Equal(0, second.Matches);
    }

    private static void Stop(GameRun run)
    {
        // SIGTERM: the program ends its run after the current frame and leaves the match properly.
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", run.ProcessId.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }
}
