using System.Buffers.Binary;
using System.Text;

namespace Meowrathon.Relay;

/// <summary>
/// Control datagrams between a host's game socket and the relay's control port: "MRLY", a version
/// byte, an operation byte, then the operation's fields. The host's transport may put one framing
/// byte in front; the relay answers with the same framing so the transport delivers the answer.
/// </summary>
internal static class RelayProtocol
{
    public const byte Version = 1;

    /// <summary>Register requests are padded to this size so an answer is never larger than its request.</summary>
    public const int RegisterSize = 64;

    public static ReadOnlySpan<byte> Magic => "MRLY"u8;

    /// <summary>Host: allocate (or return) my relay port.</summary>
    public const byte Register = 1;

    /// <summary>Host: I am still here; fields: the allocated port.</summary>
    public const byte KeepAlive = 2;

    /// <summary>Host: release my allocation.</summary>
    public const byte Unregister = 3;

    /// <summary>Host: forget the joining peer behind this relay port; fields: that port.</summary>
    public const byte ForgetPeer = 4;

    /// <summary>Relay: your allocation; fields: the public address (length-prefixed ASCII) and port.</summary>
    public const byte Allocated = 0x81;

    /// <summary>Relay: refused; fields: a reason byte.</summary>
    public const byte Refused = 0x82;

    /// <summary>Relay: keep-alive for an allocation it does not have (it expired or the relay restarted).</summary>
    public const byte UnknownAllocation = 0x83;

    /// <summary>Relay: keep-alive acknowledged.</summary>
    public const byte Alive = 0x84;

    public const byte ReasonTooManyForAddress = 1;
    public const byte ReasonRelayFull = 2;

    /// <summary>Finds the control header in a datagram; returns the framing prefix length or -1.</summary>
    public static int FindHeader(ReadOnlySpan<byte> datagram)
    {
        for (int prefix = 0; prefix <= 1; prefix++)
        {
            if (datagram.Length >= prefix + 6 && datagram.Slice(prefix, 4).SequenceEqual(Magic) && datagram[prefix + 4] == Version)
            {
                return prefix;
            }
        }

        return -1;
    }

    /// <summary>Writes the header (after <paramref name="prefix"/> framing bytes) and returns the length so far.</summary>
    public static int WriteHeader(Span<byte> buffer, ReadOnlySpan<byte> prefix, byte operation)
    {
        prefix.CopyTo(buffer);
        Magic.CopyTo(buffer[prefix.Length..]);
        buffer[prefix.Length + 4] = Version;
        buffer[prefix.Length + 5] = operation;
        return prefix.Length + 6;
    }

    public static int WritePort(Span<byte> buffer, int at, int port)
    {
        BinaryPrimitives.WriteUInt16BigEndian(buffer[at..], (ushort)port);
        return at + 2;
    }

    public static bool TryReadPort(ReadOnlySpan<byte> body, out int port)
    {
        port = body.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(body) : 0;
        return body.Length >= 2;
    }

    public static int WriteAddress(Span<byte> buffer, int at, string address)
    {
        int n = Encoding.ASCII.GetBytes(address, buffer[(at + 1)..]);
        buffer[at] = (byte)n;
        return at + 1 + n;
    }

    public static bool TryReadAllocation(ReadOnlySpan<byte> body, out string address, out int port)
    {
        address = string.Empty;
        port = 0;
        if (body.Length < 1 || body.Length < 1 + body[0] + 2)
        {
            return false;
        }

        var text = body.Slice(1, body[0]);
        foreach (byte b in text)
        {
            if (b < 0x21 || b > 0x7E)
            {
                return false;
            }
        }

        address = Encoding.ASCII.GetString(text);
        return TryReadPort(body[(1 + body[0])..], out port);
    }
}
