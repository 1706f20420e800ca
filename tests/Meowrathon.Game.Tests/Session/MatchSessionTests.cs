/*
 * Checks how a GameManager runs a match, first alone on a hand-set network clock and then inside
 * whole peers. The ramp tests assign the clock and step the runtime one frame at a time. The
 * session tests build a MatchPeer, drive it through coins, deaths and panel buttons, and read the
 * outcome from the probe's channel counts, the event trail and the requests a FaultyNetwork
 * recorded. Solo and Playing return once every side has raised game-ready and announced its
 * character, so a test can act at once. Peers belong to a single test, while the backend node is
 * shared by the session class.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Platform.Adverts;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Relay;

namespace Meowrathon.Game.Tests.Session;

/// <summary>
/// xUnit builds a new instance for each case, so the clock starts at zero and the runtime holds no
/// manager from an earlier case.
/// </summary>
public sealed class SpeedRampTests
{
    private readonly Runtime _runtime = new();
    /// <summary>
    /// The manager reads this through a lambda, so a new value takes effect at the next step, not
    /// at the assignment.
    /// </summary>
    private double _clock;

    // Network-clock readings, one frame each, and the speed after each frame (max 2.0, +0.01 per second).
    [Theory]
    [InlineData(2.0, new[] { 10.0, 55.0, 100.0, 150.0 }, new[] { 1.1, 1.55, 2.0, 2.0 })]
    [InlineData(1.0, new[] { 10.0, 500.0 }, new[] { 1.0, 1.0 })]
    [InlineData(0.5, new[] { 10.0 }, new[] { 1.0 })]
    public void The_speed_follows_the_network_clock_up_to_its_ceiling(double max, double[] readings, double[] speeds)
    {
        var game = Game(max);
        for (int i = 0; i < readings.Length; i++)
        {
            _clock = readings[i];
            _runtime.Step(1.0 / 60);
            // The speed is 1 + 0.01 per accumulated second, held between 1 and the ceiling: 55 s
            // gives 1.55, 150 s would give 2.5 but stops at 2.0, and a ceiling of 0.5 still leaves
            // 1.0.
            Assert.Equal(speeds[i], game.SpeedMultiplier, 9);
        }

        // Time goes on accumulating after the speed has reached its ceiling, so the last reading
        // comes back whole.
        Assert.Equal(readings[^1], game.AccumulatedTime, 9);
    }

    /// <summary>
    /// Covers two ways game time and network time part: while play is stopped the clock runs on
    /// uncounted, and a frozen time scale does not hold the ramp back.
    /// </summary>
    [Fact]
    public void Stopped_play_keeps_its_speed_and_the_ramp_ignores_the_game_s_time_scale()
    {
        var game = Game(2.0);
        _clock = 20;
        _runtime.Step(1.0 / 60);
        Assert.Equal(1.2, game.SpeedMultiplier, 9);

        game.StopPlaytime();
        _clock = 50;
        _runtime.Step(1.0 / 60);
        Assert.Equal(1.2, game.SpeedMultiplier, 9);

        game.StartPlaytime();
        _runtime.Time.TimeScale = 0;
        // The thirty seconds between 20 and 50 passed while play was stopped and must not count.
        // Only the half second after the restart is added: 20 + 0.5 = 20.5, and 1 + 0.01 × 20.5 =
        // 1.205.
        _clock = 50.5;
        _runtime.Step(1.0 / 60);
        Assert.Equal(20.5, game.AccumulatedTime, 9);
        Assert.Equal(1.205, game.SpeedMultiplier, 9);
    }

    /// <summary>
    /// Game-ready needs both the skins and ClientReady. The skins come first here, so the manager
    /// has to remember them and raise the channel in a later frame.
    /// </summary>
    [Fact]
    public void A_client_whose_map_arrives_after_the_skins_begins_at_the_first_frame_end_with_the_map()
    {
        var game = Game(2.0);
        var probe = new ChannelProbe(_runtime);
        game.GameReadyChannel = new Channel("gameReady");
        probe.Watch(game.GameReadyChannel);
        _runtime.Step(1.0 / 60);

        game.OnSkinsReady();
        _runtime.Step(1.0 / 60);
        Assert.Equal(0, probe.Count("gameReady"));

        game.ClientReady = true;
        _runtime.Step(1.0 / 60);
        Assert.Equal(1, probe.Count("gameReady"));
        // A repeated skins signal after the start must not raise game-ready again.
        game.OnSkinsReady();
        Assert.Equal(1, probe.Count("gameReady"));
    }

    /// <summary>
    /// Adds a manager to the runtime with a ramp of 0.01 per second. The clock is passed as a
    /// function because the tests change the reading after the manager exists.
    /// </summary>
    private GameManager Game(double max)
    {
        var game = new GameManager { MaxSpeedMultiplier = max, SpeedMultiplierFactor = 0.01, NetworkClock = () => _clock };
        _runtime.Add(new SceneObject("GameManager")).AddComponent(game);
        return game;
    }
}

/// <summary>
/// The class fixture hands one backend node to all tests here, and each peer signs in with an id
/// from BackendNode.NewPlayer, so bookings are told apart by player and match.
/// </summary>
public sealed class MatchSessionTests : IClassFixture<BackendNode>
{
    private readonly BackendNode _backend;

    public MatchSessionTests(BackendNode backend) => _backend = backend;

    [Fact]
    public void A_single_player_match_begins_once_plays_the_map_s_music_and_keeps_going_when_the_skins_ready_channel_repeats()
    {
        using var solo = Solo(new FaultyNetwork());
        // Solo has already waited for the first game-ready, so this raise is a repeat. The three
        // frames give a second start the chance to show itself in the counts below.
        solo.Services.Channels.Session.SkinsReady.Raise();
        MatchPeer.Frames(3, solo);

        Assert.Equal(1, solo.Probe.Count(ChannelNames.GameReady));
        Assert.Single(solo.EventsNamed("matchReady"));
        Assert.True(solo.Probe.Count("hideLoading") >= 1);
        var audio = (SilentAudioEngine)AudioEngine.Of(solo.Runtime);
        Assert.Equal("Garden", audio.GetState("Level"));
        Assert.Single(audio.RecentEvents, e => e.Event == "LevelStarted" && e.Source == solo.Game!.SceneObject);
        Assert.Equal("Garden", solo.Game!.MapName);
        Assert.True(solo.Game.Playing);
    }

    [Fact]
    public void A_loser_sees_the_lost_panel_books_its_coins_once_and_gets_the_reward_button_after_two_seconds()
    {
        var network = new FaultyNetwork();
        using var solo = Solo(network);
        solo.Collect(12);

        solo.Die();
        var game = solo.Game!;
        // The death is handled before the raise returns, so the panel can be read without stepping
        // a frame.
        Assert.Equal(GameManager.LostTitle, game.Title!.Value);
        Assert.Equal(GameManager.LostDescription, game.Description!.Value);
        Assert.Equal("12", game.CoinAmount!.Value);
        Assert.Equal(GameManager.MoreRewardsLabel, game.RewardButton!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.True(game.EndGameUI!.ActiveSelf);
        Assert.False(game.Playing);
        Assert.Equal(1, solo.Probe.Count(ChannelNames.ActivateInvulnerability));

        // The two checks bracket the two-second delay: at 1.8 s the button is still off and the
        // server runs, at about 2.2 s the button is on and the server has stopped.
        solo.Play(1.8);
        Assert.False(game.RewardButton.Interactable);
        Assert.True(solo.Manager.IsServerActive);
        solo.Play(0.4);
        Assert.True(game.RewardButton.Interactable);
        Assert.False(solo.Manager.IsServerActive);

        MatchPeer.Until(() => solo.EventsNamed("booked").Count == 1, solo);
        Assert.Equal(12, solo.EventsNamed("booked")[0].GetProperty("coins").GetInt32());
        Assert.Equal(new[] { """{"coins":[12],"mapName":"Garden","fishes":[0]}""" }, Sent(network, "saveMatchData", solo));
    }

    [Fact]
    public void The_bonus_advert_grants_coins_and_then_the_main_menu_shows_no_level_end_advert()
    {
        var network = new FaultyNetwork();
        using var solo = Solo(network);
        solo.Collect(12);
        solo.Die();
        // Steps just past the two-second delay, after which the reward button accepts a click.
        solo.Play(2.1);
        var game = solo.Game!;

        game.RewardButton!.OnClick.Invoke();
        MatchPeer.Until(() => game.HasBoostedCoins, solo);

        Assert.Equal(new[] { AdvertServiceStandIn.RewardedPlacement }, solo.Adverts.Shown);
        Assert.Equal("Thanks! You got 12 additional coins as a bonus reward!", game.Description!.Value);
        // The bonus doubles the match's coins: 12 collected and 12 granted.
        Assert.Equal("24", game.CoinAmount!.Value);
        Assert.False(game.RewardButton.Interactable);
        // Has to run before the main menu is opened, because Sent reads the seat from the
        // GameManager of the match scene.
        Assert.Equal(new[] { """{"rewardType":"coinsBoost"}""" }, Sent(network, "awardAfterAd", solo));

        game.MainMenuButton!.OnClick.Invoke();
        MatchPeer.Frames(3, solo);
        Assert.Equal("MainMenu", solo.Scene);
        // The list is unchanged after leaving, so taking the reward has replaced the level-end
        // advert.
        Assert.Equal(new[] { AdvertServiceStandIn.RewardedPlacement }, solo.Adverts.Shown);
    }

    [Fact]
    public void Without_a_reward_the_main_menu_button_plays_the_level_end_advert_first()
    {
        using var solo = Solo(new FaultyNetwork());
        solo.Die();
        solo.Play(2.1);

        solo.Game!.MainMenuButton!.OnClick.Invoke();
        MatchPeer.Frames(3, solo);

        Assert.Equal(new[] { AdvertServiceStandIn.InterstitialPlacement }, solo.Adverts.Shown);
        Assert.Equal("MainMenu", solo.Scene);
    }

    [Fact]
    public void A_failed_booking_offers_a_retry_that_resends_the_very_same_request()
    {
        var network = new FaultyNetwork();
        using var solo = Solo(network);
        solo.Collect(3);
        // Refuses the booking call alone, and is set before the death so that the first attempt
        // already fails.
        network.InjectUntilHealed(NetworkFault.Refused, "#saveMatchData");

        solo.Die();
        MatchPeer.Until(() => solo.Probe.Errors.Count == 1, solo);
        var (dialog, retry) = solo.Probe.Errors[0];
        Assert.StartsWith(GameManager.SyncErrorMessage, dialog.Description);
        Assert.Contains(GameManager.CoinsKeptNote, dialog.Description);
        Assert.NotNull(retry);
        // Read before the retry, so the final check counts only the times the loading screen was
        // hidden up to the error dialog.
        int hidden = solo.Probe.Count("hideLoading");

        network.Heal();
        solo.Probe.Retry();
        MatchPeer.Until(() => solo.EventsNamed("booked").Count == 1, solo);

        var sent = Sent(network, "saveMatchData", solo);
        // The refused attempt is recorded too, which makes two entries. Sent also checks that both
        // name the same match.
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0], sent[1]);
        Assert.Equal("""{"coins":[3],"mapName":"Garden","fishes":[0]}""", sent[1]);
        Assert.True(hidden >= 2);
    }

    [Fact]
    public void The_winner_continues_alone_after_the_advert_and_a_second_death_books_only_the_new_coins()
    {
        var network = new FaultyNetwork();
        using var solo = Solo(network);
        // Kept to tell the first character from the one spawned after the continuation, which must
        // have another object id.
        int firstCharacter = solo.Game!.LocalPlayerId;
        solo.Collect(12);
        var game = solo.Game;

        // The other side's death arrives: the won panel.
        game.OnRemotePlayerDeath(solo.Manager.Client.Connection!, new GameManager.RemotePlayerDeath());
        Assert.Equal(GameManager.WonTitle, game.Title!.Value);
        Assert.Equal(GameManager.WonDescription, game.Description!.Value);
        Assert.Equal("12", game.CoinAmount!.Value);
        solo.Play(2.1);
        game.RewardButton!.OnClick.Invoke();
        MatchPeer.Until(() => solo.Probe.Count(ChannelNames.GameResumed) == 1, solo);
        double resumedAt = solo.Runtime.Time.GameTime;
        // Continuing starts the match anew on this side alone, so game-ready is raised a second
        // time, while LevelStarted stays at one event.
        MatchPeer.Until(() => solo.Probe.Count(ChannelNames.GameReady) == 2, solo);

        Assert.True(game.HasContinued);
        Assert.False(game.EndGameUI!.ActiveSelf);
        Assert.True(game.Playing);
        Assert.True(solo.Manager.LocalOnly);
        Assert.Contains(solo.Probe.Payloads, p => p.Name == ChannelNames.RestoreHealth && p.ObjectId == firstCharacter);
        Assert.Equal(1, solo.Probe.Count(ChannelNames.GameResumed));
        var audio = (SilentAudioEngine)AudioEngine.Of(solo.Runtime);
        Assert.Single(audio.RecentEvents, e => e.Event == "LevelStarted");
        // The new character is untouchable for its three seconds of game time from the resumption.
        while (solo.Runtime.Time.GameTime < resumedAt + GameManager.ContinuationInvulnerability - 0.1)
        {
            Assert.Equal(0, solo.Probe.Count(ChannelNames.DisableInvulnerability));
            MatchPeer.Frames(1, solo);
        }

        // The loop stopped about 0.1 s short of the limit, so 0.3 s more carries the game past it
        // and the protection must end exactly once.
        solo.Play(0.3);
        Assert.Equal(1, solo.Probe.Count(ChannelNames.DisableInvulnerability));

        // A fresh character with its own count: five more coins, then the final death.
        Assert.NotEqual(firstCharacter, solo.AnnounceLocalCharacter());
        solo.Collect(5);
        solo.Die();
        Assert.Equal(GameManager.WonTitle, game.Title.Value);
        Assert.Equal(GameManager.FinalScoreDescription, game.Description!.Value);
        // The panel shows the sum of both lives, 12 + 5 = 17, while the second booking further
        // down carries just the 5 new coins.
        Assert.Equal("17", game.CoinAmount!.Value);
        Assert.False(game.RewardButton.Interactable);
        // With no listener left, the continuation cannot be taken twice, and the wait below shows
        // that the delay does not turn the button on again.
        Assert.Equal(0, game.RewardButton.OnClick.ListenerCount);
        solo.Play(2.1);
        Assert.False(game.RewardButton.Interactable);

        // An error dialog also ends the wait, so that a failed booking is reported with its log
        // lines below and not as a bare timeout.
        MatchPeer.Until(() => solo.EventsNamed("booked").Count == 2 || solo.Probe.Errors.Count > 0, solo);
        // The search words lack their first letter so that they match either case. The message is
        // built even when the check passes, hence the null-tolerant read of an empty error list.
        Assert.True(solo.Probe.Errors.Count == 0, string.Join("\n", solo.Lines.Where(l => l.Contains("utbox") || l.Contains("rror"))) + solo.Probe.Errors.FirstOrDefault().Data?.Description);
        Assert.Equal([12, 5], solo.EventsNamed("booked").Select(e => e.GetProperty("coins").GetInt32()));
        Assert.Equal(
            new[] { """{"coins":[12],"mapName":"Garden","fishes":[0]}""", """{"coins":[5],"isAdditionalCoins":true,"mapName":"Garden","fishes":[0]}""" },
            Sent(network, "saveMatchData", solo));
        game.MainMenuButton!.OnClick.Invoke();
        MatchPeer.Frames(3, solo);
        Assert.Equal(new[] { AdvertServiceStandIn.RewardedPlacement }, solo.Adverts.Shown);
    }

    [Fact]
    public void A_start_that_never_becomes_ready_ends_in_the_error_dialog_and_the_main_menu()
    {
        var network = new FaultyNetwork();
        // Without its skin the peer cannot become ready. Solo would wait for game-ready in vain,
        // so the peer is built by hand with a start timeout of 1.
        network.InjectUntilHealed(NetworkFault.Refused, "#getSkin");
        using var solo = new MatchPeer("solo", _backend, BackendNode.NewPlayer(), relayPort: 1, playScene: (s, services) => MatchPeer.SessionScene(s, services, g => g.StartTimeout = 1), network: network);
        solo.AddMaps();
        solo.Manager.StartHostLANOnly();
        MatchPeer.Until(() => solo.Scene == PlayScene.SceneName, solo);

        MatchPeer.Until(() => solo.Probe.Errors.Count == 1, solo);
        MatchPeer.Frames(3, solo);

        Assert.Equal(GameManager.StartTimedOutMessage, solo.Probe.Errors[0].Data.Description);
        Assert.Equal(GameManager.FailedStartButton, solo.Probe.Errors[0].Data.PositiveButtonText);
        Assert.Equal(0, solo.Probe.Count(ChannelNames.GameReady));
        Assert.Equal("MainMenu", solo.Scene);
        Assert.False(solo.Manager.IsServerActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_death_reaches_the_other_side_each_side_books_its_own_coins_once_and_the_closing_disconnect_changes_nothing(bool hostDies)
    {
        using var relay = MatchPeer.StartRelay();
        var (host, client, hostNetwork, clientNetwork) = Playing(relay);
        // A deconstruction cannot declare its variables with using, so these aliases take over
        // disposal. They are released in reverse order: client, host, then the relay they depend
        // on.
        using var h = host;
        using var c = client;
        host.Collect(4);
        client.Collect(9);
        var (dying, surviving) = hostDies ? (host, client) : (client, host);

        dying.Die();
        MatchPeer.Until(() => surviving.Game!.SomeoneHasDied, host, client);
        MatchPeer.Until(() => !host.Manager.IsServerActive && !client.Manager.IsClientActive, host, client);
        MatchPeer.Until(() => host.EventsNamed("booked").Count == 1 && client.EventsNamed("booked").Count == 1, host, client);
        // Extra frames after both bookings, so that a second booking or a panel changed by the
        // disconnect would be caught.
        MatchPeer.Frames(30, host, client);

        // The client selected Garden for itself, so Frost shows that the host's map is the one
        // played.
        Assert.Equal("Frost", client.Game!.MapName);
        Assert.Equal(GameManager.LostTitle, dying.Game!.Title!.Value);
        Assert.Equal(GameManager.WonTitle, surviving.Game!.Title!.Value);
        Assert.Equal(GameManager.WonDescription, surviving.Game.Description!.Value);
        Assert.Equal(new[] { """{"coins":[4],"mapName":"Frost","fishes":[0]}""" }, Sent(hostNetwork, "saveMatchData", host));
        Assert.Equal(new[] { """{"coins":[9],"mapName":"Frost","fishes":[0]}""" }, Sent(clientNetwork, "saveMatchData", client));
    }

    // What was sent to a server function, each naming the match the side registered (left out of the text compared).
    private static List<string> Sent(FaultyNetwork network, string function, MatchPeer peer)
    {
        // Call this while the match scene is still loaded, since the seat goes with its
        // GameManager.
        var seat = peer.Game!.Seat;
        Assert.True(seat is { Registered: true }, $"{peer.Name}'s match is not registered: {seat}");
        return Sent(network, function, seat!.MatchId);
    }

    // The same, for a match that must be named (any, when <paramref name="matchId"/> is null).
    private static List<string> Sent(FaultyNetwork network, string function, string? matchId)
        => network.SentTo("#" + function).Select(r => r.Body.GetProperty("functionParameter").GetRawText()).Select(text =>
        {
            var json = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
            Assert.False(string.IsNullOrEmpty((string?)json["matchId"]));
            if (matchId != null)
            {
                Assert.Equal(matchId, (string?)json["matchId"]);
            }

            // The match id differs between runs, so it is checked above and then removed. The rest
            // is compared as text, which makes the order of the properties matter.
            json.Remove("matchId");
            return json.ToJsonString();
        }).ToList();

    [Fact]
    public void A_relay_lost_mid_match_ends_it_on_both_sides_with_the_error_dialog_one_booking_each_and_no_winner()
    {
        // Not declared with using, because the test itself disposes the relay in mid-match.
        var relay = MatchPeer.StartRelay();
        var (host, client, hostNetwork, clientNetwork) = Playing(relay);
        using var h = host;
        using var c = client;
        host.Collect(2);
        client.Collect(5);

        relay.Dispose();
        // Allows 60 s of real time instead of the default 10, as both sides must first notice the
        // lost connection and return to the menu.
        MatchPeer.Until(() => host.Scene == Meowrathon.Game.Online.GameNetworkManager.MainMenuScene && client.Scene == Meowrathon.Game.Online.GameNetworkManager.MainMenuScene, 60, host, client);
        MatchPeer.Frames(30, host, client);

        foreach (var (peer, network, coins) in new[] { (host, hostNetwork, 2), (client, clientNetwork, 5) })
        {
            // Comparing the whole list also proves that there was a single dialog on each side.
            Assert.Equal([GameManager.RelayLostMessage], peer.Probe.Errors.Select(e => e.Data.Description));
            Assert.Empty(peer.EventsNamed("panel"));
            Assert.False(peer.Game?.SomeoneHasDied ?? false);
            // The match scene is gone by now, so any match named will do.
            Assert.Equal(new[] { $$"""{"coins":[{{coins}}],"mapName":"Frost","fishes":[0]}""" }, Sent(network, "saveMatchData", matchId: null));
        }
    }

    /// <summary>A host on the map "Frost" and a client (whose own map differs) in a started match through <paramref name="relay"/>.</summary>
    private (MatchPeer Host, MatchPeer Client, FaultyNetwork HostNetwork, FaultyNetwork ClientNetwork) Playing(RelayServer relay)
    {
        var hostNetwork = new FaultyNetwork();
        var clientNetwork = new FaultyNetwork();
        var host = new MatchPeer("host", _backend, BackendNode.NewPlayer(), relay.Port, (s, g) => MatchPeer.SessionScene(s, g), hostNetwork);
        var client = new MatchPeer("client", _backend, BackendNode.NewPlayer(), relay.Port, (s, g) => MatchPeer.SessionScene(s, g), clientNetwork);
        host.AddMaps("Frost");
        client.AddMaps("Garden");
        // Host returns after the relay has given it an address, which the client needs in order to
        // join.
        client.Join(host.Host());
        MatchPeer.Until(() => host.Probe.Count(ChannelNames.GameReady) == 1 && client.Probe.Count(ChannelNames.GameReady) == 1, host, client);
        // Announcing looks up the one local cat among the spawned characters, so it has to wait
        // until both sides are ready.
        host.AnnounceLocalCharacter();
        client.AnnounceLocalCharacter();
        return (host, client, hostNetwork, clientNetwork);
    }

    /// <summary>
    /// Starts a one-sided match on the map Garden, hosted on the LAN only, so no relay has to run.
    /// The caller owns the peer and disposes it.
    /// </summary>
    private MatchPeer Solo(FaultyNetwork network)
    {
        var solo = new MatchPeer("solo", _backend, BackendNode.NewPlayer(), relayPort: 1, playScene: (s, g) => MatchPeer.SessionScene(s, g), network: network);
        solo.AddMaps();
        solo.Manager.StartHostLANOnly();
        MatchPeer.Until(() => solo.Probe.Count(ChannelNames.GameReady) == 1, solo);
        solo.AnnounceLocalCharacter();
        return solo;
    }
}
