namespace Meowrathon.Net;

/// <summary>
/// A network message: a type with a parameterless constructor that writes and reads its own fields,
/// in a fixed order, with a <see cref="NetWriter"/> and <see cref="NetReader"/>.
/// </summary>
public interface INetMessage
{
    /// <summary>Writes the message's fields.</summary>
    void Serialize(NetWriter writer);

    /// <summary>Reads the message's fields in the order <see cref="Serialize"/> wrote them.</summary>
    void Deserialize(NetReader reader);
}
