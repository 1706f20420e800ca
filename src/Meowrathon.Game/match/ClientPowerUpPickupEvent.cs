using Meowrathon.Net;

namespace Meowrathon.Game.Match;

/// <summary>The host's award of a power-up, sent to every peer.</summary>
public sealed class ClientPowerUpPickupEvent : INetMessage
{
    /// <summary>The power-up's id.</summary>
    public string id = string.Empty;

    /// <summary>Net id of the winner's cat.</summary>
    public uint netId;

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WriteString(id);
        writer.WritePackedUInt32(netId);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        id = reader.ReadString() ?? string.Empty;
        netId = reader.ReadPackedUInt32();
    }
}
