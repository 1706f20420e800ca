namespace Meowrathon.Contracts;

/// <summary>
/// The request key of a write that may be retried: the client makes one per request, keeps it
/// across retries, and sends it in the <see cref="Header"/> header. The service applies a key once
/// and answers a repeat with the first answer.
/// </summary>
public static class RequestKeys
{
    /// <summary>The header that carries the key.</summary>
    public const string Header = "Idempotency-Key";

    /// <summary>Shortest key.</summary>
    public const int MinLength = 8;

    /// <summary>Longest key.</summary>
    public const int MaxLength = 64;

    /// <summary>A fresh key (32 hexadecimal digits of a random GUID).</summary>
    public static string New() => Guid.NewGuid().ToString("N");

    /// <summary>True for 8 to 64 ASCII letters, digits, '-' or '_'.</summary>
    public static bool IsValid(string? key)
    {
        if (key is null || key.Length is < MinLength or > MaxLength) return false;
        foreach (var c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_') return false;
        return true;
    }
}
