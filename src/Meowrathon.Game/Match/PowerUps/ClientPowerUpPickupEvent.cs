using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>The host's award of a power-up, sent to every peer.</summary>
public sealed class ClientPowerUpPickupEvent : INetMessage
{
    /// <summary>The power-up's id.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>Net id of the winner's cat.</summary>
    public uint NetId { get; set; }

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WriteString(Id);
        writer.WritePackedUInt32(NetId);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        Id = reader.ReadString() ?? string.Empty;
        NetId = reader.ReadPackedUInt32();
    }
}
