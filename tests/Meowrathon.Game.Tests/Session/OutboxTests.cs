/*
 * Plays solo matches against a real backend through a network that can be told to fail, and
 * follows the coins from the match into the outbox file and on to the player's balance. Solo
 * builds the game around that file. The assertions open the file anew, so they see what was stored
 * and not what the running game remembers. Later tests leave the match out: they fill or
 * hand-write the outbox and let DeliverAll run the courier over it. The backend is shared by the
 * class, so tests sign in a fresh player, while the folder belongs to one test case.
 */
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Tests.Network;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Tests.Session;

/// <summary>Coins of a match that found no server are kept in the profile and booked exactly once later.</summary>
public sealed class OutboxTests : IClassFixture<BackendNode>, IDisposable
{
    /// <summary>
    /// Balance the backend gives a new account. Expected balances are written relative to it, so 7
    /// collected coins must end at 507.
    /// </summary>
    private const int NewPlayerCoins = 500;

    private readonly BackendNode _backend;
    /// <summary>
    /// xUnit constructs the class anew for each case, so the random name keeps one case from
    /// finding another's outbox.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "meow-outbox-test-" + Guid.NewGuid().ToString("N"));

    public OutboxTests(BackendNode backend)
    {
        _backend = backend;
        Directory.CreateDirectory(_folder);
    }

    private string OutboxFile => Path.Combine(_folder, BookingOutbox.FileName);

    /// <summary>
    /// Four cases: the booking is either refused by the network or carried out with its answer
    /// lost, and is then sent again either from the error dialog or at the next sign-in. All must
    /// end with the coins booked once.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Coins_without_an_answer_stay_in_the_profile_and_are_booked_once(bool answerLost, bool resumeAtNextSignIn)
    {
        string player = BackendNode.NewPlayer();
        var network = new FaultyNetwork();
        var solo = Solo(player, network);
        solo.Collect(7);
        string matchId = solo.Game!.Seat!.MatchId!;
        // The fault holds until Heal and names just the booking call, so other requests of the
        // match still get through.
        network.InjectUntilHealed(answerLost ? NetworkFault.AnswerLost : NetworkFault.Refused, "#saveMatchData");

        solo.Die();
        MatchPeer.Until(() => solo.Probe.Errors.Count == 1, solo);
        var dialog = solo.Probe.Errors[0].Data;
        Assert.StartsWith(GameManager.SyncErrorMessage, dialog.Description);
        Assert.Contains(GameManager.CoinsKeptNote, dialog.Description);
        // Opened from disk while the match is still running: the coins must already be stored when
        // the dialog shows, as the player may close the game there.
        var kept = Assert.Single(BookingOutbox.Open(OutboxFile, EngineLog.Detached).Entries);
        Assert.Equal((matchId, 7), (kept.Seat.MatchId, kept.Coins));

        network.Heal();
        if (resumeAtNextSignIn)
        {
            // Cancel, close the game, start it again: the sign-in delivers what the profile kept.
            solo.Dispose();
            // Signed in without the faulty network, so what this client sends does not appear in
            // network.SentTo below.
            using var next = SignIn(player);
            var outcomes = DeliverAll(BookingOutbox.Open(OutboxFile, EngineLog.Detached), next);
            // A lost answer is answered again under its key: booked by the first call, not a second time.
            Assert.Equal(DeliveryKind.Delivered, Assert.Single(outcomes).Kind);
            // Opening the file again shows that the delivery also removed the entry on disk. An
            // entry left behind would give an outcome here.
            Assert.Empty(DeliverAll(BookingOutbox.Open(OutboxFile, EngineLog.Detached), next));
            Assert.Equal(NewPlayerCoins + 7, Coins(next));
        }
        else
        {
            // Runs the retry that came with the dialog. The running game then books the coins
            // itself, without the courier of the other branch.
            solo.Probe.Retry();
            MatchPeer.Until(() => solo.EventsNamed("booked").Count == 1, solo);
            Assert.Empty(BookingOutbox.Open(OutboxFile, EngineLog.Detached).Entries);
            Assert.Equal(NewPlayerCoins + 7, Coins(solo.Backend!));
            solo.Dispose();
        }

        // Every attempt sent the very same parameter record.
        Assert.Single(network.SentTo("#saveMatchData").Select(r => r.Body.GetProperty("functionParameter").GetRawText()).Distinct());
    }

    /// <summary>
    /// The registration fails from the start. With false the network recovers during play and the
    /// registration must catch up unprompted; with true it recovers after the death, and the
    /// retried booking has to bring the registration with it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_that_cannot_register_at_its_start_is_registered_in_the_background_or_by_its_booking(bool downUntilTheEnd)
    {
        var network = new FaultyNetwork();
        // Has to be in place before Solo, which starts the match and with it the first attempt to
        // register.
        network.InjectUntilHealed(NetworkFault.Refused, "api/match/start");
        using var solo = Solo(BackendNode.NewPlayer(), network);
        var game = solo.Game!;
        solo.Play(3);
        Assert.False(game.Seat!.Registered);
        // Remembered to show at the end that later attempts kept the key, so the backend can
        // recognise them as the same match.
        string key = game.Seat.RegistrationKey;

        if (!downUntilTheEnd)
        {
            network.Heal();
            MatchPeer.Until(() => game.Seat.Registered, solo);
            solo.Die();
        }
        else
        {
            solo.Die();
            // Saving itself is not blocked here, just the match start, so this error shows that a
            // booking does not go through without its registration.
            MatchPeer.Until(() => solo.Probe.Errors.Count == 1, solo);
            Assert.Contains(GameManager.CoinsKeptNote, solo.Probe.Errors[0].Data.Description);
            network.Heal();
            solo.Probe.Retry();
        }

        MatchPeer.Until(() => solo.EventsNamed("booked").Count == 1, solo);
        Assert.Equal(key, game.Seat.RegistrationKey);
        Assert.Equal(game.Seat.MatchId, solo.EventsNamed("booked")[0].GetProperty("matchId").GetString());
    }

    [Fact]
    public void A_refused_booking_is_told_as_a_refusal_without_a_retry_and_leaves_the_outbox()
    {
        using var solo = Solo(BackendNode.NewPlayer(), new FaultyNetwork());
        // Waits for the registration, so that the refusal below is about the number of coins and
        // not about an unknown match.
        MatchPeer.Until(() => solo.Game!.Seat is { Registered: true }, solo);
        for (int i = 0; i < 400; i++)
        {
            // More coins than the match's time could yield: the backend refuses them for good.
            solo.Score!.IncrementPlayerCoins(solo.Game!.LocalPlayerId);
        }

        solo.Die();
        MatchPeer.Until(() => solo.Probe.Errors.Count == 1, solo);

        var (dialog, retry) = solo.Probe.Errors[0];
        Assert.StartsWith(GameManager.RefusedMessage, dialog.Description);
        // A refusal is final: the same request would be refused again, so there is no retry to
        // offer and no entry to keep.
        Assert.Null(retry);
        Assert.Empty(BookingOutbox.Open(OutboxFile, EngineLog.Detached).Entries);
    }

    /// <summary>
    /// The texts are also the labels of the switch in the test below, so both must change together.
    /// The unregistered match has no label there: it runs with the defaults, a single seat without
    /// a match id and 0 coins.
    /// </summary>
    public static TheoryData<string, DeliveryKind, bool> Entries => new()
    {
        // What was left in the outbox, how its delivery ends, and whether it is still there afterwards.
        { "booked already under another key", DeliveryKind.AlreadyDelivered, false },
        { "more coins than its match allows", DeliveryKind.Refused, false },
        { "a match that was never registered", DeliveryKind.Delivered, false },
        { "a joiner who never heard the match id", DeliveryKind.Refused, false },
        { "the server is unreachable", DeliveryKind.Kept, true },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public async Task A_kept_entry_is_delivered_dropped_or_kept_by_the_backend_s_answer(string situation, DeliveryKind expected, bool stays)
    {
        var network = new FaultyNetwork();
        using var client = SignIn(BackendNode.NewPlayer(), network);
        var seat = MatchSeat.Single();
        int coins = 0;
        switch (situation)
        {
            case "booked already under another key":
                seat = await Registered(client, seat);
                // Books the match under a new key. The outbox entry below carries another key for
                // the same match, so the backend can't treat it as a repeat of this request.
                Assert.True((await client.SaveMatchDataAsync(SaveMatchDataParameter.First(seat.MatchId!, 0, "Alley"), RequestKeys.New())).IsSuccess);
                break;
            case "more coins than its match allows":
                seat = await Registered(client, seat);
                coins = 3000;
                break;
            case "a joiner who never heard the match id":
                seat = MatchSeat.Joining(null);
                break;
            case "the server is unreachable":
                // Injected after the sign-in and limited to function calls, so the inventory can
                // still be read at the end.
                network.InjectUntilHealed(NetworkFault.Refused, "functions/execute");
                break;
        }

        var outbox = BookingOutbox.Open(OutboxFile, EngineLog.Detached);
        outbox.Add(OutboxEntry.ForBooking(client.PlayerId!, seat, new SaveMatchDataParameter([coins], null, "Alley", [0], null), 0));
        // An entry of another player in the same file. The courier must pass over it, hence one
        // outcome for two entries, and one or two entries left.
        outbox.Add(OutboxEntry.ForBooking("someone-else", MatchSeat.Single(), new SaveMatchDataParameter([1], null, "Alley", [0], null), 0));

        var outcome = Assert.Single(DeliverAll(outbox, client));

        Assert.Equal(expected, outcome.Kind);
        var left = BookingOutbox.Open(OutboxFile, EngineLog.Detached).Entries;
        Assert.Equal(stays ? 2 : 1, left.Count);
        Assert.Equal("someone-else", left[^1].PlayerId);
        // Holds in all five cases: the accepted bookings carry 0 coins, and the 3000 are refused.
        Assert.Equal(NewPlayerCoins, Coins(client));
    }

    /// <summary>
    /// In the first row one entry of three survives: members unknown to the code are ignored, but a
    /// malformed key or coins given as text drop the entry. In the second row null, an unknown
    /// function and bad coins leave nothing. Text that isn't JSON opens as an empty outbox.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"future":true,"entries":[{"function":"saveMatchData","key":"0123456789abcdef","playerId":"P1","mapName":"Alley","seat":{"mode":"single","registrationKey":"fedcba9876543210","registered":false,"later":1},"booking":{"coins":[3],"mapName":"Alley","fishes":[0]},"createdAt":5},{"function":"saveMatchData","key":"bad key!","playerId":"P1"},{"booking":{"coins":"many"}}]}""", 1)]
    [InlineData("""{"entries":[null,{"function":"dance"},{"function":"saveMatchData","booking":{"coins":"many"}}]}""", 0)]
    [InlineData("""not json at all""", 0)]
    public void A_stored_outbox_keeps_what_can_be_sent_and_never_fails_to_open(string stored, int entries)
    {
        File.WriteAllText(OutboxFile, stored);

        var outbox = BookingOutbox.Open(OutboxFile, EngineLog.Detached);

        Assert.Equal(entries, outbox.Entries.Count);
        if (entries == 1)
        {
            Assert.Equal((3, "fedcba9876543210"), (outbox.Entries[0].Coins, outbox.Entries[0].Seat.RegistrationKey));
        }
    }

    public void Dispose()
    {
        // A file still in use makes the deletion fail. That must not fail the test, and leaves no
        // more than a folder in the temp directory.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Returns with the match ready and the local character announced. The caller disposes the
    /// peer.
    /// </summary>
    private MatchPeer Solo(string player, FaultyNetwork network)
    {
        var solo = new MatchPeer("solo", _backend, player, relayPort: 1, playScene: (s, g) => MatchPeer.SessionScene(s, g), network: network);
        // Set before the host starts, so that the match keeps its coins in this test's file.
        solo.Services.Outbox = BookingOutbox.Open(OutboxFile, solo.Runtime.Log);
        solo.AddMaps();
        solo.Manager.StartHostLANOnly();
        MatchPeer.Until(() => solo.Probe.Count(ChannelNames.GameReady) == 1, solo);
        solo.AnnounceLocalCharacter();
        return solo;
    }

    // A client that answers on the calling thread: the courier's callbacks run as the answers arrive.
    private Client SignIn(string customId, FaultyNetwork? network = null) => _backend.SignIn(a => a(), customId, network);

    /// <summary>
    /// Blocks the calling thread until the courier is done. No runtime is stepped meanwhile, so the
    /// client must answer directly, as the one from SignIn does; answers waiting for a main thread
    /// would run into the 30 seconds.
    /// </summary>
    private static IReadOnlyList<DeliveryOutcome> DeliverAll(BookingOutbox outbox, Client client)
    {
        var done = new TaskCompletionSource<IReadOnlyList<DeliveryOutcome>>(TaskCreationOptions.RunContinuationsAsynchronously);
        new OutboxCourier(new Runtime(new EngineLog()), outbox, () => client).DeliverAll(done.SetResult);
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the delivery never ended");
        return done.Task.Result;
    }

    /// <summary>
    /// Registers the match under the seat's own key and returns a changed copy. The seat passed in
    /// stays unregistered, so callers must go on with the result.
    /// </summary>
    private static async Task<MatchSeat> Registered(Client client, MatchSeat seat)
    {
        var match = await client.StartMatchAsync(seat.Mode, null, seat.RegistrationKey);
        Assert.True(match.IsSuccess, match.ToString());
        return seat with { MatchId = match.Value!.MatchId, Registered = true };
    }

    private static int Coins(Client client)
    {
        var inventory = client.GetInventoryAsync().GetAwaiter().GetResult();
        Assert.True(inventory.IsSuccess, inventory.ToString());
        return inventory.Value!.Balances["CO"];
    }
}
