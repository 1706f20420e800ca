/*
 * Drives the leaderboard screen through sign-in, loading, board choice, late answers and failures.
 * Each test starts its own backend, so the boards hold only the players it booked and exact row
 * counts can be asserted. The usual path is to book players over the network client, sign in a
 * separate player through the screens, then wait until the rows under PlayerContainer match. Tests
 * that care about request order count, hold or refuse calls to the leaderboard path. The worlds
 * are kept in a list and disposed after each test.
 */
using System.Text.Json.Nodes;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.Leaderboards;
using Row = Meowrathon.Contracts.LeaderboardEntry;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Account;

/// <summary>The leaderboard screen of the main menu against a backend whose players booked matches.</summary>
public sealed class LeaderboardTests : IDisposable
{
    private readonly List<AccountWorld> _worlds = new();

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            w.Dispose();
        }
    }

    [Fact]
    public async Task The_top_three_get_their_badges_in_order_and_the_rest_their_rank_number()
    {
        await using var backend = await BackendNode.StartAsync();
        // Deliberately unsorted, so the descending rows asserted below cannot come from booking
        // order. The highest amount, 90, is at index 1, which is why names[1] must be in the first
        // row.
        var coins = new[] { 40, 90, 10, 70, 20 };
        var names = new List<string>();
        foreach (int c in coins)
        {
            names.Add(await BookedPlayerAsync(backend, c));
        }

        var world = SignedIn(backend);
        var board = world.Find<LeaderboardManager>("LeaderboardCanvas");
        world.Click(world.Find<Button>("LeaderboardsButton"));
        // The signed-in player has booked no match and does not count here: five booked players
        // give five rows.
        world.Until(() => board.PlayerContainer!.Transform.ChildCount == coins.Length, "the rows");

        var rows = Rows(board);
        Assert.Equal([90, 70, 40, 20, 10], rows.Select(r => int.Parse(r.Amount!.Value)));
        Assert.Equal(names[1], rows[0].DisplayName!.Value);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(rows[i].PositionIcon!.SceneObject.ActiveSelf);
            Assert.False(rows[i].PositionText!.SceneObject.ActiveSelf);
            // Row 0 must show icon 0, row 1 icon 1 and row 2 icon 2, taken from the row's own
            // list.
            Assert.Same(rows[i].PositionIcons[i], rows[i].PositionIcon!.Sprite);
        }

        // The check in the loop would also pass if the list held one sprite throughout, so two
        // badges are compared directly.
        Assert.NotSame(rows[0].PositionIcon!.Sprite, rows[1].PositionIcon!.Sprite);
        Assert.Equal(["4.", "5."], rows.Skip(3).Select(r => r.PositionText!.Value));
        Assert.All(rows.Skip(3), r => Assert.True(r.PositionText!.SceneObject.ActiveSelf && !r.PositionIcon!.SceneObject.ActiveSelf));

        var dropdown = world.Find<Dropdown>("Boards");
        Assert.Equal(["Total coins", "Best match", "Matches played"], dropdown.Options.Select(o => o.Text));
        Assert.Equal("Total coins", dropdown.CaptionText!.Value);
        Assert.Equal(["total_coins", "best_match", "matches_played"], board.Leaderboards);

        // Choosing another board in the list replaces the rows with its own.
        dropdown.Show();
        // A frame runs between opening the list and reading the option's rectangle for the click.
        world.Runtime.Step(1 / 60.0);
        world.Input.Click(dropdown.ItemScreenRect(2).Center);
        world.Drain();
        // Each player booked one match, so each row of this board reads 1. The lowest coin total
        // is 10, so the old rows cannot satisfy this. An empty list would, which is why the count
        // is asserted afterwards.
        world.Until(() => Rows(board).All(r => r.Amount!.Value == "1"), "the matches-played rows");
        Assert.Equal(coins.Length, Rows(board).Count);
    }

    [Fact]
    public async Task A_board_of_51_players_shows_the_top_50()
    {
        await using var backend = await BackendNode.StartAsync();
        // Totals run from 1 to 51 with no ties, so the one player left out is the one with 1 coin.
        // The bookings run concurrently, as their order does not matter.
        await Task.WhenAll(Enumerable.Range(1, 51).Select(c => BookedPlayerAsync(backend, c)));

        var world = SignedIn(backend);
        var board = world.Find<LeaderboardManager>("LeaderboardCanvas");
        // The screen is not opened here; the rows load after sign-in without a click.
        world.Until(() => board.PlayerContainer!.Transform.ChildCount == 50, "the rows");
        // Runs on after the fiftieth row, so that a surplus row would have a chance to appear
        // before the count.
        world.Settle(10);

        var rows = Rows(board);
        Assert.Equal(50, rows.Count);
        Assert.Equal("51", rows[0].Amount!.Value);
        // Rank 1 has 51 coins and each rank one fewer, so rank 50 has 51 - 49 = 2.
        Assert.Equal(("2", "50."), (rows[^1].Amount!.Value, rows[^1].PositionText!.Value));
    }

    [Fact]
    public async Task An_empty_board_removes_the_previous_rows_and_a_one_board_list_loads_that_board()
    {
        // Replaces the configured boards with a single one, so index 0 now means best_match
        // instead of total_coins.
        var one = new JsonObject { ["leaderboards"] = new JsonArray(new JsonObject { ["name"] = "Best match", ["key"] = "best_match" }) };
        await using var backend = await BackendNode.StartAsync(new Dictionary<string, JsonNode?> { ["leaderboards"] = one });
        var world = SignedIn(backend);
        var board = world.Find<LeaderboardManager>("LeaderboardCanvas");
        // Waits for the request that sign-in causes, so that the one made below is certainly the
        // later of the two.
        world.Until(() => world.Network.SentTo("/api/leaderboard/get").Count == 1, "the first board");

        // No frame runs between the rows and the new request, so the first board's answer, whenever it
        // comes, is either shown before the rows or dropped as superseded: only the new answer can clear them.
        board.SetupUI([new Row(0, "p1", "Stale", 5), new Row(1, "p2", "Rows", 3)]);
        Assert.Equal(2, board.PlayerContainer!.Transform.ChildCount);
        board.GetLeaderboard(0);
        world.Until(() => board.PlayerContainer.Transform.ChildCount == 0, "the rows removed");

        Assert.Equal(["best_match"], board.Leaderboards);
        Assert.Equal(["Best match"], world.Find<Dropdown>("Boards").Options.Select(o => o.Text));
    }

    [Fact]
    public async Task A_late_answer_for_a_board_chosen_before_the_last_one_leaves_the_last_ones_rows()
    {
        await using var backend = await BackendNode.StartAsync();
        await BookedPlayerAsync(backend, 30);
        var world = SignedIn(backend);
        var board = world.Find<LeaderboardManager>("LeaderboardCanvas");
        world.Until(() => board.PlayerContainer!.Transform.ChildCount == 1, "the first board");
        // The total must differ from 1, the matches-played value, or the two boards' rows could
        // not be told apart below.
        string totalCoins = Rows(board)[0].Amount!.Value;
        Assert.NotEqual("1", totalCoins);

        // The total-coins answer is held back until the matches-played board has been shown.
        string path = "/api/leaderboard/get";
        // The first board has already been requested, so later waits count from this number rather
        // than from zero.
        int sent = world.Network.SentTo(path).Count;
        // Must be in place before the request it is meant to catch.
        var held = world.Network.Hold(path);
        board.GetLeaderboard(0);
        world.Until(() => world.Network.SentTo(path).Count == sent + 1, "the held request");
        // Sent while the first answer is still held, and answered first, so the answers arrive in
        // the reverse order of the requests.
        board.GetLeaderboard(2);
        // The pattern needs exactly one row, and that row must read 1.
        world.Until(() => Rows(board) is [{ Amount.Value: "1" }], "the matches-played rows");

        held.SetResult();
        // Both requests made here are now answered. The settling that follows gives the late
        // answer time to reach the screen, where it must change nothing.
        world.Until(() => world.Network.SentTo(path).Count(r => r.Answered) == sent + 2, "the late answer");
        world.Settle();
        Assert.Equal(["1"], Rows(board).Select(r => r.Amount!.Value));
    }

    [Fact]
    public async Task Cancelling_the_dialog_of_a_failed_board_closes_the_screen_and_retry_loads_it()
    {
        await using var backend = await BackendNode.StartAsync();
        await BookedPlayerAsync(backend, 30);
        var world = SignedIn(backend);
        var board = world.Find<LeaderboardManager>("LeaderboardCanvas");
        world.Until(() => world.Network.SentTo("/api/leaderboard/get").Count == 1, "the first board");
        world.Click(world.Find<Button>("LeaderboardsButton"));

        // Refuses one request only: the retry further down goes through without the fault being
        // lifted.
        world.Network.Inject(NetworkFault.Refused, "/api/leaderboard/get");
        board.GetLeaderboard(0);
        world.Until(() => world.Dialog.IsShown, "the error dialog");
        world.Click(world.Dialog.NegativeButton!);
        Assert.False(world.Dialog.IsShown);
        // Cancelling closes the leaderboard along with the dialog, so the screen has to be opened
        // again before the retry is tried.
        Assert.False(board.LeaderboardUI!.ActiveSelf);

        world.Click(world.Find<Button>("LeaderboardsButton"));
        world.Network.Inject(NetworkFault.Refused, "/api/leaderboard/get");
        board.GetLeaderboard(0);
        world.Until(() => world.Dialog.IsShown, "the error dialog");
        world.Click(world.Dialog.PositiveButton!);
        world.Until(() => board.PlayerContainer!.Transform.ChildCount == 1, "the retried board");
        // Unlike cancelling, retrying leaves the screen open.
        Assert.True(board.LeaderboardUI.ActiveSelf);
    }

    private AccountWorld SignedIn(BackendNode backend)
    {
        var world = new AccountWorld(backend, ownDialog: false);
        // Registered before signing in, so a sign-in that fails still leaves the world to be
        // disposed.
        _worlds.Add(world);
        world.SignInThroughScreens();
        return world;
    }

    /// <summary>A player with a name who booked one match of <paramref name="coins"/> coins; answers the name.</summary>
    private static async Task<string> BookedPlayerAsync(BackendNode backend, int coins)
    {
        // The second argument runs each action handed to it at once, on the calling thread, so no
        // game loop is needed.
        using var client = new BackendClient.BackendClient(new BackendClient.BackendClientOptions { BaseUrl = backend.BaseUrl }, a => a());
        string name = "Runner" + Guid.NewGuid().ToString("N")[..6];
        // A fresh identifier per call makes each booking a separate player, even when calls run
        // side by side.
        Assert.True((await client.LoginWithCustomIdAsync("booked-" + Guid.NewGuid().ToString("N"), true)).IsSuccess);
        Assert.True((await client.UpdateDisplayNameAsync(name)).IsSuccess);
        await backend.Clock.BookMatchAsync(client, coins);
        return name;
    }

    /// <summary>
    /// Reads the rows afresh in child order, so index 0 is the first child and a polling wait sees
    /// replaced rows.
    /// </summary>
    private static List<LeaderboardEntry> Rows(LeaderboardManager board)
    {
        var t = board.PlayerContainer!.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.GetComponent<LeaderboardEntry>()!).ToList();
    }
}
