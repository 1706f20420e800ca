using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Coins;

/// <summary>How often obstacles carry coins; loaded from the resources at <see cref="ResourcePath"/>.</summary>
public sealed class CoinProperties : DataAsset
{
    /// <summary>Where the asset is found among the game's resources.</summary>
    public const string ResourcePath = "Coin/CoinProperties";

    /// <summary>Probability in [0, 1] that an obstacle carries a coin group.</summary>
    public float ChanceToSpawn { get; set; }
}
