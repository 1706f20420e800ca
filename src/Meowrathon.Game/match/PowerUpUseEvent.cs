using Meowrathon.Net;

namespace Meowrathon.Game.Match;

/// <summary>The use of a held power-up: sent by the user to the host, which fills in the affected cat and sends it to every peer.</summary>
public sealed class PowerUpUseEvent : INetMessage
{
    /// <summary>Id of the used power-up (the id it was spawned with).</summary>
    public string id = string.Empty;

    /// <summary>Network clock at the use; carried, not read.</summary>
    public double time;

    /// <summary>The kind.</summary>
    public PowerUpType powerUpType;

    /// <summary>Net id of the affected cat; 0 as the user sends it.</summary>
    public uint netId;

    /// <summary>The kind's target type.</summary>
    public PowerUpTargetType targetType;

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WriteString(id);
        writer.WriteDouble(time);
        writer.WritePackedInt32((int)powerUpType);
        writer.WritePackedUInt32(netId);
        writer.WritePackedInt32((int)targetType);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        id = reader.ReadString() ?? string.Empty;
        time = reader.ReadDouble();
        powerUpType = (PowerUpType)reader.ReadPackedInt32();
        netId = reader.ReadPackedUInt32();
        targetType = (PowerUpTargetType)reader.ReadPackedInt32();
    }
}
