using Meowrathon.Net;

namespace Meowrathon.Game.Match;

/// <summary>A claim for a power-up, sent to the host by the peer whose cat touched it.</summary>
public sealed class PowerUpPickupEvent : INetMessage
{
    /// <summary>The power-up's id.</summary>
    public string id = string.Empty;

    /// <summary>Network clock at the claim.</summary>
    public double clientTime;

    /// <inheritdoc />
    public void Serialize(NetWriter writer)
    {
        writer.WriteString(id);
        writer.WriteDouble(clientTime);
    }

    /// <inheritdoc />
    public void Deserialize(NetReader reader)
    {
        id = reader.ReadString() ?? string.Empty;
        clientTime = reader.ReadDouble();
    }
}
