using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Match.Coins;

/// <summary>Coins per player character on this peer, by the character's object id.</summary>
public sealed class ScoreRepository : Component
{
    /// <summary>Coins by player id.</summary>
    public Dictionary<int, int> PlayersCoins { get; set; } = new();

    /// <summary>Raised with <c>objectId</c> = the player and <c>sentInt</c> = the player's new count.</summary>
    public GameEvent? NewCoinCount { get; set; }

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
        if (NewCoinCount != null)
        {
            NewCoinCount.ObjectId = playerId;
            NewCoinCount.SentInt = count;
            NewCoinCount.Raise();
        }
    }

    /// <summary>The coins counted for <paramref name="playerId"/>, 0 for a player never counted.</summary>
    public int GetCoinsForPlayer(int playerId) => PlayersCoins.TryGetValue(playerId, out int n) ? n : 0;

    /// <summary>Pickups count again.</summary>
    public void StartCounting() => ShouldCount = true;

    /// <summary>Pickups stop counting (they still remove coins).</summary>
    public void StopCounting() => ShouldCount = false;
}
