using System.Security.Cryptography;
using System.Text;

namespace Meowrathon.Net;

/// <summary>
/// The handshake's arithmetic. A connecting peer proves it knows the connection key by answering
/// the server's random challenge with HMAC-SHA256(key, challenge); the key never crosses the wire.
/// </summary>
internal static class Handshake
{
    /// <summary>First bytes of a transport connection request, so stray datagrams are refused at once.</summary>
    public static ReadOnlySpan<byte> Magic => "MEOW"u8;

    public static byte[] NewChallenge() => RandomNumberGenerator.GetBytes(Protocol.AuthChallenge.NonceSize);

    public static byte[] Prove(string key, byte[] challenge) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), challenge);

    public static bool Verify(string key, byte[] challenge, byte[] proof) =>
        CryptographicOperations.FixedTimeEquals(Prove(key, challenge), proof);
}
