using System.Buffers.Binary;
using System.Text;

namespace Meowrathon.Relay;

/// <summary>
/// Control datagrams of the relay: "MRLY", a version byte, an operation byte, then the operation's
/// fields. A host speaks it from its game socket to the relay's control port; a joining peer may
/// probe the relay on the host's public relay port. The sender's transport may put one framing byte
/// in front; the relay answers with the same framing so the transport delivers the answer. Either
/// side drops what it does not understand, so a newer relay and an older game (or the other way
/// round) keep working on what both know.
/// </summary>
internal static class RelayProtocol
{
    public const byte Version = 1;

    /// <summary>Length of magic, version and operation.</summary>
    public const int HeaderSize = 6;

    /// <summary>Register requests are padded to this size so an answer is never larger than its request.</summary>
    public const int RegisterSize = 64;

    /// <summary>The framing byte LiteNetLib puts in front of a datagram sent outside a connection.</summary>
    public const byte UnconnectedFraming = 9;

    public static ReadOnlySpan<byte> Magic => "MRLY"u8;

    /// <summary>Host: allocate (or return) my relay port.</summary>
    public const byte Register = 1;

    /// <summary>Host: I am still here; fields: the allocated port.</summary>
    public const byte KeepAlive = 2;

    /// <summary>Host: release my allocation.</summary>
    public const byte Unregister = 3;

    /// <summary>Host: forget the joining peer behind this relay port; fields: that port.</summary>
    public const byte ForgetPeer = 4;

    /// <summary>Peer, on the host's public relay port: are you there? No fields; answered with <see cref="Alive"/>.</summary>
    public const byte PeerProbe = 5;

    /// <summary>Relay: your allocation; fields: the public address (length-prefixed ASCII) and port.</summary>
    public const byte Allocated = 0x81;

    /// <summary>Relay: refused; fields: a reason byte.</summary>
    public const byte Refused = 0x82;

    /// <summary>Relay: keep-alive for an allocation it does not have (it expired or the relay restarted).</summary>
    public const byte UnknownAllocation = 0x83;

    /// <summary>Relay: keep-alive (or peer probe) acknowledged.</summary>
    public const byte Alive = 0x84;

    /// <summary>Relay to host: the joining peer behind this relay port is gone; fields: that port.</summary>
    public const byte PeerGone = 0x85;

    /// <summary>Relay to host and to probing peers: the relay is shutting down; every allocation ends now.</summary>
    public const byte Stopping = 0x86;

    /// <summary>Relay to probing peers: the host of this public port released its allocation or went silent; the relay itself is fine.</summary>
    public const byte HostGone = 0x87;

    public const byte ReasonTooManyForAddress = 1;
    public const byte ReasonRelayFull = 2;
    public const byte ReasonRateLimited = 3;

    /// <summary>Finds the control header in a datagram; returns the framing prefix length or -1.</summary>
    public static int FindHeader(ReadOnlySpan<byte> datagram)
    {
        for (int prefix = 0; prefix <= 1; prefix++)
        {
            if (datagram.Length >= prefix + HeaderSize && datagram.Slice(prefix, 4).SequenceEqual(Magic) && datagram[prefix + 4] == Version)
            {
                return prefix;
            }
        }

        return -1;
    }

    /// <summary>
    /// True when a datagram that reached a public relay port is a peer's probe: exactly a header in
    /// LiteNetLib's unconnected framing. Anything else there is the peer's game traffic.
    /// </summary>
    public static bool IsPeerProbe(ReadOnlySpan<byte> datagram) =>
        datagram.Length == 1 + HeaderSize && datagram[0] == UnconnectedFraming && FindHeader(datagram) == 1 && datagram[1 + 5] == PeerProbe;

    /// <summary>Writes the header (after <paramref name="prefix"/> framing bytes) and returns the length so far.</summary>
    public static int WriteHeader(Span<byte> buffer, ReadOnlySpan<byte> prefix, byte operation)
    {
        prefix.CopyTo(buffer);
        Magic.CopyTo(buffer[prefix.Length..]);
        buffer[prefix.Length + 4] = Version;
        buffer[prefix.Length + 5] = operation;
        return prefix.Length + HeaderSize;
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
        if (body.Length < 1 || body.Length < 1 + body[0] + 2 || body[0] == 0)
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
        return TryReadPort(body[(1 + body[0])..], out port) && port != 0;
    }
}
