namespace Meowrathon.Net;

/// <summary>Packs a message as it travels: its 16-bit id, then its fields.</summary>
internal static class MessagePacker
{
    public static void Pack<T>(NetWriter writer, T message)
        where T : INetMessage
    {
        writer.Reset();
        writer.WriteUShort(MessageId.Of<T>());
        message.Serialize(writer);
    }
}
