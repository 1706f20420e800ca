using Meowrathon.Net;

namespace Meowrathon.Game.Match.Coins;

/// <summary>A coin touched by a cat: the network message of a pickup and the payload of the coin channel.</summary>
public sealed class CoinPickupData : INetMessage
{
    /// <summary>Object id of the cat that touched the coin, as the reporting peer knows it.</summary>
    public int PlayerId { get; set; }

    /// <summary>The coin's id.</summary>
    public string CoinId { get; set; } = string.Empty;

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WritePackedInt32(PlayerId);
        writer.WriteString(CoinId);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        PlayerId = reader.ReadPackedInt32();
        CoinId = reader.ReadString() ?? string.Empty;
    }
}
