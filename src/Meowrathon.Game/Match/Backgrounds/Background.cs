using Meowrathon.Net;

namespace Meowrathon.Game.Match.Backgrounds;

/// <summary>One background layer copy: its layer's identity and speed. Copies are made locally on each peer and never spawned.</summary>
public sealed class Background : NetworkComponent
{
    /// <summary>The layer's identity, unique among a map's moving and foreground layers.</summary>
    public int Id { get; set; }

    /// <summary>Speed along +x, world units per second; negative moves left.</summary>
    public float BaseSpeed { get; set; }

    /// <summary>The layer scrolls at the match speed.</summary>
    public bool IsForeground { get; set; }
}
