using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// Where the match's pieces stand and how fast the level moves. The view is 32 x 18 world units around the
/// origin (x from -16 to 16, y from -9 to 9); the ground's walking line is at y = -5.
/// </summary>
public static class MatchLayout
{
    /// <summary>Half the view's width.</summary>
    public const float ViewHalfWidth = 16;

    /// <summary>Half the view's height.</summary>
    public const float ViewHalfHeight = 9;

    /// <summary>The walking line of the ground.</summary>
    public const float GroundY = -5;

    /// <summary>Where the two cats start, side by side on one line.</summary>
    public static readonly IReadOnlyList<float> StartX = [-7.5f, -6.5f];

    /// <summary>The sideways controls keep a cat between these x.</summary>
    public static readonly IReadOnlyList<float> Limits = [-12f, -1f];

    /// <summary>Speed of the ground, the obstacles and landed power-ups at speed factor 1 (leftward).</summary>
    public const float LevelSpeed = 7;

    /// <summary>Where obstacles enter: just beyond the right edge.</summary>
    public const float ObstacleEntryX = ViewHalfWidth + 1;

    /// <summary>Objects whose left side passes this x are out of the view for good and are removed.</summary>
    public const float RemovalX = -20;

    /// <summary>Height of the line power-ups drop from: just above the view.</summary>
    public const float SpawnLineY = ViewHalfHeight + 1;

    /// <summary>Drawing order of obstacles.</summary>
    public const int ObstacleOrder = 5;

    /// <summary>Drawing order of coins.</summary>
    public const int CoinOrder = 6;

    /// <summary>Drawing order of power-ups.</summary>
    public const int PowerUpOrder = 7;

    /// <summary>Drawing order of dust puffs (under the cats).</summary>
    public const int DustOrder = 19;

    /// <summary>Drawing order of a cat; the local cat is drawn one above the other.</summary>
    public const int CatOrder = 20;

    /// <summary>Drawing order of the match's interface canvas (under the end-of-match panel).</summary>
    public const int HudSortOrder = 10;
}
