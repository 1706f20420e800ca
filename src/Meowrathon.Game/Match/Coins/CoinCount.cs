namespace Meowrathon.Game.Match.Coins;

/// <summary>A player's coins, counted on this peer.</summary>
/// <param name="PlayerId">The object id of the player's cat on this peer.</param>
/// <param name="Count">The player's coins now.</param>
public readonly record struct CoinCount(int PlayerId, int Count);
