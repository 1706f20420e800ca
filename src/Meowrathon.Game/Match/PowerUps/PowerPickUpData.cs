namespace Meowrathon.Game.Match.PowerUps;

/// <summary>Payload of a power-up's touch channel: who touched which power-up.</summary>
public sealed class PowerPickUpData
{
    /// <summary>Net id of the touching cat.</summary>
    public uint NetId { get; set; }

    /// <summary>The power-up's id.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>The power-up's data.</summary>
    public PowerUpData Data { get; set; } = new();
}
