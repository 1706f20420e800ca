using System.Text.Json;
using Meowrathon.Backend.Api;

namespace Meowrathon.Backend.Functions;

/// <summary>
/// The server script functions by name. Each is a C# method that checks its own arguments; a
/// refused argument is answered as <see cref="ApiErrorCode.FunctionError"/> with the reason.
/// </summary>
public sealed class ServerFunctions
{
    private readonly Dictionary<string, Func<FunctionCall, Task<object>>> _functions = new(StringComparer.Ordinal);

    /// <summary>Registers the game's functions.</summary>
    public ServerFunctions(MatchBookingFunctions booking, IdentityKeyFunctions identity, SkinFunctions skins)
    {
        Register("saveMatchData", booking.SaveMatchDataAsync);
        Register("awardAfterAd", booking.AwardAfterAdAsync);
        Register("getSecretKey", identity.GetSecretKeyAsync);
        Register("verifyIdentity", identity.VerifyIdentityAsync);
        Register("getSkin", skins.GetSkinAsync);
        Register("equipItem", skins.EquipItemAsync);
        Register("unequipItem", skins.UnequipItemAsync);
    }

    /// <summary>Adds or replaces a function.</summary>
    public void Register(string name, Func<FunctionCall, Task<object>> function) => _functions[name] = function;

    /// <summary>The registered names.</summary>
    public IEnumerable<string> Names => _functions.Keys;

    /// <summary>Runs a function with its parameter (null or absent means an empty object) and the call's request key.</summary>
    public async Task<object> ExecuteAsync(string name, Accounts.Session caller, JsonElement? parameter, CancellationToken cancellationToken,
        Requests.KeyedRequest? key = null)
    {
        if (!_functions.TryGetValue(name, out var function))
            throw new ApiException(ApiErrorCode.NotFound, $"There is no server function \"{name}\"");
        if (parameter is { ValueKind: not JsonValueKind.Object })
            throw ApiException.Function($"{name}: the function parameter must be a JSON object");
        using var empty = parameter is null ? JsonDocument.Parse("{}") : null;
        try
        {
            return await function(new FunctionCall(caller, new RequestBody(parameter ?? empty!.RootElement), cancellationToken, key));
        }
        catch (ApiException e) when (e.Code == ApiErrorCode.InvalidRequest)
        {
            throw ApiException.Function($"{name}: {e.Message}");
        }
    }
}
