using Meowrathon.Net;

namespace Meowrathon.Game.Match.Coins;

/// <summary>
/// A coin taken by a cat: a peer's report of its own cat's pickup to the host, and the host's decision
/// sent on to every peer. The cat is named by its net id, which every peer shares; each peer maps it to
/// its own copy of the cat on arrival.
/// </summary>
public struct CoinPickupData : INetMessage
{
    /// <summary>Net id of the cat that took the coin.</summary>
    public uint NetId { get; set; }

    /// <summary>The coin's id.</summary>
    public PickupId CoinId { get; set; }

    /// <inheritdoc />
    public readonly void Serialize(NetWriter writer)
    {
        writer.WritePackedUInt32(NetId);
        CoinId.Serialize(writer);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        NetId = reader.ReadPackedUInt32();
        CoinId = PickupId.Read(reader);
    }
}
