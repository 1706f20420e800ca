using System.Text;

namespace Meowrathon.Net;

/// <summary>
/// Stable 16-bit ids: FNV-1a over the UTF-8 of a name, folded to 16 bits. Message types use their
/// full type name, so every peer running the same build derives the same id without a table.
/// </summary>
public static class MessageId
{
    /// <summary>The id of message type <typeparamref name="T"/>.</summary>
    public static ushort Of<T>() => Cache<T>.Id;

    /// <summary>The id of a message type.</summary>
    public static ushort Of(Type type) => Hash(type.FullName ?? type.Name);

    /// <summary>The 16-bit FNV-1a fold of a name.</summary>
    public static ushort Hash(string name)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            h ^= b;
            h *= 16777619;
        }

        return (ushort)((h >> 16) ^ (h & 0xFFFF));
    }

    private static class Cache<T>
    {
        public static readonly ushort Id = Of(typeof(T));
    }
}
