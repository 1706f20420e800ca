using System.Text.Json.Serialization;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>What one kind of power-up is and does; each power-up object carries its own copy.</summary>
public sealed class PowerUpData
{
    /// <summary>The kind's name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The kind: the key by which peers find the kind's template.</summary>
    public PowerUpType Type { get; set; }

    /// <summary>The kind can appear in a local-only session.</summary>
    public bool AvailableInSinglePlayer { get; set; }

    /// <summary>The kind can appear in a two-player session.</summary>
    public bool AvailableInMultiPlayer { get; set; }

    /// <summary>Seconds the effect lasts.</summary>
    public float Duration { get; set; }

    /// <summary>Strength of the effect (hearts, magnet range).</summary>
    public float Amount { get; set; }

    /// <summary>Speed of the power-up object, world units per second.</summary>
    public float BaseSpeed { get; set; }

    /// <summary>Spawn weight among the available kinds.</summary>
    public int RelativeWeight { get; set; }

    /// <summary>Whom the effect is for.</summary>
    public PowerUpTargetType TargetType { get; set; }

    /// <summary>The kind's picture; an instance takes it from its own sprite when it is created.</summary>
    [JsonConverter(typeof(SpriteHandleJson))]
    public Sprite? Icon { get; set; }

    /// <summary>Show the icon over the affected character while the effect lasts.</summary>
    public bool ShouldDisplayIconOnPlayer { get; set; }

    /// <summary>A separate copy with the same values (the icon is shared).</summary>
    public PowerUpData Copy() => (PowerUpData)MemberwiseClone();
}
