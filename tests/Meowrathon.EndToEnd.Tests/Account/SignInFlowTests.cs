using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.EndToEnd.Tests.Match;
using Meowrathon.EndToEnd.Tests.Program;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.EndToEnd.Tests.Account;

/// <summary>The bot goes through the screens of a fresh profile and of a returning one, with the real services.</summary>
public sealed class SignInFlowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-signin-").FullName;
    private readonly Dictionary<string, string> _services = new()
    {
        ["MEOW_BACKEND_URL"] = $"http://127.0.0.1:{FreePorts.Tcp()}",
        ["MEOW_RELAY"] = $"127.0.0.1:{FreePorts.Udp()}",
    };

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
    public void A_fresh_profile_signs_up_names_itself_accepts_the_terms_and_plays_and_its_next_run_signs_in_silently()
    {
        string name = "Tabby" + Guid.NewGuid().ToString("N")[..6];
        using var first = Solo("--name", name);
        first.AssertExitedCleanly(Limit);

        var screens = Screens(first);
        Assert.Equal("signUp", screens[0]);
        AssertInOrder(screens, "signUp", "nameInput", "terms", "gameMode");
        string player = first.WaitFor("signedIn", Limit).GetProperty("playerId").GetString()!;
        Assert.Matches("^[0-9A-F]{16}$", player);
        Assert.Single(first.EventsNamed("booked"));
        Assert.Single(first.EventsNamed("panel"));

        using var second = Solo();
        second.AssertExitedCleanly(Limit);

        var again = Screens(second);
        Assert.DoesNotContain("signUp", again);
        Assert.DoesNotContain("nameInput", again);
        Assert.DoesNotContain("terms", again);
        Assert.Equal(["mainMenu", "gameMode", "mainMenu"], again);
        Assert.Equal(player, second.WaitFor("signedIn", Limit).GetProperty("playerId").GetString());
        Assert.Single(second.EventsNamed("booked"));

        // The name the bot typed is the one the leaderboards show for the first run's match.
        var board = second.WaitFor("leaderboard", Limit);
        Assert.Equal("Total coins", board.GetProperty("name").GetString());
        Assert.Contains(board.GetProperty("rows").EnumerateArray(), r => r.GetProperty("displayName").GetString() == name);
    }

    [Fact]
    public async Task The_android_branch_signs_up_with_the_device_and_asks_for_a_name_first()
    {
        using var run = GameRun.Game("android", _data, _services, "--headless", "--bot", "--platform", "android", "--events", "--profile", "phone", "--frames", "600", "--timeout", "60");
        run.AssertExitedCleanly(Limit);

        AssertInOrder(Screens(run), "signUp", "nameInput", "terms");
        string player = Assert.Single(run.EventsNamed("signedIn")).GetProperty("playerId").GetString()!;

        // The device sign-up (not the desktop's custom id) made the account: the device signs in to it.
        await using var backend = await BackendCheck.StartAsync(Path.Combine(_data, "backend"));
        using var client = new Client(new BackendClientOptions { BaseUrl = new Uri(backend.BaseUrl + "/") }, a => a());
        var login = await client.LoginWithDeviceAsync(File.ReadAllText(Path.Combine(_data, "profiles", "phone", "device_id")).Trim(), createAccount: false);
        Assert.True(login.IsSuccess, login.ToString());
        Assert.Equal(player, login.Value!.PlayerId);
        Assert.DoesNotContain("\"custom_id\"", File.ReadAllText(Path.Combine(_data, "profiles", "phone", "settings.json")));
    }

    [Theory]
    [InlineData("--name", "ab")]
    [InlineData("--name", "a name of twenty-six chars")]
    [InlineData("--custom-id", "")]
    public void A_bad_sign_in_option_prints_the_usage_and_exits_with_2(params string[] args)
    {
        using var game = new GameProcess();
        var run = game.Run(Limit, null, args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: Meowrathon", run.StandardError);
        Assert.Contains("[--name NAME]", run.StandardError);
        Assert.Contains("[--custom-id ID]", run.StandardError);
    }

    private GameRun Solo(params string[] extra) => GameRun.Game("solo", _data, _services,
        ["--headless", "--bot", "--mode", "single", "--bot-die-after", "2", "--after-match", "menu", "--exit-after-match",
            "--events", "--profile", "tabby", "--timeout", "80", .. extra]);

    private static List<string> Screens(GameRun run) => run.EventsNamed("screen").Select(e => e.GetProperty("name").GetString()!).ToList();

    private static void AssertInOrder(List<string> seen, params string[] expected)
    {
        int at = -1;
        foreach (string screen in expected)
        {
            int next = seen.IndexOf(screen, at + 1);
            Assert.True(next > at, $"'{screen}' does not follow in [{string.Join(", ", seen)}]");
            at = next;
        }
    }
}
