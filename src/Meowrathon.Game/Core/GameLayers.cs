using Meowrathon.Engine;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Scenes;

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

    /// <summary>Power-ups: they land on the ground and on obstacles and meet the cats, but pass through coins.</summary>
    public const string PowerUp = "Power Up";

    /// <summary>Background layer copies and the area at the left that recycles them; they meet nothing else.</summary>
    public const string Scenery = "Scenery";

    /// <summary>Lines and points that only mark a place (the power-up spawn line); they meet nothing.</summary>
    public const string Markers = "Markers";

    /// <summary>
    /// How far from the origin, along either axis, triggers are looked for: the match is played within a few tens
    /// of units of it (the world scrolls past the cats), and the pools park their waiting objects 3,000 units or
    /// more away, where the trigger pass leaves them out.
    /// </summary>
    public const float PlayAreaReach = 1000;

    /// <summary>Names the layers and sets the collision matrix of the game on <paramref name="settings"/>.</summary>
    public static PhysicsSettings Configure(PhysicsSettings settings)
    {
        settings.SetLayerName(8, Player);
        settings.SetLayerName(9, IgnoreDamage);
        settings.SetLayerName(10, Obstacle);
        settings.SetLayerName(11, WalkableSurface);
        settings.SetLayerName(12, Collectable);
        settings.SetLayerName(13, PowerUp);
        settings.SetLayerName(14, Scenery);
        settings.SetLayerName(15, Markers);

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

        // A power-up stops falling on whatever solid it meets; coins and obstacle tops' triggers are not that.
        settings.IgnoreLayerCollision(PowerUp, PowerUp);
        settings.IgnoreLayerCollision(PowerUp, Collectable);
        settings.IgnoreLayerCollision(PowerUp, WalkableSurface);

        // Scenery and markers stay out of the game: scenery only meets its own recycling area, markers nothing.
        for (int layer = 0; layer < 32; layer++)
        {
            settings.IgnoreLayerCollision(settings.NameToLayer(Markers), layer);
            if (layer != settings.NameToLayer(Scenery))
            {
                settings.IgnoreLayerCollision(settings.NameToLayer(Scenery), layer);
            }
        }

        settings.TriggerAreaMin = new(-PlayAreaReach, -PlayAreaReach);
        settings.TriggerAreaMax = new(PlayAreaReach, PlayAreaReach);
        return settings;
    }
}
