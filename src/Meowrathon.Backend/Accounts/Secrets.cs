using System.Security.Cryptography;
using System.Text;

namespace Meowrathon.Backend.Accounts;

/// <summary>
/// Random tokens and ids, and the one-way hashes under which tokens are stored: a stolen
/// database copy holds no usable session ticket, code or identity key.
/// </summary>
public static class Secrets
{
    /// <summary>A random token of 256 bits, URL-safe base64 without padding.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A random id of <paramref name="bytes"/> bytes as upper-case hex digits.</summary>
    public static string NewHexId(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>SHA-256 of the text's UTF-8 bytes as lower-case hex: the stored form of a token.</summary>
    public static string Hash(string token)
    {
        Span<byte> digest = stackalloc byte[32];
        var length = Encoding.UTF8.GetMaxByteCount(token.Length);
        var buffer = length <= 512 ? stackalloc byte[length] : new byte[length];
        var written = Encoding.UTF8.GetBytes(token, buffer);
        SHA256.HashData(buffer[..written], digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Compares two stored hashes in time independent of where they differ.</summary>
    public static bool SameHash(string a, string b)
        => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    private static string Base64Url(byte[] bytes)
        => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
