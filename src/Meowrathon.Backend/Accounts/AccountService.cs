using Meowrathon.Backend.Accounts.Names;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Accounts;

/// <summary>Accounts: logins that create accounts on request, account links and display names.</summary>
public sealed class AccountService(Database database, SessionService sessions, SignInCodes codes, TitleConfig title, DisplayNames names,
    LoginLimits limits, BackendOptions options)
{
    /// <summary>Identity kind of an Android-style device id.</summary>
    public const string DeviceKind = "device";
    /// <summary>Identity kind of a custom id.</summary>
    public const string CustomKind = "custom";
    /// <summary>Identity kind of a sign-in provider ("Google") account.</summary>
    public const string GoogleKind = "google";

    private readonly TimeProvider _time = options.TimeProvider;

    /// <summary>Logs in with a device or custom id; creates the account when asked to.</summary>
    public async Task<LoginResult> LoginAsync(string kind, string externalId, bool createAccount, CancellationToken cancellationToken)
    {
        if (!limits.MayTry(kind, externalId))
            throw new ApiException(ApiErrorCode.RateLimited, "Too many failed logins for this account; please wait a moment and try again");
        // A returning player (the usual case) needs one short write: its new session.
        var known = await database.ReadAsync(db => FindPlayerAsync(db, kind, externalId), cancellationToken);
        if (known is not null)
        {
            var ticket = await database.WriteAsync(db => sessions.CreateAsync(db, known), cancellationToken);
            return await ReadLoginResultAsync(known, ticket, created: false, kind == DeviceKind ? externalId : null, cancellationToken);
        }
        if (!createAccount)
        {
            // Found out by a read: a flood of failed logins writes nothing.
            limits.FailedFor(kind, externalId);
            throw new ApiException(ApiErrorCode.AccountNotFound, "No account is tied to this identity");
        }
        return await LoginAsync(kind, _ => Task.FromResult<(string, string?)>((externalId, null)), createAccount, cancellationToken);
    }

    /// <summary>Logs in with a one-time code of the sign-in provider; the code is used up.</summary>
    public async Task<LoginResult> LoginWithCodeAsync(string serverAuthCode, bool createAccount, CancellationToken cancellationToken)
    {
        // An unknown code is found out by a read: a flood of made-up codes writes nothing.
        await codes.RequireRedeemableAsync(serverAuthCode, cancellationToken);
        return await LoginAsync(GoogleKind, async db =>
        {
            var account = await codes.RedeemAsync(db, serverAuthCode);
            return (account.GoogleId, account.Email);
        }, createAccount, cancellationToken);
    }

    private async Task<LoginResult> LoginAsync(string kind, Func<DbSession, Task<(string Id, string? Email)>> identify,
        bool createAccount, CancellationToken cancellationToken)
    {
        // Two first logins of one new identity may race (on two nodes, or two windows); the
        // loser's insert finds the winner's identity, and a second round simply logs in.
        for (var round = 0; ; round++)
        {
            try
            {
                var login = await database.WriteAsync(db => WriteLoginAsync(db, kind, identify, createAccount), cancellationToken);
                return await ReadLoginResultAsync(login.PlayerId, login.Ticket, login.Created,
                    kind == DeviceKind ? login.ExternalId : null, cancellationToken);
            }
            catch (LostRace) when (round < 2)
            {
            }
        }
    }

    private async Task<(string PlayerId, string Ticket, bool Created, string ExternalId)> WriteLoginAsync(DbSession db, string kind,
        Func<DbSession, Task<(string Id, string? Email)>> identify, bool createAccount)
    {
        var (externalId, email) = await identify(db);
        var playerId = await FindPlayerAsync(db, kind, externalId);
        var created = false;
        if (playerId is null)
        {
            if (!createAccount)
                throw new ApiException(ApiErrorCode.AccountNotFound, "No account is tied to this identity");
            playerId = await CreatePlayerAsync(db);
            var linked = await db.ExecuteAsync(
                "INSERT INTO identities (kind, external_id, player_id, email) VALUES (@k, @x, @p, @e) ON CONFLICT DO NOTHING",
                ("@k", kind), ("@x", externalId), ("@p", playerId), ("@e", email));
            if (linked == 0) throw new LostRace();
            created = true;
        }
        var ticket = await sessions.CreateAsync(db, playerId);
        return (playerId, ticket, created, externalId);
    }

    private static Task<string?> FindPlayerAsync(DbSession db, string kind, string externalId)
        => db.ScalarStringAsync("SELECT player_id FROM identities WHERE kind = @k AND external_id = @x", ("@k", kind), ("@x", externalId));

    private sealed class LostRace : Exception;

    private async Task<string> CreatePlayerAsync(DbSession db)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var playerId = Secrets.NewHexId(8);
        await db.ExecuteAsync("INSERT INTO players (player_id, entity_id, display_name, display_name_key, created_at) VALUES (@p, @e, NULL, NULL, @t)",
            ("@p", playerId), ("@e", Secrets.NewHexId(8)), ("@t", now));
        foreach (var currency in title.Currencies)
        {
            title.NewPlayer.Balances.TryGetValue(currency, out var amount);
            await db.ExecuteAsync("INSERT INTO balances (player_id, currency, amount) VALUES (@p, @c, @a)",
                ("@p", playerId), ("@c", currency), ("@a", amount));
        }
        foreach (var itemId in title.NewPlayer.Items.Distinct())
        {
            var item = title.ItemsById[itemId];
            await db.ExecuteAsync(
                "INSERT INTO inventory (instance_id, player_id, item_id, item_class, equipped, acquired_at) VALUES (@i, @p, @item, @c, @eq, @t)",
                ("@i", Secrets.NewHexId(8)), ("@p", playerId), ("@item", itemId), ("@c", item.ItemClass),
                ("@eq", title.NewPlayer.Equipped.Contains(itemId) ? 1L : 0L), ("@t", now));
        }
        return playerId;
    }

    private Task<LoginResult> ReadLoginResultAsync(string playerId, string ticket, bool created, string? loginDevice, CancellationToken cancellationToken)
        => database.ReadAsync(db => ReadLoginResultAsync(db, playerId, ticket, created, loginDevice), cancellationToken);

    private static async Task<LoginResult> ReadLoginResultAsync(DbSession db, string playerId, string ticket, bool created, string? loginDevice)
    {
        var (entityId, displayName) = await db.QueryFirstAsync("SELECT entity_id, display_name FROM players WHERE player_id = @p",
            r => (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)), ("@p", playerId));
        var identities = await db.QueryAsync("SELECT kind, external_id, email FROM identities WHERE player_id = @p ORDER BY kind, external_id",
            r => (Kind: r.GetString(0), Id: r.GetString(1), Email: r.IsDBNull(2) ? null : r.GetString(2)), ("@p", playerId));
        var readOnly = await db.QueryAsync("SELECT data_key, data_value FROM read_only_data WHERE player_id = @p",
            r => (r.GetString(0), r.GetString(1)), ("@p", playerId));

        var google = identities.FirstOrDefault(i => i.Kind == GoogleKind);
        var devices = identities.Where(i => i.Kind == DeviceKind).ToList();
        var device = devices.FirstOrDefault(i => i.Id == loginDevice);
        if (device.Id is null && devices.Count > 0) device = devices[0];
        return new LoginResult(
            playerId, ticket, new EntityKey(entityId, Session.EntityType), created,
            new AccountInfo(null,
                google.Id is null ? null : new GoogleInfo(google.Id, google.Email),
                device.Id is null ? null : new DeviceInfo(device.Id)),
            new PlayerProfile(displayName),
            readOnly.ToDictionary(kv => kv.Item1, kv => kv.Item2));
    }

    /// <summary>Links a device id to the caller's account.</summary>
    public Task LinkDeviceAsync(Session caller, string deviceId, CancellationToken cancellationToken)
        => database.WriteAsync(async db =>
        {
            await LinkAsync(db, caller, DeviceKind, deviceId, null, "This device is linked to another account");
            return 0;
        }, cancellationToken);

    /// <summary>Removes a device id from the caller's account.</summary>
    public Task UnlinkDeviceAsync(Session caller, string deviceId, CancellationToken cancellationToken)
        => database.WriteAsync(async db =>
        {
            var linked = await db.ScalarStringAsync("SELECT external_id FROM identities WHERE kind = @k AND external_id = @x AND player_id = @p",
                ("@k", DeviceKind), ("@x", deviceId), ("@p", caller.PlayerId));
            if (linked is null) throw new ApiException(ApiErrorCode.NotFound, "This device is not linked to your account");
            await RequireAnotherSignInAsync(db, caller);
            await db.ExecuteAsync("DELETE FROM identities WHERE kind = @k AND external_id = @x AND player_id = @p",
                ("@k", DeviceKind), ("@x", deviceId), ("@p", caller.PlayerId));
            return 0;
        }, cancellationToken);

    /// <summary>Links the sign-in account of a one-time code to the caller's account.</summary>
    public Task LinkGoogleAsync(Session caller, string serverAuthCode, CancellationToken cancellationToken)
        => database.WriteAsync(async db =>
        {
            var account = await codes.RedeemAsync(db, serverAuthCode);
            var current = await db.ScalarStringAsync("SELECT external_id FROM identities WHERE kind = @k AND player_id = @p",
                ("@k", GoogleKind), ("@p", caller.PlayerId));
            if (current is not null && current != account.GoogleId)
                throw new ApiException(ApiErrorCode.LinkConflict, "Your account is already linked to another Google account");
            await LinkAsync(db, caller, GoogleKind, account.GoogleId, account.Email, "This Google account is linked to another account");
            return 0;
        }, cancellationToken);

    /// <summary>Removes the sign-in account from the caller's account.</summary>
    public Task UnlinkGoogleAsync(Session caller, CancellationToken cancellationToken)
        => database.WriteAsync(async db =>
        {
            var linked = await db.ScalarStringAsync("SELECT external_id FROM identities WHERE kind = @k AND player_id = @p",
                ("@k", GoogleKind), ("@p", caller.PlayerId));
            if (linked is null) throw new ApiException(ApiErrorCode.NotFound, "No Google account is linked to your account");
            await RequireAnotherSignInAsync(db, caller);
            await db.ExecuteAsync("DELETE FROM identities WHERE kind = @k AND player_id = @p", ("@k", GoogleKind), ("@p", caller.PlayerId));
            return 0;
        }, cancellationToken);

    // An account without a single sign-in left is lost for good: the next start would make a new, empty one.
    // Two unlinks of one account at once must not both see the other's sign-in still there: on PostgreSQL the
    // player's row is locked for the transaction (SQLite runs one write at a time anyway).
    private static async Task RequireAnotherSignInAsync(DbSession db, Session caller)
    {
        if (db.IsPostgres)
            await db.ExecuteAsync("SELECT player_id FROM players WHERE player_id = @p FOR UPDATE", ("@p", caller.PlayerId));
        var count = await db.ScalarLongAsync("SELECT COUNT(*) FROM identities WHERE player_id = @p", ("@p", caller.PlayerId));
        if ((count ?? 0) <= 1)
            throw new ApiException(ApiErrorCode.LastCredential,
                "This is the only way to sign in to your account. Link another one before you remove it, or the account is lost");
    }

    private static async Task LinkAsync(DbSession db, Session caller, string kind, string externalId, string? email, string conflict)
    {
        var owner = await db.ScalarStringAsync("SELECT player_id FROM identities WHERE kind = @k AND external_id = @x",
            ("@k", kind), ("@x", externalId));
        if (owner == caller.PlayerId) return;
        if (owner is not null) throw new ApiException(ApiErrorCode.LinkConflict, conflict);
        var inserted = await db.ExecuteAsync(
            "INSERT INTO identities (kind, external_id, player_id, email) VALUES (@k, @x, @p, @e) ON CONFLICT DO NOTHING",
            ("@k", kind), ("@x", externalId), ("@p", caller.PlayerId), ("@e", email));
        if (inserted == 0) throw new ApiException(ApiErrorCode.LinkConflict, conflict);
    }

    /// <summary>
    /// Sets the caller's display name: 3 to 25 UTF-16 units as typed, of characters that show, free
    /// of blocked words, and unique by its skeleton (no other player's name looks the same).
    /// </summary>
    public async Task<string> UpdateDisplayNameAsync(Session caller, string displayName, CancellationToken cancellationToken)
    {
        var keys = names.Accept(displayName);
        try
        {
            await database.WriteAsync(async db =>
            {
                var owner = await db.ScalarStringAsync(
                    "SELECT player_id FROM players WHERE (display_name_key = @k OR display_name_shape_key = @s) AND player_id <> @p",
                    ("@k", keys.Key), ("@s", keys.ShapeKey), ("@p", caller.PlayerId));
                if (owner is not null)
                    throw new ApiException(ApiErrorCode.NameNotAvailable, "This name is not available");
                return await db.ExecuteAsync("UPDATE players SET display_name = @n, display_name_key = @k, display_name_shape_key = @s WHERE player_id = @p",
                    ("@n", displayName), ("@k", keys.Key), ("@s", keys.ShapeKey), ("@p", caller.PlayerId));
            }, cancellationToken);
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // Another player took the name between our check and our write.
            throw new ApiException(ApiErrorCode.NameNotAvailable, "This name is not available");
        }
        return displayName;
    }

    /// <summary>Result of a login, as the contract names its members.</summary>
    public sealed record LoginResult(string PlayerId, string SessionTicket, EntityKey Entity, bool NewlyCreated,
        AccountInfo AccountInfo, PlayerProfile Profile, Dictionary<string, string> ReadOnlyData);

    /// <summary>An entity key.</summary>
    public sealed record EntityKey(string Id, string Type);

    /// <summary>The account's identities.</summary>
    public sealed record AccountInfo(string? Username, GoogleInfo? Google, DeviceInfo? AndroidDevice);

    /// <summary>A linked sign-in account.</summary>
    public sealed record GoogleInfo(string GoogleId, string? Email);

    /// <summary>A linked device.</summary>
    public sealed record DeviceInfo(string DeviceId);

    /// <summary>The public profile.</summary>
    public sealed record PlayerProfile(string? DisplayName);
}
