using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Match.Coins;

/// <summary>Coins per player character on this peer, by the character's object id.</summary>
public sealed class ScoreRepository : Component
{
    /// <summary>Coins by player id.</summary>
    public Dictionary<int, int> PlayersCoins { get; set; } = new();

    /// <summary>Raised with a player's new count.</summary>
    public Channel<CoinCount>? NewCoinCount { get; set; }

    /// <summary>Pickups count; switched off at the end of a match.</summary>
    public bool ShouldCount { get; set; } = true;

    /// <summary>Counts one more coin for <paramref name="playerId"/> (nothing while counting is off).</summary>
    public void IncrementPlayerCoins(int playerId)
    {
        if (!ShouldCount)
        {
            return;
        }

        int count = GetCoinsForPlayer(playerId) + 1;
        PlayersCoins[playerId] = count;
        NewCoinCount?.Raise(new CoinCount(playerId, count));
    }

    /// <summary>
    /// Moves one coin from <paramref name="fromId"/> to <paramref name="toId"/>: the host gave a coin this
    /// peer had counted for one cat to the other (nothing while counting is off).
    /// </summary>
    public void MovePlayerCoin(int fromId, int toId)
    {
        if (!ShouldCount || fromId == toId)
        {
            return;
        }

        if (GetCoinsForPlayer(fromId) > 0)
        {
            SetPlayerCoins(fromId, GetCoinsForPlayer(fromId) - 1);
        }

        SetPlayerCoins(toId, GetCoinsForPlayer(toId) + 1);
    }

    /// <summary>Sets <paramref name="playerId"/>'s count outright, counting on or off: the host's final tally of the match.</summary>
    public void SetPlayerCoins(int playerId, int count)
    {
        if (GetCoinsForPlayer(playerId) == count && PlayersCoins.ContainsKey(playerId))
        {
            return;
        }

        PlayersCoins[playerId] = count;
        NewCoinCount?.Raise(new CoinCount(playerId, count));
    }

    /// <summary>The coins counted for <paramref name="playerId"/>, 0 for a player never counted.</summary>
    public int GetCoinsForPlayer(int playerId) => PlayersCoins.TryGetValue(playerId, out int n) ? n : 0;

    /// <summary>Pickups count again.</summary>
    public void StartCounting() => ShouldCount = true;

    /// <summary>Pickups stop counting (they still remove coins).</summary>
    public void StopCounting() => ShouldCount = false;
}
