using System.Globalization;
using System.Text;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Economy;

namespace Meowrathon.Backend.Accounts.Names;

/// <summary>
/// What a new display name must be: made of characters that show (no control, formatting or
/// invisible ones), showing at least one letter, digit or symbol, and free of blocked words. The
/// blocked words and the uniqueness of names are both judged on the skeleton, so a look-alike
/// spelling neither hides a blocked word nor copies another player's name.
/// </summary>
public sealed class DisplayNames
{
    private readonly NameSkeleton _skeleton;
    private readonly NameKeys[] _blockedWords;

    /// <summary>Takes the skeleton data and the title's blocked words.</summary>
    public DisplayNames(NameSkeleton skeleton, TitleConfig title)
    {
        _skeleton = skeleton;
        _blockedWords = [.. title.BlockedWords.Select(KeysOf).Where(w => w.Key.Length > 0 && w.ShapeKey.Length > 0).Distinct()];
    }

    /// <summary>The comparison keys of a name: its skeleton and its shape.</summary>
    public NameKeys KeysOf(string displayName) => new(_skeleton.Of(displayName), _skeleton.ShapeOf(displayName));

    /// <summary>Checks a name a player asks for and answers its keys; refuses it with 1058 or 1234.</summary>
    public NameKeys Accept(string displayName)
    {
        var shows = false;
        var previous = UnicodeCategory.OtherNotAssigned;
        foreach (var rune in displayName.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            // A variation selector after a symbol picks how the symbol looks ("❤️"); anywhere else it shows nothing.
            var variationOfSymbol = rune.Value is 0xFE0E or 0xFE0F && previous == UnicodeCategory.OtherSymbol;
            if (!variationOfSymbol && (Hidden(category) || _skeleton.IsIgnorable(rune.Value)))
                throw NotAvailable("it holds a control, formatting or invisible character");
            shows |= Visible(category) && rune.Value != 0x2800;
            previous = category;
        }
        if (!shows) throw NotAvailable("it shows no letter, digit or symbol");

        var keys = KeysOf(displayName);
        var read = ReadAsLatin(displayName);
        var readKeys = ReferenceEquals(read, displayName) ? keys : KeysOf(read);
        foreach (var word in _blockedWords)
            if (Holds(keys, word) || Holds(readKeys, word))
                throw new ApiException(ApiErrorCode.ProfaneDisplayName, "The name contains a word that is not allowed");
        return keys;
    }

    private static bool Holds(NameKeys name, NameKeys word)
        => name.Key.Contains(word.Key, StringComparison.Ordinal) || name.ShapeKey.Contains(word.ShapeKey, StringComparison.Ordinal);

    // Cyrillic "у" looks like "y" but is read as "u": "stуpid" reads as the blocked word even though
    // its skeleton is "stypid". Blocked words are also looked for in the name as it is read.
    private static string ReadAsLatin(string name)
    {
        if (name.AsSpan().IndexOfAny("\u0443\u0423\u04AF\u04AE") < 0) return name;
        return name.Replace('\u0443', 'u').Replace('\u0423', 'U').Replace('\u04AF', 'u').Replace('\u04AE', 'U');
    }

    private static bool Hidden(UnicodeCategory category) => category is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
        or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned;

    private static bool Visible(UnicodeCategory category) => category switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => true,
        UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber => true,
        UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
            or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
            or UnicodeCategory.OtherPunctuation => true,
        UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => true,
        _ => false,
    };

    /// <summary>The two forms a name is compared in; each is unique among the players' names.</summary>
    public sealed record NameKeys(string Key, string ShapeKey);

    private static ApiException NotAvailable(string why) => new(ApiErrorCode.NameNotAvailable, "This name is not available: " + why);
}
