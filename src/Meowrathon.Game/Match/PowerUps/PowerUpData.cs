using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>What one kind of power-up is and does.</summary>
public sealed record PowerUpData
{
    /// <summary>The kind's name.</summary>
    public string Name { get; init; } = string.Empty;

    /// <summary>The kind: the key by which peers find the kind's template.</summary>
    public PowerUpType Type { get; init; }

    /// <summary>The kind can appear in a local-only session.</summary>
    public bool AvailableInSinglePlayer { get; init; }

    /// <summary>The kind can appear in a two-player session.</summary>
    public bool AvailableInMultiPlayer { get; init; }

    /// <summary>Seconds the effect lasts.</summary>
    public float Duration { get; init; }

    /// <summary>Strength of the effect (hearts, magnet range).</summary>
    public float Amount { get; init; }

    /// <summary>Speed of the power-up object, world units per second.</summary>
    public float BaseSpeed { get; init; }

    /// <summary>Spawn weight among the available kinds.</summary>
    public int RelativeWeight { get; init; }

    /// <summary>Whom the effect is for.</summary>
    public PowerUpTargetType TargetType { get; init; }

    /// <summary>The kind's picture; an instance takes it from its own sprite when it is created.</summary>
    public Sprite? Icon { get; init; }

    /// <summary>Show the icon over the affected character while the effect lasts.</summary>
    public bool ShouldDisplayIconOnPlayer { get; init; }
}
