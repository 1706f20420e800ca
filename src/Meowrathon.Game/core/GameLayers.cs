using Meowrathon.Engine;

namespace Meowrathon.Game.Core;

/// <summary>The game's physics layers and which of them meet.</summary>
public static class GameLayers
{
    /// <summary>A character that can be hurt.</summary>
    public const string Player = "Player";

    /// <summary>A character that cannot be hurt: it passes through obstacles and stands on walkable surfaces.</summary>
    public const string IgnoreDamage = "Ignore Damage";

    /// <summary>The damaging bodies of obstacles.</summary>
    public const string Obstacle = "Obstacle";

    /// <summary>Trigger surfaces a character may stand on (obstacle tops), and the ground of coin layouts.</summary>
    public const string WalkableSurface = "Walkable Surface";

    /// <summary>Coins.</summary>
    public const string Collectable = "Collectable";

    /// <summary>Names the layers and sets the collision matrix of the game on <paramref name="settings"/>.</summary>
    public static PhysicsSettings Configure(PhysicsSettings settings)
    {
        settings.SetLayerName(8, Player);
        settings.SetLayerName(9, IgnoreDamage);
        settings.SetLayerName(10, Obstacle);
        settings.SetLayerName(11, WalkableSurface);
        settings.SetLayerName(12, Collectable);

        // The two cats share the start line and never push each other.
        settings.IgnoreLayerCollision(Player, Player);
        settings.IgnoreLayerCollision(Player, IgnoreDamage);
        settings.IgnoreLayerCollision(IgnoreDamage, IgnoreDamage);

        // While it cannot be hurt a cat passes through obstacles and stands on their walkable tops instead.
        settings.IgnoreLayerCollision(IgnoreDamage, Obstacle);

        // Parts of the level do not meet each other.
        settings.IgnoreLayerCollision(Obstacle, Obstacle);
        settings.IgnoreLayerCollision(Obstacle, WalkableSurface);
        settings.IgnoreLayerCollision(Obstacle, Collectable);
        settings.IgnoreLayerCollision(WalkableSurface, WalkableSurface);
        settings.IgnoreLayerCollision(WalkableSurface, Collectable);
        settings.IgnoreLayerCollision(Collectable, Collectable);
        return settings;
    }
}
