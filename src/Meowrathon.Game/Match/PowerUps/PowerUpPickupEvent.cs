using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>A claim for a power-up, sent to the host by the peer whose cat touched it.</summary>
public sealed class PowerUpPickupEvent : INetMessage
{
    /// <summary>The power-up's id.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>Network clock at the claim.</summary>
    public double ClientTime { get; set; }

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WriteString(Id);
        writer.WriteDouble(ClientTime);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        Id = reader.ReadString() ?? string.Empty;
        ClientTime = reader.ReadDouble();
    }
}
