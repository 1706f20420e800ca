using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Tests.Account;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Game.Tests.Session;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Tests.Failures;

// The calls of a match: a single-player match whose cat collects coins and dies, then the panel's bonus.
public sealed partial class BackendFailureTests
{
    // Above the bonus's least amount, so the bonus is the match's own coins.
    private const int MatchCoins = 12;

    /// <summary>
    /// A call made during or after a match; <paramref name="Bonus"/>: the player takes the panel's bonus coins;
    /// <paramref name="Joined"/>: the player joins another player's match through the relay.
    /// </summary>
    private sealed record MatchCall(string Operation, string Route, bool Bonus = false, bool Joined = false);

    private static IReadOnlyList<MatchCall> MatchCalls =>
    [
        new("StartMatch", "/api/match/start"),
        new("ExecuteFunction", "/api/functions/execute#getSkin"),
        new("SaveMatchData", "/api/functions/execute#saveMatchData"),
        new("AwardCoinsBoost", "/api/functions/execute#awardAfterAd", Bonus: true),
        new("JoinMatch", "/api/match/join", Joined: true),
    ];

    private void RunMatchCase(MatchCall call, NetworkFault kind)
    {
        string customId = "failure-match-" + Guid.NewGuid().ToString("N");
        string outboxFile = Path.Combine(Path.GetTempPath(), "meow-failure-outbox-" + Guid.NewGuid().ToString("N") + ".json");
        var options = new BackendClientOptions { BaseUrl = _backend.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        using var clean = new Client(options, a => a());
        Assert.True(clean.LoginWithCustomIdAsync(customId, createAccount: true).Result.IsSuccess);
        int before = Coins(clean);
        try
        {
            var faults = new FaultyNetwork();
            using var relay = call.Joined ? MatchPeer.StartRelay() : null;
            using var host = call.Joined ? new MatchPeer("host", null, null, relay!.Port, (s, g) => MatchPeer.SessionScene(s, g)) : null;
            using var hostClient = call.Joined ? new Client(options, host!.Runtime.MainThread.Post) : null;
            using (var solo = new MatchPeer("solo", null, null, relay?.Port ?? 1, playScene: (s, g) => MatchPeer.SessionScene(s, g)))
            using (var client = new Client(options, solo.Runtime.MainThread.Post, faults))
            {
                Assert.True(client.LoginWithCustomIdAsync(customId, createAccount: false).Result.IsSuccess);
                solo.Services.Backend = client;
                solo.Services.Outbox = BookingOutbox.Open(outboxFile, solo.Runtime.Log);
                solo.AddMaps();
                faults.Inject(kind, call.Route);
                var peers = host == null ? new[] { solo } : new[] { solo, host };
                if (host != null)
                {
                    Assert.True(hostClient!.LoginWithCustomIdAsync("failure-host-" + Guid.NewGuid().ToString("N"), createAccount: true).Result.IsSuccess);
                    host.Services.Backend = hostClient;
                    host.AddMaps();
                    solo.Join(host.Host());
                    MatchPeer.Until(() => solo.Probe.Count(ChannelNames.GameReady) == 1 && host.Probe.Count(ChannelNames.GameReady) == 1, 20, peers);
                    host.AnnounceLocalCharacter();
                }
                else
                {
                    solo.Manager.StartHostLANOnly();
                    MatchPeer.Until(() => solo.Probe.Count(ChannelNames.GameReady) == 1, 20, solo);
                }

                solo.AnnounceLocalCharacter();
                var game = solo.Game!;

                // The seat is taken (again, after a failed registration); the backend allows the coins the time since.
                MatchPeer.Until(() => game.Seat is { Registered: true }, 20, peers);
                _backend.Clock.Advance(TimeSpan.FromSeconds(3));
                for (int i = 0; i < MatchCoins; i++)
                {
                    solo.Score!.IncrementPlayerCoins(game.LocalPlayerId);
                }

                solo.Die();
                if (call.Bonus)
                {
                    MatchPeer.Until(() => solo.EventsNamed("booked").Count == 1 && game.RewardButton is { Interactable: true }, 20, peers);
                    game.RewardButton!.OnClick.Invoke();
                }

                MatchPeer.Until(() => faults.Injected == 1, 20, peers);

                // Within a few seconds the player can go on: the dialog's Cancel, then the panel's way to the main menu.
                MatchPeer.Frames(60, peers);
                foreach (var (request, _) in solo.Probe.Errors.ToList())
                {
                    request.NegativeCallback?.Invoke(game);
                }

                MatchPeer.Until(() => game.MainMenuButton is { Interactable: true } button && button.SceneObject.ActiveInHierarchy, 5, peers);
                game.MainMenuButton!.OnClick.Invoke();
                MatchPeer.Until(() => solo.Scene == "MainMenu", 5, peers);
                MatchPeer.Frames(60, peers);
            }

            // The next start delivers what the profile kept: the coins, and the bonus, are booked exactly once.
            var outbox = BookingOutbox.Open(outboxFile, EngineLog.Detached);
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            new OutboxCourier(new Runtime(new EngineLog()), outbox, () => clean).DeliverAll(_ => done.SetResult());
            Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the outbox delivery never ended");
            Assert.Empty(BookingOutbox.Open(outboxFile, EngineLog.Detached).Entries);
            Assert.Equal(before + (call.Bonus ? 2 : 1) * MatchCoins, Coins(clean));
        }
        finally
        {
            File.Delete(outboxFile);
        }
    }

    private static int Coins(Client client)
    {
        var inventory = client.GetInventoryAsync().Result;
        Assert.True(inventory.IsSuccess, inventory.ToString());
        return inventory.Value!.Balances.GetValueOrDefault("CO");
    }
}
