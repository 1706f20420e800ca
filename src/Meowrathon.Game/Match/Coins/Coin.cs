using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;

namespace Meowrathon.Game.Match.Coins;

/// <summary>A coin: reports every physics step that a player cat is inside it, until some peer's rules remove it.</summary>
public sealed class Coin : Component
{
    /// <summary>The coin's id, the same on every peer.</summary>
    public PickupId UniqueId { get; set; }

    /// <summary>Raised while a cat is inside the coin.</summary>
    public Channel<CoinTouch>? CoinPickedUp { get; set; }

    /// <inheritdoc />
    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (CoinPickedUp == null || other.SceneObject.Tag != CustomCollisionManager.PlayerTag)
        {
            return;
        }

        CoinPickedUp.Raise(new CoinTouch(other.SceneObject.InstanceId, UniqueId));
    }
}
