using Meowrathon.Net;

namespace Meowrathon.Game.Online;

// The two messages of the start handshake.
public sealed partial class PlayersManager
{
    /// <summary>The identification one side sends through the host: its backend player id, its character and its identity key.</summary>
    public sealed class PlayerIdentificationData : INetMessage
    {
        /// <summary>The sender's backend player id.</summary>
        public string PlayerId { get; set; } = string.Empty;

        /// <summary>Net id of the sender's character; 0 from the sender, filled in by the host.</summary>
        public uint NetworkId { get; set; }

        /// <summary>The sender's identity key.</summary>
        public string Secret { get; set; } = string.Empty;

        /// <inheritdoc />
        public void Serialize(NetWriter writer)
        {
            writer.WriteString(PlayerId);
            writer.WritePackedUInt32(NetworkId);
            writer.WriteString(Secret);
        }

        /// <inheritdoc />
        public void Deserialize(NetReader reader)
        {
            PlayerId = reader.ReadString() ?? string.Empty;
            NetworkId = reader.ReadPackedUInt32();
            Secret = reader.ReadString() ?? string.Empty;
        }
    }

    /// <summary>A side declares that it has dressed every player it could.</summary>
    public sealed class PlayerReadyData : INetMessage
    {
        /// <summary>The sender's backend player id.</summary>
        public string Id { get; set; } = string.Empty;

        /// <summary>The ready flag.</summary>
        public bool Ready { get; set; }

        /// <inheritdoc />
        public void Serialize(NetWriter writer)
        {
            writer.WriteString(Id);
            writer.WriteBool(Ready);
        }

        /// <inheritdoc />
        public void Deserialize(NetReader reader)
        {
            Id = reader.ReadString() ?? string.Empty;
            Ready = reader.ReadBool();
        }
    }
}
