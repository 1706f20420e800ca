using System.Text.Json;
using System.Text.Json.Serialization;
using Meowrathon.Contracts.Validation;

namespace Meowrathon.Contracts;

/// <summary><c>functions/execute</c>: a server function by name with at most one parameter object.</summary>
public sealed record ExecuteFunctionRequest([property: Text(1, 64)] string FunctionName, JsonElement? FunctionParameter = null);

/// <summary>The answer of a server function: its JSON value, read by member name.</summary>
public sealed record FunctionResult(string FunctionName, [property: JsonPropertyName("functionResult")] JsonElement Result);

/// <summary>
/// The parameter object of "saveMatchData": the local player's coins and fish of one match, as
/// one-element arrays, and the map. <see cref="IsAdditionalCoins"/> marks the booking after the
/// continuation (only the coins collected since); <see cref="MatchId"/> names the match the backend
/// registered. Members go out in this order; absent ones are left out.
/// </summary>
public sealed record SaveMatchDataParameter(
    int[] Coins,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? IsAdditionalCoins,
    string MapName,
    int[] Fishes,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? MatchId)
{
    /// <summary>The first booking of a match.</summary>
    public static SaveMatchDataParameter First(string matchId, int coins, string mapName)
        => new([coins], null, mapName, [0], matchId);

    /// <summary>The booking of the coins collected after the continuation of a match.</summary>
    public static SaveMatchDataParameter Additional(string matchId, int coins, string mapName)
        => new([coins], true, mapName, [0], matchId);
}

/// <summary>The parameter object of "awardAfterAd": the reward type ("coinsBoost") and the match whose booking it rewards.</summary>
public sealed record AwardAfterAdParameter(
    string RewardType,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? MatchId);
