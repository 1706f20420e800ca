namespace Meowrathon.Contracts.Validation;

/// <summary>What text a request may carry so that every database keeps it as it was sent.</summary>
public static class TextRules
{
    /// <summary>
    /// Null when the text can be stored as sent; otherwise why not: NUL characters (PostgreSQL
    /// rejects them) and unpaired surrogates (they would be stored as replacement characters).
    /// </summary>
    public static string? Unstorable(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') return "must not contain NUL characters";
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "holds a broken UTF-16 surrogate pair";
        }
        return null;
    }
}
