using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>A claim for a power-up, sent to the host by the peer whose cat touched it.</summary>
public struct PowerUpPickupEvent : INetMessage
{
    /// <summary>The power-up's id.</summary>
    public PickupId Id { get; set; }

    /// <summary>Network clock at the claim.</summary>
    public double ClientTime { get; set; }

    /// <inheritdoc />
    public readonly void Serialize(NetWriter writer)
    {
        Id.Serialize(writer);
        writer.WriteDouble(ClientTime);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        Id = PickupId.Read(reader);
        ClientTime = reader.ReadDouble();
    }
}
