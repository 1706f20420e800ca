namespace Meowrathon.Game.Match.PowerUps;

/// <summary>Payload of the power-up effect channel: the kind's data and the character it affects.</summary>
public sealed class HandlePowerUpData
{
    /// <summary>The kind's data, from the raising peer's list of available kinds.</summary>
    public PowerUpData Data { get; set; } = new();

    /// <summary>Net id of the affected character.</summary>
    public uint NetId { get; set; }
}
