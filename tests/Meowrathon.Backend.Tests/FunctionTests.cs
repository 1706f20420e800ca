/*
 * Exercises the backend's server functions over HTTP: booking match coins, the bonus after an ad,
 * identity keys, and equipping items. Each test signs up fresh players and calls functions through
 * TestPlayer, whose helpers wrap functions/execute. Match tests depend on the manual clock: a
 * match is registered first, the clock is moved on, and then the coins are booked, since the time
 * played limits what a match can yield. The abstract class holds the tests, and the sealed classes
 * at the end run them on SQLite and Postgres.
 */
using System.Text.Json;
using Meowrathon.Backend.Tests.Infrastructure;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

/// <summary>
/// Tests here move the server's clock forward and never back, so a new test should measure time
/// from its own start and not expect a fixed time of day.
/// </summary>
public abstract class FunctionTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    [SkippableFact]
    public async Task A_continuation_adds_to_its_match_and_a_bonus_is_granted_once_per_booking()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        (await player.BookAsync(12)).Ok();
        // BookAsync registers a match, moves the clock by 12 / 5 + 1 = 3.4 seconds and then books,
        // so 500 becomes 512.
        Assert.Equal(512, await player.BalanceAsync("CO"));
        (await player.BookAsync(5, additional: true)).Ok();
        Assert.Equal(517, await player.BalanceAsync("CO"));
        // A match has one reward: the winner's continuation, or the loser's bonus.
        (await player.AwardAsync()).Fails(1017, 409);

        (await player.BookAsync(17, "Alley")).Ok();
        var result = (await player.AwardAsync()).Ok();
        Assert.Equal("awardAfterAd", result.GetProperty("functionName").GetString());
        // Data is a string holding JSON, so it needs a parse of its own.
        using var reward = JsonDocument.Parse(result.GetProperty("functionResult").GetProperty("Data").GetString()!);
        Assert.Equal(17, reward.RootElement.GetProperty("rewardedCoins").GetInt32());
        // The total is the booked 17 plus the bonus of 17, not the player's balance; that goes
        // from 517 to 534 with the booking and to 551 with the bonus.
        Assert.Equal(34, reward.RootElement.GetProperty("totalCoins").GetInt32());
        Assert.Equal(551, await player.BalanceAsync("CO"));

        (await player.AwardAsync()).Fails(1017);
        Assert.Equal(551, await player.BalanceAsync("CO"));
        // The next match is a new booking with its own bonus; a loser with no coins still gets the
        // minimum, though never more than the match could have yielded (2 s: 10 coins, 1 s: 5).
        var match = await player.StartMatchAsync();
        Server.Clock.Advance(TimeSpan.FromSeconds(1));
        (await player.BookMatchAsync(match, 0, "Frost")).Ok();
        // Names the match here, while the later claim leaves the id out and gets the last booking,
        // so both ways of choosing a booking are covered. One second at 5 coins a second allows 5,
        // which is below the minimum of 10.
        Assert.Equal(5, JsonDocument.Parse((await player.AwardAsync(match)).Ok().GetProperty("functionResult").GetProperty("Data").GetString()!)
            .RootElement.GetProperty("rewardedCoins").GetInt32());
        match = await player.StartMatchAsync();
        // 30 seconds could have yielded 150 coins, so the cap does not apply and the full minimum
        // of 10 is granted.
        Server.Clock.Advance(TimeSpan.FromSeconds(30));
        (await player.BookMatchAsync(match, 0, "Frost")).Ok();
        using var second = JsonDocument.Parse((await player.AwardAsync()).Ok()
            .GetProperty("functionResult").GetProperty("Data").GetString()!);
        Assert.Equal(10, second.RootElement.GetProperty("rewardedCoins").GetInt32());
        Assert.Equal(10, second.RootElement.GetProperty("totalCoins").GetInt32());
    }

    [SkippableFact]
    public async Task Concurrent_bonus_claims_grant_one_bonus()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        (await player.BookAsync(100)).Ok();
        // The calls carry no request key, so the server sees eight separate claims and not retries
        // of one. A check for an earlier bonus that was not atomic with the grant could let
        // several through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => player.RunAsync("awardAfterAd", new { rewardType = "coinsBoost" })));
        Assert.Single(answers, a => a.Status == 200);
        // 500 to start with, 100 booked and a single bonus of 100.
        Assert.Equal(500 + 100 + 100, await player.BalanceAsync("CO"));
    }

    /// <summary>
    /// The rows are raw JSON because several have shapes the typed helpers cannot produce, such as
    /// a number in place of an array or a bare null. PostAsync sends a string body as it is, so the
    /// server receives these exact texts.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"coins":[-1],"mapName":"Garden","fishes":[0]}""")]
    [InlineData("""{"coins":[5001],"mapName":"Garden","fishes":[0]}""")]
    [InlineData("""{"coins":12,"mapName":"Garden","fishes":[0]}""")]
    [InlineData("""{"coins":[1,2],"mapName":"Garden","fishes":[0]}""")]
    [InlineData("""{"coins":["12"],"mapName":"Garden","fishes":[0]}""")]
    [InlineData("""{"coins":[1.5],"mapName":"Garden","fishes":[0]}""")]
    [InlineData("""{"coins":[12],"mapName":"Moon","fishes":[0]}""")]
    [InlineData("""{"coins":[12],"mapName":"Random","fishes":[0]}""")]
    [InlineData("""{"coins":[12],"fishes":[0]}""")]
    [InlineData("""{"coins":[12],"mapName":"Garden","fishes":[-3]}""")]
    [InlineData("""{"coins":[12],"mapName":"Garden"}""")]
    [InlineData("""{"coins":[12],"mapName":"Garden","fishes":[0],"matchId":7}""")]
    [InlineData("""{"coins":[12],"mapName":"Garden","fishes":[0],"matchId":""}""")]
    [InlineData("""[12]""")]
    [InlineData("""null""")]
    public async Task SaveMatchData_refuses_bad_arguments_and_books_nothing(string parameter)
    {
        SkipUnlessAvailable();
        // A registered match that has run long enough for its coins: only the bad argument is at fault.
        var player = await Api.NewPlayerAsync();
        var matchId = await player.StartMatchAsync();
        // 20 minutes at 5 coins a second allow 6000 coins, so even the row with 5001 is not
        // refused for the match being too short.
        Server.Clock.Advance(TimeSpan.FromMinutes(20));
        // Splices the real match id in as the first property: {"coins":[-1],...} becomes
        // {"matchId":"...","coins":[-1],...}, with [1..] dropping the old opening brace. Rows that
        // bring their own matchId, or are not objects, stay untouched.
        if (parameter.StartsWith('{') && !parameter.Contains("matchId", StringComparison.Ordinal))
            parameter = $$"""{"matchId":"{{matchId}}",""" + parameter[1..];
        (await player.PostAsync("functions/execute", $$"""{"functionName":"saveMatchData","functionParameter":{{parameter}}}""")).Fails(1010, 400);
        // The balance shows that nothing was booked, and the valid booking that follows shows that
        // the refused call did not use up the match.
        Assert.Equal(500, await player.BalanceAsync("CO"));
        (await player.BookMatchAsync(matchId, 12)).Ok();
    }

    /// <summary>
    /// Covers values of the wrong kind, missing values, and well-formed ones that do not apply: a
    /// player id that is not found, or an item this new player does not own. All must give 1010,
    /// unlike an unknown function name, which gives 1004.
    /// </summary>
    [SkippableTheory]
    [InlineData("awardAfterAd", """{"rewardType":"gems"}""")]
    [InlineData("awardAfterAd", """{"rewardType":"coinsBoost","matchId":[1]}""")]
    [InlineData("awardAfterAd", """{}""")]
    [InlineData("verifyIdentity", """{"playerId":"0000000000000000"}""")]
    [InlineData("getSkin", """{"playerId":"0000000000000000"}""")]
    [InlineData("getSkin", """{"playerId":7}""")]
    [InlineData("equipItem", """{"itemId":"back_cape"}""")]
    [InlineData("equipItem", """{}""")]
    [InlineData("unequipItem", """{"itemId":"body_ginger"}""")]
    public async Task Functions_refuse_arguments_they_cannot_use(string functionName, string parameter)
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        (await player.PostAsync("functions/execute", $$"""{"functionName":"{{functionName}}","functionParameter":{{parameter}}}""")).Fails(1010);
    }

    [SkippableFact]
    public async Task An_unknown_function_is_not_found()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        (await player.RunAsync("grantEverything")).Fails(1004, 404);
    }

    /// <summary>
    /// Bob does the checking throughout, so a key is verified by a player other than the one who
    /// requested it.
    /// </summary>
    [SkippableFact]
    public async Task An_identity_key_proves_its_player_until_replaced_or_expired()
    {
        SkipUnlessAvailable();
        var alice = await Api.NewPlayerAsync();
        var bob = await Api.NewPlayerAsync();
        async Task<string> KeyOf(TestPlayer player)
        {
            var result = (await player.RunAsync("getSecretKey")).Ok().GetProperty("functionResult");
            Assert.Equal(player.PlayerId, result.GetProperty("playerId").GetString());
            return result.GetProperty("key").GetString()!;
        }
        // A key that does not match is a normal answer with success false, not an error, which is
        // why Ok() is asserted before the flag is read.
        async Task<bool> Verify(string playerId, string secretKey)
            => (await bob.RunAsync("verifyIdentity", new { playerId, secretKey })).Ok().GetProperty("functionResult").GetProperty("success").GetBoolean();

        var first = await KeyOf(alice);
        Assert.True(await Verify(alice.PlayerId, first));
        // A real key presented under another player's id must fail, so a key counts only together
        // with its owner.
        Assert.False(await Verify(bob.PlayerId, first));
        Assert.False(await Verify(alice.PlayerId, first + "x"));
        Assert.False(await Verify("0000000000000000", first));

        var second = await KeyOf(alice);
        Assert.NotEqual(first, second);
        // Requesting the second key ended the first at once, with no time having passed on the
        // clock.
        Assert.False(await Verify(alice.PlayerId, first));
        Assert.True(await Verify(alice.PlayerId, second));

        // The second key was accepted just before, so the elapsed time alone accounts for the
        // change. The test fixes only that a key lives less than six minutes.
        Server.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.False(await Verify(alice.PlayerId, second));
    }

    [SkippableFact]
    public async Task Equipping_wears_one_body_and_one_cosmetic_per_slot()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var viewer = await Api.NewPlayerAsync();
        // Reads the skin through another player, as an opponent would see it. It also pins the
        // four slots and their order in the answer.
        async Task<(string Head, string Body, string Clothes, string Back)> SkinOf()
        {
            var skin = (await viewer.RunAsync("getSkin", new { playerId = player.PlayerId })).Ok().GetProperty("functionResult").GetProperty("skinData");
            Assert.Equal(["head", "body", "clothes", "back"], skin.EnumerateObject().Select(p => p.Name));
            return (skin.GetProperty("head").GetString()!, skin.GetProperty("body").GetString()!,
                skin.GetProperty("clothes").GetString()!, skin.GetProperty("back").GetString()!);
        }
        async Task Run(string function, string itemId) => (await player.RunAsync(function, new { itemId })).Ok();

        Assert.Equal(("", "body_morvail", "", ""), await SkinOf());
        (await player.BookAsync(5000)).Ok();
        // The four items cost 400 + 300 + 800 + 350 = 1850 coins, more than the starting 500,
        // hence the booking before.
        foreach (var (item, store, price) in new[] { ("body_ginger", "cats", 400), ("clothes_scarf", "outfits", 300), ("clothes_hoodie", "outfits", 800), ("head_cap", "outfits", 350) })
            (await player.BuyAsync(item, store, "CO", price)).Ok();

        await Run("equipItem", "clothes_scarf");
        await Run("equipItem", "head_cap");
        await Run("equipItem", "body_ginger");
        Assert.Equal(("head_cap", "body_ginger", "clothes_scarf", ""), await SkinOf());

        // The hoodie shares the clothes slot with the scarf and must push it out while head and
        // body stay.
        await Run("equipItem", "clothes_hoodie");
        Assert.Equal(("head_cap", "body_ginger", "clothes_hoodie", ""), await SkinOf());
        // Checks the same state from the owner's inventory: the scarf and the default cat must
        // have lost their mark. Sorting keeps the test independent of the inventory's order.
        var equipped = (await player.ItemsAsync()).Where(i => i.GetProperty("customData").TryGetProperty("equipped", out _))
            .Select(i => i.GetProperty("itemId").GetString()).Order();
        Assert.Equal(["body_ginger", "clothes_hoodie", "head_cap"], equipped);

        // Taking the body off shows the default cat.
        await Run("unequipItem", "body_ginger");
        await Run("unequipItem", "head_cap");
        Assert.Equal(("", "body_morvail", "clothes_hoodie", ""), await SkinOf());
    }

    [SkippableFact]
    public async Task A_passive_item_cannot_be_worn()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        // The item has to be owned first, because equipping an item the player lacks is refused
        // with the same 1010. Ok() on the validation below establishes that, leaving the passive
        // class as the reason for the refusal.
        var purchase = (await Api.PostAsync("/platform-store/purchase", new { productId = "steel_dragon" })).Ok();
        using var receipt = JsonDocument.Parse(purchase.GetProperty("receipt").GetString()!);
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        (await player.PostAsync("purchase/validate-google", new
        {
            currencyCode = "USD", purchasePrice = 299,
            receiptJson = payload.RootElement.GetProperty("json").GetString(), signature = payload.RootElement.GetProperty("signature").GetString(),
        })).Ok();
        (await player.RunAsync("equipItem", new { itemId = "steel_dragon" })).Fails(1010);
    }
}

public sealed class FunctionTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : FunctionTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class FunctionTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : FunctionTests(fixture, output), IClassFixture<PostgresServer>;
