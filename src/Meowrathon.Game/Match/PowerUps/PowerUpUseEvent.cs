using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>The use of a held power-up: sent by the user to the host, which fills in the affected cat and sends it to every peer.</summary>
public struct PowerUpUseEvent : INetMessage
{
    /// <summary>Id of the used power-up (the id it was spawned with).</summary>
    public PickupId Id { get; set; }

    /// <summary>Network clock at the use; carried, not read.</summary>
    public double Time { get; set; }

    /// <summary>The kind.</summary>
    public PowerUpType PowerUpType { get; set; }

    /// <summary>Net id of the affected cat; 0 as the user sends it.</summary>
    public uint NetId { get; set; }

    /// <summary>The kind's target type.</summary>
    public PowerUpTargetType TargetType { get; set; }

    /// <inheritdoc />
    public readonly void Serialize(NetWriter writer)
    {
        Id.Serialize(writer);
        writer.WriteDouble(Time);
        writer.WritePackedInt32((int)PowerUpType);
        writer.WritePackedUInt32(NetId);
        writer.WritePackedInt32((int)TargetType);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        Id = PickupId.Read(reader);
        Time = reader.ReadDouble();
        PowerUpType = (PowerUpType)reader.ReadPackedInt32();
        NetId = reader.ReadPackedUInt32();
        TargetType = (PowerUpTargetType)reader.ReadPackedInt32();
    }
}
