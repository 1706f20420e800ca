namespace Meowrathon.Game.Match.Coins;

/// <summary>A coin to remove from the world.</summary>
/// <param name="CoinId">The coin's id.</param>
public readonly record struct CoinRemoval(PickupId CoinId);
