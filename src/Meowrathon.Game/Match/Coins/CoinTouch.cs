namespace Meowrathon.Game.Match.Coins;

/// <summary>A cat inside a coin, in this peer's world.</summary>
/// <param name="PlayerId">The object id of the cat, as this peer knows it.</param>
/// <param name="CoinId">The coin's id, the same on every peer.</param>
public readonly record struct CoinTouch(int PlayerId, PickupId CoinId);
