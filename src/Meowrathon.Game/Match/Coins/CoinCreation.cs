namespace Meowrathon.Game.Match.Coins;

/// <summary>A coin was created in this peer's world.</summary>
/// <param name="CoinId">The coin's id, the same on every peer.</param>
public readonly record struct CoinCreation(PickupId CoinId);
