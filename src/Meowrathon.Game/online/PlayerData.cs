using Meowrathon.Net;

namespace Meowrathon.Game.Online;

/// <summary>
/// What one side knows of one player of the match: who it is, which character is theirs, what they
/// wear and whether that is on. Declared as a network message with its wire layout, though the game keeps
/// it local.
/// </summary>
public sealed class PlayerData : INetMessage
{
    /// <summary>The player's backend player id.</summary>
    public string id = string.Empty;

    /// <summary>Net id of the player's character.</summary>
    public uint netId;

    /// <summary>The record describes this process's own player.</summary>
    public bool isLocal;

    /// <summary>The player's skin, once fetched.</summary>
    public SkinData? skinData;

    /// <summary>The backend confirmed the remote player's identity.</summary>
    public bool confirmed;

    /// <summary>This player's skin is applied on this side (or, for a record the host made from a ready message, that message's flag).</summary>
    public bool isReady;

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WriteString(id);
        writer.WritePackedUInt32(netId);
        writer.WriteBool(isLocal);
        (skinData ?? new SkinData()).Serialize(writer);
        writer.WriteBool(confirmed);
        writer.WriteBool(isReady);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        id = reader.ReadString() ?? string.Empty;
        netId = reader.ReadPackedUInt32();
        isLocal = reader.ReadBool();
        skinData = new SkinData();
        skinData.Deserialize(reader);
        confirmed = reader.ReadBool();
        isReady = reader.ReadBool();
    }

    /// <summary>
    /// A player's skin: the names of the sprite resources below "Skins/" worn in each slot. An empty
    /// clothes, head or back slot wears nothing there.
    /// </summary>
    public sealed class SkinData : INetMessage
    {
        /// <summary>The head item.</summary>
        public string head = string.Empty;

        /// <summary>The cat body.</summary>
        public string body = string.Empty;

        /// <summary>The clothes.</summary>
        public string clothes = string.Empty;

        /// <summary>The back item.</summary>
        public string back = string.Empty;

        /// <inheritdoc />
        public void Serialize(NetWriter writer)
        {
            writer.WriteString(head);
            writer.WriteString(body);
            writer.WriteString(clothes);
            writer.WriteString(back);
        }

        /// <inheritdoc />
        public void Deserialize(NetReader reader)
        {
            head = reader.ReadString() ?? string.Empty;
            body = reader.ReadString() ?? string.Empty;
            clothes = reader.ReadString() ?? string.Empty;
            back = reader.ReadString() ?? string.Empty;
        }
    }
}
