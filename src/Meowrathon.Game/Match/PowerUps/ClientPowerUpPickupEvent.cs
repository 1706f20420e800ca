using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>The host's award of a power-up, sent to every peer.</summary>
public struct ClientPowerUpPickupEvent : INetMessage
{
    /// <summary>The power-up's id.</summary>
    public PickupId Id { get; set; }

    /// <summary>Net id of the winner's cat.</summary>
    public uint NetId { get; set; }

    /// <inheritdoc />
    public readonly void Serialize(NetWriter writer)
    {
        Id.Serialize(writer);
        writer.WritePackedUInt32(NetId);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        Id = PickupId.Read(reader);
        NetId = reader.ReadPackedUInt32();
    }
}
