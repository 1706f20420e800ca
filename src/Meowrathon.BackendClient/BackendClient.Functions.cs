using Meowrathon.Contracts;

namespace Meowrathon.BackendClient;

/// <summary>
/// The game's server functions with their parameter objects spelled out, so member names cannot
/// drift. Results stay raw <see cref="FunctionResult"/> values: the game reads them by name.
/// </summary>
public sealed partial class BackendClient
{
    /// <summary>
    /// "saveMatchData": books a match's coins (or, with <see cref="SaveMatchDataParameter.Additional"/>, the coins
    /// collected after its continuation). <paramref name="requestKey"/> (<see cref="RequestKeys.New"/>) is made once
    /// per booking and sent again with every retry of it, so the booking counts once.
    /// </summary>
    public Task<BackendResult<FunctionResult>> SaveMatchDataAsync(SaveMatchDataParameter booking, string requestKey,
        CancellationToken cancellationToken = default)
        => ExecuteFunctionAsync("saveMatchData", booking, requestKey, cancellationToken);

    /// <summary>Callback form of <see cref="SaveMatchDataAsync"/>.</summary>
    public void SaveMatchData(SaveMatchDataParameter booking, string requestKey, Action<FunctionResult> onSuccess, Action<BackendError> onError)
        => Deliver(SaveMatchDataAsync(booking, requestKey), onSuccess, onError);

    /// <summary>
    /// "awardAfterAd" with reward type "coinsBoost" for the booking of <paramref name="matchId"/> (the player's last
    /// booking when null): the result's "Data" is the JSON text of {rewardedCoins, totalCoins}. The key counts it once.
    /// </summary>
    public Task<BackendResult<FunctionResult>> AwardCoinsBoostAsync(string? matchId, string requestKey, CancellationToken cancellationToken = default)
        => ExecuteFunctionAsync("awardAfterAd", new AwardAfterAdParameter("coinsBoost", matchId), requestKey, cancellationToken);

    /// <summary>Callback form of <see cref="AwardCoinsBoostAsync"/>.</summary>
    public void AwardCoinsBoost(string? matchId, string requestKey, Action<FunctionResult> onSuccess, Action<BackendError> onError)
        => Deliver(AwardCoinsBoostAsync(matchId, requestKey), onSuccess, onError);

    /// <summary>"getSecretKey": a fresh identity key ("key") and the caller's "playerId".</summary>
    public Task<BackendResult<FunctionResult>> GetSecretKeyAsync(CancellationToken cancellationToken = default)
        => ExecuteFunctionAsync("getSecretKey", null, cancellationToken);

    /// <summary>"verifyIdentity": "success" tells whether the key is that player's current one.</summary>
    public Task<BackendResult<FunctionResult>> VerifyIdentityAsync(string playerId, string secretKey, CancellationToken cancellationToken = default)
        => ExecuteFunctionAsync("verifyIdentity", new { playerId, secretKey }, cancellationToken);

    /// <summary>"getSkin": "skinData" holds head, body, clothes and back of the player.</summary>
    public Task<BackendResult<FunctionResult>> GetSkinAsync(string playerId, CancellationToken cancellationToken = default)
        => ExecuteFunctionAsync("getSkin", new { playerId }, cancellationToken);

    /// <summary>"equipItem" or "unequipItem" of an owned item.</summary>
    public Task<BackendResult<FunctionResult>> SetEquippedAsync(string itemId, bool equipped, CancellationToken cancellationToken = default)
        => ExecuteFunctionAsync(equipped ? "equipItem" : "unequipItem", new { itemId }, cancellationToken);

    /// <summary>True when the service answers its health check in time (false for any failure).</summary>
    public async Task<bool> IsServiceUpAsync(CancellationToken cancellationToken = default)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(_options.Timeout);
        try
        {
            using var response = await _http.GetAsync("health", deadline.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return false;
        }
    }
}
