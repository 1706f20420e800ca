/*
 * Checks the dictionary entry by entry and returns the first refusal, so one message names one
 * problem even when several entries break a rule. A key is tested before its value, length before
 * content, and the number of entries last. A value of another type, null included, passes.
 */
using System.ComponentModel.DataAnnotations;

namespace Meowrathon.Contracts.Validation;

/// <summary>The changes of one user-data update: few enough, keys and values within their sizes, text that can be stored.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class UserDataChangesAttribute : ValidationAttribute
{
    /// <inheritdoc />
    protected override ValidationResult? IsValid(object? value, ValidationContext validationContext)
    {
        if (value is not IReadOnlyDictionary<string, string?> changes) return ValidationResult.Success;
        foreach (var (key, text) in changes)
        {
            if (key.Length is 0 or > Limits.UserDataKeyLength)
                return TextAttribute.Refusal(validationContext, $"keys must be 1 to {Limits.UserDataKeyLength} characters long");
            // "holds a broken UTF-16 surrogate pair" becomes "keys hold a broken ..." to agree
            // with the plural; the NUL message has no "holds" and stays as it is.
            if (TextRules.Unstorable(key) is { } badKey)
                return TextAttribute.Refusal(validationContext, "keys " + badKey.Replace("holds", "hold", StringComparison.Ordinal));
            // A null value skips both value checks, and an empty one passes them.
            if (text is { Length: > Limits.UserDataValueLength })
                return TextAttribute.Refusal(validationContext, $"values may be at most {Limits.UserDataValueLength} characters long");
            if (text is not null && TextRules.Unstorable(text) is { } badValue)
                return TextAttribute.Refusal(validationContext, "values " + badValue.Replace("holds", "hold", StringComparison.Ordinal));
        }
        return changes.Count > Limits.UserDataChanges
            ? TextAttribute.Refusal(validationContext, $"may change at most {Limits.UserDataChanges} keys in one call")
            : ValidationResult.Success;
    }
}
