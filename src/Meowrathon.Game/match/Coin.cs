using Meowrathon.Engine;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Match;

/// <summary>A coin: reports every physics step that a player cat is inside it, until some peer's rules remove it.</summary>
public sealed class Coin : Component
{
    /// <summary>The coin's id, the same on every peer.</summary>
    public string uniqueId = string.Empty;

    /// <summary>Raised with <c>sentString</c> = the JSON of a <see cref="CoinPickupData"/>.</summary>
    public GameEvent? coinPickedUp;

    /// <inheritdoc />
    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (coinPickedUp == null || other.SceneObject.Tag != CustomCollisionManager.PlayerTag)
        {
            return;
        }

        coinPickedUp.sentString = EngineJson.ToJson(new CoinPickupData { playerId = other.SceneObject.InstanceId, coinId = uniqueId });
        coinPickedUp.Raise();
    }
}
