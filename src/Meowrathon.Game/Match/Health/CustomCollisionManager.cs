using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Match.Health;

/// <summary>
/// Decides whether a collision with its obstacle hurts: only a player cat running into the obstacle's
/// leading (left) face, with every contact pointing straight along +x, is damaging.
/// </summary>
public sealed class CustomCollisionManager : Component
{
    private const float VectorTolerance = 1e-10f;
    private static readonly Vector2 HeadOn = new(1, 0);

    /// <summary>Hearts a damaging collision costs.</summary>
    public int DamageDealt { get; set; } = 1;

    /// <summary>Raised with <c>sentInt</c> = <see cref="DamageDealt"/> and <c>objectId</c> = the cat hit.</summary>
    public GameEvent? DamagingCollision { get; set; }

    private int _obstacleLayer = -1;

    /// <summary>True when the collision is a head-on hit on this obstacle's damaging body.</summary>
    public bool IsDamageCollision(Collision2D collision)
    {
        if (collision.OwnCollider.SceneObject.Layer != _obstacleLayer || collision.ContactCount == 0)
        {
            return false;
        }

        for (int i = 0; i < collision.ContactCount; i++)
        {
            var n = collision.GetContact(i).Normal;
            if (n.LengthSquared() == 0 || Vector2.DistanceSquared(Vector2.Normalize(n), HeadOn) >= VectorTolerance)
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc />
    protected override void Awake() => _obstacleLayer = PhysicsWorld.Of(Runtime)?.Settings.NameToLayer(GameLayers.Obstacle) ?? -1;

    /// <inheritdoc />
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.SceneObject.Tag != PlayerTag || !IsDamageCollision(collision))
        {
            return;
        }

        Log("Damaging collision");
        if (DamagingCollision != null)
        {
            DamagingCollision.SentInt = DamageDealt;
            DamagingCollision.ObjectId = collision.SceneObject.InstanceId;
            DamagingCollision.Raise();
        }
    }

    /// <summary>Tag of the player cats.</summary>
    public const string PlayerTag = "Player";
}
