using Meowrathon.Net;

namespace Meowrathon.Game.Match.Coins;

/// <summary>
/// The host's final count of a match, sent to every peer once the match has ended there: every cat's
/// coins by net id. Each peer takes these figures as the match's result for both players.
/// </summary>
public sealed class CoinTally : INetMessage
{
    /// <summary>Most entries a tally carries: a match has two cats, and a longer list is not one of ours.</summary>
    public const int MaxEntries = 8;

    /// <summary>Coins by the cat's net id.</summary>
    public List<(uint NetId, int Coins)> Entries { get; } = new();

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WritePackedUInt32((uint)Entries.Count);
        foreach (var (netId, coins) in Entries)
        {
            writer.WritePackedUInt32(netId);
            writer.WritePackedInt32(coins);
        }
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        Entries.Clear();
        uint count = reader.ReadPackedUInt32();
        if (count > MaxEntries)
        {
            throw new MalformedMessageException($"A coin tally of {count} entries is not a match's.");
        }

        for (int i = 0; i < count; i++)
        {
            Entries.Add((reader.ReadPackedUInt32(), reader.ReadPackedInt32()));
        }
    }
}
