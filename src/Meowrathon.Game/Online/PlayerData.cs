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
    public string Id { get; set; } = string.Empty;

    /// <summary>Net id of the player's character.</summary>
    public uint NetId { get; set; }

    /// <summary>The record describes this process's own player.</summary>
    public bool IsLocal { get; set; }

    /// <summary>The player's skin, once fetched.</summary>
    public SkinData? Skin { get; set; }

    /// <summary>The backend confirmed the remote player's identity.</summary>
    public bool Confirmed { get; set; }

    /// <summary>This player's skin is applied on this side (or, for a record the host made from a ready message, that message's flag).</summary>
    public bool IsReady { get; set; }

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WriteString(Id);
        writer.WritePackedUInt32(NetId);
        writer.WriteBool(IsLocal);
        (Skin ?? new SkinData()).Serialize(writer);
        writer.WriteBool(Confirmed);
        writer.WriteBool(IsReady);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        Id = reader.ReadString() ?? string.Empty;
        NetId = reader.ReadPackedUInt32();
        IsLocal = reader.ReadBool();
        Skin = new SkinData();
        Skin.Deserialize(reader);
        Confirmed = reader.ReadBool();
        IsReady = reader.ReadBool();
    }

    /// <summary>
    /// A player's skin: the names of the sprite resources below "Skins/" worn in each slot. An empty
    /// clothes, head or back slot wears nothing there.
    /// </summary>
    public sealed class SkinData : INetMessage
    {
        /// <summary>The head item.</summary>
        public string Head { get; set; } = string.Empty;

        /// <summary>The cat body.</summary>
        public string Body { get; set; } = string.Empty;

        /// <summary>The clothes.</summary>
        public string Clothes { get; set; } = string.Empty;

        /// <summary>The back item.</summary>
        public string Back { get; set; } = string.Empty;

        /// <inheritdoc />
        public void Serialize(NetWriter writer)
        {
            writer.WriteString(Head);
            writer.WriteString(Body);
            writer.WriteString(Clothes);
            writer.WriteString(Back);
        }

        /// <inheritdoc />
        public void Deserialize(NetReader reader)
        {
            Head = reader.ReadString() ?? string.Empty;
            Body = reader.ReadString() ?? string.Empty;
            Clothes = reader.ReadString() ?? string.Empty;
            Back = reader.ReadString() ?? string.Empty;
        }
    }
}
