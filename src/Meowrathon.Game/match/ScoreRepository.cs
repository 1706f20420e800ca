using Meowrathon.Engine;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Match;

/// <summary>Coins per player character on this peer, by the character's object id.</summary>
public sealed class ScoreRepository : Component
{
    /// <summary>Coins by player id.</summary>
    public Dictionary<int, int> playersCoins = new();

    /// <summary>Raised with <c>objectId</c> = the player and <c>sentInt</c> = the player's new count.</summary>
    public GameEvent? newCoinCount;

    /// <summary>Pickups count; switched off at the end of a match.</summary>
    public bool shouldCount = true;

    /// <summary>Counts one more coin for <paramref name="playerId"/> (nothing while counting is off).</summary>
    public void incrementPlayerCoins(int playerId)
    {
        if (!shouldCount)
        {
            return;
        }

        int count = getCoinsForPlayer(playerId) + 1;
        playersCoins[playerId] = count;
        if (newCoinCount != null)
        {
            newCoinCount.objectId = playerId;
            newCoinCount.sentInt = count;
            newCoinCount.Raise();
        }
    }

    /// <summary>The coins counted for <paramref name="playerId"/>, 0 for a player never counted.</summary>
    public int getCoinsForPlayer(int playerId) => playersCoins.TryGetValue(playerId, out int n) ? n : 0;

    /// <summary>Pickups count again.</summary>
    public void StartCounting() => shouldCount = true;

    /// <summary>Pickups stop counting (they still remove coins).</summary>
    public void StopCounting() => shouldCount = false;
}
