using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Economy;

namespace Meowrathon.Backend.Api;

/// <summary>Logins, account links, display names, user data and title data.</summary>
public static class AccountApi
{
    private const int MaxIdLength = 128;
    private const int MaxCodeLength = 256;
    private static readonly object Empty = new Dictionary<string, object>();

    /// <summary>Maps the account operations.</summary>
    public static IEndpointRouteBuilder MapAccountApi(this IEndpointRouteBuilder app)
    {
        app.MapOperation("login/device", LoginWithDevice, requiresTicket: false);
        app.MapOperation("login/custom", LoginWithCustomId, requiresTicket: false);
        app.MapOperation("login/google", LoginWithGoogle, requiresTicket: false);
        app.MapOperation("account/link-google", LinkGoogle);
        app.MapOperation("account/unlink-google", UnlinkGoogle);
        app.MapOperation("account/link-device", LinkDevice);
        app.MapOperation("account/unlink-device", UnlinkDevice);
        app.MapOperation("profile/update-display-name", UpdateDisplayName);
        app.MapOperation("user-data/get", GetUserData);
        app.MapOperation("user-data/update", UpdateUserData);
        app.MapOperation("title-data/get", GetTitleData);
        return app;
    }

    private static void RequireTitle(ApiCall call)
    {
        var titleId = call.Body.String("titleId", 1, 64);
        if (titleId != call.Get<TitleConfig>().TitleId)
            throw ApiException.Invalid($"Unknown title id \"{titleId}\"");
    }

    private static async Task<object> LoginWithDevice(ApiCall call)
    {
        RequireTitle(call);
        return await call.Get<AccountService>().LoginAsync(AccountService.DeviceKind, call.Body.String("deviceId", 1, MaxIdLength),
            call.Body.OptionalBool("createAccount") ?? false, call.Aborted);
    }

    private static async Task<object> LoginWithCustomId(ApiCall call)
    {
        RequireTitle(call);
        return await call.Get<AccountService>().LoginAsync(AccountService.CustomKind, call.Body.String("customId", 1, MaxIdLength),
            call.Body.OptionalBool("createAccount") ?? false, call.Aborted);
    }

    private static async Task<object> LoginWithGoogle(ApiCall call)
    {
        RequireTitle(call);
        return await call.Get<AccountService>().LoginWithCodeAsync(call.Body.String("serverAuthCode", 1, MaxCodeLength),
            call.Body.OptionalBool("createAccount") ?? false, call.Aborted);
    }

    private static async Task<object> LinkGoogle(ApiCall call)
    {
        await call.Get<AccountService>().LinkGoogleAsync(call.Caller, call.Body.String("serverAuthCode", 1, MaxCodeLength), call.Aborted);
        return Empty;
    }

    private static async Task<object> UnlinkGoogle(ApiCall call)
    {
        await call.Get<AccountService>().UnlinkGoogleAsync(call.Caller, call.Aborted);
        return Empty;
    }

    private static async Task<object> LinkDevice(ApiCall call)
    {
        await call.Get<AccountService>().LinkDeviceAsync(call.Caller, call.Body.String("deviceId", 1, MaxIdLength), call.Aborted);
        return Empty;
    }

    private static async Task<object> UnlinkDevice(ApiCall call)
    {
        await call.Get<AccountService>().UnlinkDeviceAsync(call.Caller, call.Body.String("deviceId", 1, MaxIdLength), call.Aborted);
        return Empty;
    }

    private static async Task<object> UpdateDisplayName(ApiCall call)
    {
        var name = await call.Get<AccountService>().UpdateDisplayNameAsync(call.Caller, call.Body.String("displayName", 3, 25), call.Aborted);
        return new Dictionary<string, string> { ["displayName"] = name };
    }

    private static async Task<object> GetUserData(ApiCall call)
    {
        var keys = call.Body.OptionalStringList("keys", PlayerDataService.MaxKeys, PlayerDataService.MaxKeyLength);
        var values = await call.Get<PlayerDataService>().GetUserDataAsync(call.Caller, keys, call.Aborted);
        return new Dictionary<string, object> { ["data"] = values.ToDictionary(kv => kv.Key, kv => new UserDataValue(kv.Value)) };
    }

    private static async Task<object> UpdateUserData(ApiCall call)
    {
        var data = call.Body.Object("data").Element;
        var changes = new List<KeyValuePair<string, string?>>();
        foreach (var member in data.EnumerateObject())
        {
            string name;
            try { name = member.Name; }
            catch (InvalidOperationException) { throw ApiException.Invalid("`data` holds a key with a broken UTF-16 surrogate pair"); }
            if (name.Length is 0 or > PlayerDataService.MaxKeyLength)
                throw ApiException.Invalid($"Data keys must be 1 to {PlayerDataService.MaxKeyLength} characters long");
            var value = member.Value.ValueKind switch
            {
                System.Text.Json.JsonValueKind.String => RequestBody.Text(member.Value, "data." + name),
                System.Text.Json.JsonValueKind.Null => null,
                _ => throw ApiException.Invalid($"`data.{name}` must be a string (or null to remove it)"),
            };
            if (value is { Length: > PlayerDataService.MaxValueLength })
                throw ApiException.Invalid($"`data.{name}` may be at most {PlayerDataService.MaxValueLength} characters long");
            RequestBody.RequireStorable(name, "data");
            changes.Add(new(name, value));
        }
        if (changes.Count > 32) throw ApiException.Invalid("At most 32 keys can be changed in one call");
        await call.Get<PlayerDataService>().UpdateUserDataAsync(call.Caller, changes, call.Aborted);
        return Empty;
    }

    private static Task<object> GetTitleData(ApiCall call)
    {
        var keys = call.Body.OptionalStringList("keys", 100, 128);
        var all = call.Get<TitleConfig>().TitleDataText;
        var data = keys is null
            ? new Dictionary<string, string>(all)
            : keys.Distinct().Where(all.ContainsKey).ToDictionary(k => k, k => all[k]);
        return Task.FromResult<object>(new Dictionary<string, object> { ["data"] = data });
    }

    private sealed record UserDataValue(string Value);
}
