namespace Meowrathon.Net.Tests;

/// <summary>A game-style message with a string and a packed int.</summary>
internal sealed class ChatMessage : INetMessage
{
    public string? Text { get; set; }

    public int Number { get; set; }

    public void Serialize(NetWriter writer)
    {
        writer.WriteString(Text);
        writer.WritePackedInt32(Number);
    }

    public void Deserialize(NetReader reader)
    {
        Text = reader.ReadString();
        Number = reader.ReadPackedInt32();
    }
}
