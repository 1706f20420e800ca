/*
 * Checks the account side of the backend over HTTP: signing in, linking, session expiry, display
 * names, stored data and the admin command. The cases sit in an abstract class, and two sealed
 * classes at the end bind it to a SQLite and a PostgreSQL server, so both stores meet the same
 * expectations. Each test calls SkipUnlessAvailable first, then posts through Api or a TestPlayer
 * and ends the call with Ok, or with Fails and the expected error code. Tests of one class share
 * the fixture's server, data and clock, so accounts get GUID-based names, and cases that need
 * unique display names or a restart start a server of their own.
 */
using System.Text.Json;
using Meowrathon.Backend.Admin;
using Meowrathon.Backend.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

public abstract class AccountTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    /// <summary>
    /// The two operations differ only in the member that carries the id, so the bodies are
    /// dictionaries, whose member name can come from the test data.
    /// </summary>
    [SkippableTheory]
    [InlineData("login/device", "deviceId")]
    [InlineData("login/custom", "customId")]
    public async Task Login_creates_the_account_only_when_asked_and_then_finds_it_again(string operation, string member)
    {
        SkipUnlessAvailable();
        // One id serves the whole test. The first call leaves out createAccount and must fail with
        // 1001; newlyCreated being true on the next call then proves that the refusal left no
        // account behind.
        var id = Guid.NewGuid().ToString();
        (await Api.PostAsync(operation, new Dictionary<string, object> { ["titleId"] = "MEOW1", [member] = id })).Fails(1001);

        var first = (await Api.PostAsync(operation, new Dictionary<string, object> { ["titleId"] = "MEOW1", [member] = id, ["createAccount"] = true })).Ok();
        Assert.True(first.GetProperty("newlyCreated").GetBoolean());
        Assert.Matches("^[0-9A-F]{16}$", first.GetProperty("playerId").GetString());
        Assert.Equal("title_player_account", first.GetProperty("entity").GetProperty("type").GetString());
        Assert.True(first.GetProperty("sessionTicket").GetString()!.Length >= 43);
        // GetProperty throws when a member is absent, so this demands a displayName that is
        // present and null, not one left out of the answer.
        Assert.Equal(JsonValueKind.Null, first.GetProperty("profile").GetProperty("displayName").ValueKind);

        var second = (await Api.PostAsync(operation, new Dictionary<string, object> { ["titleId"] = "MEOW1", [member] = id, ["createAccount"] = true })).Ok();
        Assert.False(second.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("playerId").GetString(), second.GetProperty("playerId").GetString());
        // A repeated login issues a new ticket instead of returning the old one, and the calls
        // below show that it does not revoke the old one either.
        Assert.NotEqual(first.GetProperty("sessionTicket").GetString(), second.GetProperty("sessionTicket").GetString());
        // Both sessions stay usable.
        (await Api.PostAsync("inventory/get", null, first.GetProperty("sessionTicket").GetString())).Ok();
        (await Api.PostAsync("inventory/get", null, second.GetProperty("sessionTicket").GetString())).Ok();
    }

    [SkippableTheory]
    [InlineData("""{"titleId":"OTHER","deviceId":"d1","createAccount":true}""")]
    [InlineData("""{"deviceId":"d1","createAccount":true}""")]
    [InlineData("""{"titleId":"MEOW1","createAccount":true}""")]
    [InlineData("""{"titleId":"MEOW1","deviceId":42,"createAccount":true}""")]
    [InlineData("""{"titleId":"MEOW1","deviceId":"","createAccount":true}""")]
    [InlineData("""{"titleId":"MEOW1","deviceId":"d1","createAccount":"yes"}""")]
    [InlineData("""{"titleId":"MEOW1","deviceId":"d\u00001","createAccount":true}""")]
    [InlineData("""{"titleId":"MEOW1","deviceId":"d\ud800","createAccount":true}""")]
    [InlineData("""["titleId","MEOW1"]""")]
    [InlineData("""{"titleId":"MEOW1",""")]
    public async Task Login_refuses_a_malformed_body_or_another_title(string body)
    {
        SkipUnlessAvailable();
        (await Api.PostAsync("login/device", body)).Fails(1000, 400);
    }

    [SkippableFact]
    public async Task A_sign_in_code_logs_in_once_and_expires_after_five_minutes()
    {
        SkipUnlessAvailable();
        // The address is all lower case, because the N format writes hex in small letters. The
        // upper-case spelling used further down is therefore really a different string.
        var account = $"cat-{Guid.NewGuid():N}@example.com";
        // Asks for a new code on each call, since the first login with a code uses it up.
        async Task<string> Code(string name) => (await Api.PostAsync("/signin/authorize", new { account = name })).Ok().GetProperty("serverAuthCode").GetString()!;

        var code = await Code(account);
        var login = (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = code, createAccount = true })).Ok();
        var google = login.GetProperty("accountInfo").GetProperty("google");
        Assert.Matches("^[0-9]{21}$", google.GetProperty("googleId").GetString());
        Assert.Equal(account, google.GetProperty("email").GetString());
        (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = code, createAccount = true })).Fails(1006);

        // The same account, typed differently, is the same player.
        var again = (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = await Code(" " + account.ToUpperInvariant()), createAccount = false })).Ok();
        // That login had createAccount set to false and a name with a leading space in capitals,
        // so it could succeed only by finding the existing account under a normalized name.
        Assert.Equal(login.GetProperty("playerId").GetString(), again.GetProperty("playerId").GetString());

        // This code is fetched before the clock moves and is never used, so only its age can
        // explain the refusal. 5.5 minutes is half a minute past the limit.
        var late = await Code(account);
        Server.Clock.Advance(TimeSpan.FromMinutes(5.5));
        (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = late, createAccount = true })).Fails(1006);
        (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = "made-up-code-0123456789", createAccount = true })).Fails(1006);
    }

    /// <summary>
    /// The rows are no header at all, the scheme without a ticket, a ticket that was never issued,
    /// and another scheme. They all get the same answer, 1002 with status 401.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer not-a-ticket-at-all-but-long-enough")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Calls_without_a_valid_ticket_are_refused_with_401(string? authorization)
    {
        SkipUnlessAvailable();
        // The request is built by hand to control the header, and so it spells out the api/ prefix
        // that the PostAsync calls leave out.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/inventory/get") { Content = new StringContent("{}") };
        // Adds the text as it stands, without the header parser, so that a malformed value reaches
        // the service instead of throwing here.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        (await Api.SendAsync(request)).Fails(1002, 401);
    }

    [SkippableFact]
    public async Task A_session_ticket_expires()
    {
        SkipUnlessAvailable();
        // The ticket is used successfully before the clock moves, which leaves the elapsed time as
        // the only reason for the later refusal.
        var player = await Api.NewPlayerAsync();
        (await player.PostAsync("inventory/get")).Ok();
        // The clock belongs to the shared fixture and is not set back, so tickets and codes that
        // other tests of this class obtained earlier age as well. A test must get its own after
        // any such jump.
        Server.Clock.Advance(TimeSpan.FromHours(24.5));
        (await player.PostAsync("inventory/get")).Fails(1002, 401);
    }

    [SkippableFact]
    public async Task A_device_linked_to_one_account_cannot_be_linked_to_another()
    {
        SkipUnlessAvailable();
        var alice = await Api.NewPlayerAsync();
        var bob = await Api.NewPlayerAsync();
        // Alice links the tablet twice to show that repeating a link is harmless. Bob is refused
        // with 1005 both for the tablet and for the device Alice signed up with, and unlinking a
        // device that is not his gives 1004.
        var tablet = "tablet-" + Guid.NewGuid();

        (await alice.PostAsync("account/link-device", new { deviceId = tablet })).Ok();
        (await alice.PostAsync("account/link-device", new { deviceId = tablet })).Ok();
        (await bob.PostAsync("account/link-device", new { deviceId = tablet })).Fails(1005, 409);
        (await bob.PostAsync("account/link-device", new { deviceId = alice.DeviceId })).Fails(1005);
        (await bob.PostAsync("account/unlink-device", new { deviceId = tablet })).Fails(1004);

        // Without createAccount the login can only find an existing account, so success here
        // proves that the link leads to Alice.
        var viaTablet = (await Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = tablet })).Ok();
        Assert.Equal(alice.PlayerId, viaTablet.GetProperty("playerId").GetString());
        // Alice now has two devices; the answer must name the one used for this login, not the one
        // she started with.
        Assert.Equal(tablet, viaTablet.GetProperty("accountInfo").GetProperty("androidDevice").GetProperty("deviceId").GetString());

        (await alice.PostAsync("account/unlink-device", new { deviceId = tablet })).Ok();
        (await Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = tablet })).Fails(1001);
    }

    [SkippableFact]
    public async Task A_sign_in_account_links_to_one_account_only()
    {
        SkipUnlessAvailable();
        var alice = await Api.NewPlayerAsync();
        var bob = await Api.NewPlayerAsync();
        var carol = $"carol-{Guid.NewGuid():N}";
        // Every attempt gets a fresh code, so a 1005 below is about the link and cannot come from
        // a spent code.
        async Task<string> Code(string name) => (await Api.PostAsync("/signin/authorize", new { account = name })).Ok().GetProperty("serverAuthCode").GetString()!;

        (await alice.PostAsync("account/link-google", new { serverAuthCode = await Code(carol) })).Ok();
        (await bob.PostAsync("account/link-google", new { serverAuthCode = await Code(carol) })).Fails(1005);
        (await alice.PostAsync("account/link-google", new { serverAuthCode = await Code(carol + "-other") })).Fails(1005);
        (await alice.PostAsync("account/link-google", new { serverAuthCode = "used-or-unknown-code-000000" })).Fails(1006);

        // The links refused above cover both directions: a sign-in account already held by Alice
        // cannot go to Bob, and Alice cannot add a second one. This login shows that the first
        // link survived those attempts.
        var viaGoogle = (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = await Code(carol) })).Ok();
        Assert.Equal(alice.PlayerId, viaGoogle.GetProperty("playerId").GetString());
        // The login went through the sign-in account, yet the answer still reports the device
        // linked to the player.
        Assert.Equal(alice.DeviceId, viaGoogle.GetProperty("accountInfo").GetProperty("androidDevice").GetProperty("deviceId").GetString());

        (await alice.PostAsync("account/unlink-google")).Ok();
        (await alice.PostAsync("account/unlink-google")).Fails(1004);
        (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = await Code(carol) })).Fails(1001);
    }

    [SkippableFact]
    public async Task The_last_way_to_sign_in_cannot_be_unlinked_and_the_account_stays_reachable()
    {
        SkipUnlessAvailable();
        var android = await Api.NewPlayerAsync();
        (await android.PostAsync("account/unlink-device", new { deviceId = android.DeviceId })).Fails(1022, 409);
        // A refusal alone would not show that the link is intact, so the device signs in again,
        // without createAccount, and must reach the same player.
        var again = (await Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = android.DeviceId })).Ok();
        Assert.Equal(android.PlayerId, again.GetProperty("playerId").GetString());

        string account = $"dana-{Guid.NewGuid():N}";
        // The anonymous object takes its JSON member name from the local variable, so renaming
        // account would change the request that is sent.
        async Task<string> Code() => (await Api.PostAsync("/signin/authorize", new { account })).Ok().GetProperty("serverAuthCode").GetString()!;
        // This player is created through the sign-in account and has no device, which makes that
        // account its only way in. It mirrors the device-only player above.
        var google = (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = await Code(), createAccount = true })).Ok();
        // There is no TestPlayer for this account, so its ticket is passed to PostAsync by hand.
        string ticket = google.GetProperty("sessionTicket").GetString()!;
        (await Api.PostAsync("account/unlink-google", new { }, ticket)).Fails(1022, 409);
        var viaGoogle = (await Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = await Code() })).Ok();
        Assert.Equal(google.GetProperty("playerId").GetString(), viaGoogle.GetProperty("playerId").GetString());

        // With a second sign-in linked, either one may go.
        string other = $"erin-{Guid.NewGuid():N}";
        // Linking a second sign-in lets the device go. That leaves the sign-in account as the last
        // one, so the final unlink is refused with 1022 again: the rule counts what is left, not
        // how the account began.
        var code = (await Api.PostAsync("/signin/authorize", new { account = other })).Ok().GetProperty("serverAuthCode").GetString()!;
        (await android.PostAsync("account/link-google", new { serverAuthCode = code })).Ok();
        (await android.PostAsync("account/unlink-device", new { deviceId = android.DeviceId })).Ok();
        (await android.PostAsync("account/unlink-google")).Fails(1022);
    }

    [SkippableTheory]
    [InlineData("ab", 1000)]
    [InlineData("🐱", 1000)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 1000)]
    [InlineData("🐱a", 0)]
    [InlineData("abcdefghijklmnopqrstuvwxy", 0)]
    [InlineData("Zoë Kätzchen", 0)]
    [InlineData("Zoe\u0308 the cat", 0)]
    [InlineData("Кот Борис", 0)]
    [InlineData("Γάτα", 0)]
    [InlineData("❤\uFE0F cats", 0)]
    [InlineData("Big NOOB cat", 1234)]
    [InlineData("catSHITcat", 1234)]
    [InlineData("Whatever Skillful", 0)]
    // Blocked words spelt with look-alikes: Greek υ, Cyrillic у and о, fullwidth and bold letters, digits for letters.
    [InlineData("st\u03C5pid cat", 1234)]
    [InlineData("st\u0443pid cat", 1234)]
    [InlineData("ST\u0423PID cat", 1234)]
    [InlineData("N\u041E\u041EB cat", 1234)]
    [InlineData("ｎｏｏｂ cat", 1234)]
    [InlineData("big n00b", 1234)]
    [InlineData("𝐢𝐝𝐢𝐨𝐭", 1234)]
    // Characters that do not show, and names that show nothing.
    [InlineData("Bob\u200Dcat", 1058)]
    [InlineData("Bob\u200Bcat", 1058)]
    [InlineData("\u202Etac boB", 1058)]
    [InlineData("Bob\u0007", 1058)]
    [InlineData("Bob\ncat", 1058)]
    [InlineData("Bob\u00ADcat", 1058)]
    [InlineData("Bob\uE000", 1058)]
    [InlineData("\u200D\u200D\u200D\u200D", 1058)]
    [InlineData("\u3164\u3164\u3164", 1058)]
    [InlineData("   ", 1058)]
    [InlineData("\u0301\u0301\u0301", 1058)]
    [InlineData("Bob\uFE0F", 1058)]
    public async Task Display_names_are_3_to_25_units_of_characters_that_show_and_free_of_blocked_words(string name, int expectedError)
    {
        SkipUnlessAvailable();
        // Names are unique across the whole suite's database; a fresh node keeps this case to itself.
        await using var server = await FreshServerAsync();
        // Calls go through server.Api here; the inherited Api would reach the fixture's server,
        // where this player does not exist.
        var player = await server.Api.NewPlayerAsync();
        var answer = await player.PostAsync("profile/update-display-name", new { displayName = name });
        if (expectedError != 0)
        {
            answer.Fails(expectedError);
            // A new login reads the stored profile, which shows that the refused name was not
            // saved despite the error.
            var unchanged = (await server.Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
            Assert.Equal(JsonValueKind.Null, unchanged.GetProperty("profile").GetProperty("displayName").ValueKind);
            return;
        }
        // The name must come back unit for unit. Zoe with a combining mark, for example, may not
        // be returned in its composed form, even if names are normalized for comparison.
        Assert.Equal(name, answer.Ok().GetProperty("displayName").GetString());
        var login = (await server.Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
        Assert.Equal(name, login.GetProperty("profile").GetProperty("displayName").GetString());
    }

    /// <summary>
    /// The last column says whether the wanted name clashes. Case, outer and repeated spaces,
    /// letter width, look-alike letters and rn for m are ignored; accents and a space inside a word
    /// count. Looking the same is not transitive: Ian clashes with ian by case and with lan by
    /// shape, yet ian and lan do not clash. Equality of a single key per name could not give that
    /// result.
    /// </summary>
    [SkippableTheory]
    [InlineData("Whiskers", "WHISKERS", true)]
    [InlineData("Whiskers", "Whiskers ", true)]
    [InlineData("Whiskers", "  Whiskers", true)]
    [InlineData("Whiskers", "Wh\u0456skers", true)]
    [InlineData("Whiskers", "Ｗｈｉｓｋｅｒｓ", true)]
    [InlineData("Whiskers", "𝐖𝐡𝐢𝐬𝐤𝐞𝐫𝐬", true)]
    [InlineData("Whiskers", "Whiskers\u00A0", true)]
    [InlineData("Mary Jane", "rnary  jane", true)]
    [InlineData("Bob", "B0b", true)]
    [InlineData("Bob", "Воb", true)]
    [InlineData("BOB", "ВОВ", true)]
    [InlineData("Ian", "lan", true)]
    [InlineData("Ian", "ian", true)]
    [InlineData("ian", "lan", false)]
    [InlineData("Straße", "STRASSE", true)]
    [InlineData("Zoë", "Zoe\u0308", true)]
    [InlineData("Whiskers", "Whiskerz", false)]
    [InlineData("Whiskers", "Whiskérs", false)]
    [InlineData("Whiskers", "Whis kers", false)]
    [InlineData("Zoë", "Zoe", false)]
    public async Task A_display_name_is_taken_by_every_name_that_looks_the_same(string taken, string wanted, bool clash)
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        // The owner gets the name while the server is still empty, so a clash can only come from
        // this one player.
        var owner = await server.Api.NewPlayerAsync(taken);
        var other = await server.Api.NewPlayerAsync();
        var answer = await other.PostAsync("profile/update-display-name", new { displayName = wanted });
        if (!clash)
        {
            answer.Ok();
            return;
        }
        // A taken name shares error 1058 with names made of unsuitable characters; the status 409
        // is checked here as well.
        answer.Fails(1058, 409);
        // Its owner may write its own name in another look-alike form.
        (await owner.PostAsync("profile/update-display-name", new { displayName = wanted })).Ok();
    }

    [SkippableFact]
    public async Task Names_stored_before_the_skeleton_comparison_stay_valid_and_keep_their_look_alikes_away()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        // Names an earlier version accepted, under its lower-case keys: two of them look the same now.
        string[] stored = ["Bob", "Воb", "Cat\u200D", "\u0007Tom", "   "];
        // The players are created without names, because the service would refuse some of the
        // stored ones. The names are then written straight into the table.
        var players = new List<TestPlayer>();
        foreach (var name in stored) players.Add(await server.Api.NewPlayerAsync());
        var database = server.Instance.Services.GetRequiredService<Data.Database>();
        // The update bypasses the service's checks and stores plain lower-case keys. Using the
        // index as created_at gives the players a fixed order of age, with Bob the oldest, so the
        // result does not hang on how fast they were created.
        await database.WriteAsync(async db =>
        {
            for (var i = 0; i < stored.Length; i++)
                await db.ExecuteAsync("UPDATE players SET display_name = @n, display_name_key = @k, created_at = @t WHERE player_id = @p",
                    ("@n", stored[i]), ("@k", stored[i].ToLowerInvariant()), ("@t", (long)i), ("@p", players[i].PlayerId));
            // Back to the schema before the comparison changed.
            if (!db.IsPostgres) await db.ExecuteAsync("DROP INDEX players_display_name_shape_key");
            // SQLite refuses to drop a column that an index still uses, so the index has to go
            // first there. PostgreSQL drops it together with the column.
            await db.ExecuteAsync("ALTER TABLE players DROP COLUMN display_name_shape_key");
            // Deleting this version and all later ones makes the database look older than the
            // code, so the next start has to bring it up to date. The returned row count is not
            // used.
            return await db.ExecuteAsync("DELETE FROM schema_version WHERE version >= @v", ("@v", (long)Data.Schema.DisplayNameKeysVersion));
        });

        // Everything asserted below depends on this restart, since it is the start-up that meets
        // the rolled-back schema.
        await server.RestartAsync();

        // Stored names must survive exactly as they were, including the blank one and the two with
        // characters that do not show, which a player could not choose today. Only new names have
        // to obey the rules.
        for (var i = 0; i < stored.Length; i++)
        {
            var login = (await server.Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = players[i].DeviceId })).Ok();
            Assert.Equal(stored[i], login.GetProperty("profile").GetProperty("displayName").GetString());
        }
        // The copy is bound to server.Api as it stands after the restart, so the posts below go to
        // the running instance.
        var newcomer = (await server.Api.NewPlayerAsync()) with { Api = server.Api };
        // Cat and Tom are refused although the stored forms carry a hidden character, so the
        // comparison looks past such characters. The accepted Tim afterwards shows that the
        // service does not simply refuse all names.
        foreach (var lookAlike in new[] { "BOB", "Воb", "Cat", "Tom" })
            (await newcomer.PostAsync("profile/update-display-name", new { displayName = lookAlike })).Fails(1058);
        (await newcomer.PostAsync("profile/update-display-name", new { displayName = "Tim" })).Ok();
    }

    [SkippableFact]
    public async Task User_data_is_read_back_per_key_and_only_by_its_owner()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var other = await Api.NewPlayerAsync();
        (await player.PostAsync("user-data/update", new { data = new { tos_and_privacy_accepted = "true", note = "hello" } })).Ok();

        // Three cases in one request: a key that exists, a key that does not, and, by leaving out
        // note, a stored key that was not asked for.
        var data = (await player.PostAsync("user-data/get", new { keys = new[] { "tos_and_privacy_accepted", "missing" } })).Ok().GetProperty("data");
        Assert.Equal("true", data.GetProperty("tos_and_privacy_accepted").GetProperty("value").GetString());
        // An unknown key is left out of the answer; it is neither null nor an error.
        Assert.False(data.TryGetProperty("missing", out _));
        Assert.False(data.TryGetProperty("note", out _));
        // Another player asking for the same key gets an empty object, so the lookup is bound to
        // the caller's account.
        Assert.Empty((await other.PostAsync("user-data/get", new { keys = new[] { "tos_and_privacy_accepted" } })).Ok().GetProperty("data").EnumerateObject());

        // null removes a key.
        (await player.PostAsync("user-data/update", """{"data":{"note":null}}""")).Ok();
        Assert.False((await player.PostAsync("user-data/get", new { keys = new[] { "note" } })).Ok().GetProperty("data").TryGetProperty("note", out _));
    }

    [SkippableFact]
    public async Task A_refused_user_data_update_changes_nothing()
    {
        SkipUnlessAvailable();
        // The first three updates pair a valid key a with a bad entry: a number as value, a NUL in
        // the value, and a lone surrogate in the key. If entries were saved one by one, a would be
        // found at the end.
        var player = await Api.NewPlayerAsync();
        (await player.PostAsync("user-data/update", """{"data":{"a":"1","b":2}}""")).Fails(1000);
        (await player.PostAsync("user-data/update", """{"data":{"a":"1","b":"x\u0000y"}}""")).Fails(1000);
        (await player.PostAsync("user-data/update", """{"data":{"a":"1","\udfffb":"y"}}""")).Fails(1000);
        (await player.PostAsync("user-data/update", new { data = Enumerable.Range(0, 30).ToDictionary(i => "k" + i, i => "v") })).Ok();
        (await player.PostAsync("user-data/update", new { data = Enumerable.Range(30, 30).ToDictionary(i => "k" + i, i => "v") })).Ok();
        // 60 keys held; 30 more would pass the limit of 100, so none of them is kept.
        (await player.PostAsync("user-data/update", new { data = Enumerable.Range(60, 30).ToDictionary(i => "k" + i, i => "v") })).Ok();
        (await player.PostAsync("user-data/update", new { data = Enumerable.Range(90, 30).ToDictionary(i => "k" + i, i => "v") })).Fails(1000);
        // A request without keys returns all the player's data, which makes the count below
        // possible.
        var keys = (await player.PostAsync("user-data/get")).Ok().GetProperty("data").EnumerateObject().Select(p => p.Name).ToList();
        // Three batches of 30 give 90. The fourth would make 120 and is refused as a whole;
        // filling up to the limit would have given 100.
        Assert.Equal(90, keys.Count);
        Assert.DoesNotContain("a", keys);
    }

    [SkippableFact]
    public async Task Title_data_serves_the_configured_keys()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        // The key nope is not configured and must be missing from the answer, as with user data.
        var data = (await player.PostAsync("title-data/get", new { keys = new[] { "min_version", "active_stores", "currency_store", "leaderboards", "nope" } }))
            .Ok().GetProperty("data");
        Assert.Equal("6", data.GetProperty("min_version").GetString());
        Assert.Equal("cats,outfits,specials,currency", data.GetProperty("active_stores").GetString());
        Assert.Equal("currency", data.GetProperty("currency_store").GetString());
        Assert.False(data.TryGetProperty("nope", out _));
        // Title data values are strings, so the leaderboards arrive as JSON text inside JSON and
        // need a second parse.
        using var boards = JsonDocument.Parse(data.GetProperty("leaderboards").GetString()!);
        // The comparison includes the order, so moving a leaderboard in the configuration breaks
        // this test.
        Assert.Equal(["total_coins", "best_match", "matches_played"],
            boards.RootElement.GetProperty("leaderboards").EnumerateArray().Select(b => b.GetProperty("key").GetString()));
    }

    [SkippableFact]
    public async Task The_admin_command_marks_a_player_in_its_read_only_data()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        // The command is run inside the test process and given the same provider and database as
        // the running server, so it changes the storage without going through the HTTP service.
        string[] storage = ["--provider", Server.Options.Provider.ToString(), "--database", Server.Options.Database!];
        var output = new StringWriter();
        Assert.Equal(0, await AdminCommand.RunAsync(["grant-admin", player.PlayerId, .. storage], output, output));
        var login = (await Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
        // The flag is read from a new login, which shows that the running server sees the change
        // without a restart.
        Assert.True(login.GetProperty("readOnlyData").TryGetProperty("isAdmin", out _));

        // An id of the right form that belongs to no player must give exit code 1, so scripts can
        // tell it from success, which is 0.
        Assert.Equal(1, await AdminCommand.RunAsync(["grant-admin", "0000000000000000", .. storage], output, output));
        Assert.Equal(0, await AdminCommand.RunAsync(["revoke-admin", player.PlayerId, .. storage], output, output));
        login = (await Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
        Assert.False(login.GetProperty("readOnlyData").TryGetProperty("isAdmin", out _));
        // Players cannot write it: user data is another store.
        (await player.PostAsync("user-data/update", new { data = new { isAdmin = "true" } })).Ok();
        // The user data update itself succeeds, so only the login can show that a key of the same
        // name did not end up in the read-only data.
        login = (await Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
        Assert.False(login.GetProperty("readOnlyData").TryGetProperty("isAdmin", out _));
    }
}

/// <summary>
/// xUnit creates one SqliteServer for the whole class and hands it to the constructor, which passes
/// it on to the base class. New cases belong in the base class so that both databases run them.
/// </summary>
public sealed class AccountTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : AccountTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class AccountTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : AccountTests(fixture, output), IClassFixture<PostgresServer>;
