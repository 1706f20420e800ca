/*
 * Validates list members of requests by checking the entry count first, then each entry in order,
 * and answers with the first refusal, built by TextAttribute so that it names the member.
 */
using System.ComponentModel.DataAnnotations;

namespace Meowrathon.Contracts.Validation;

/// <summary>A list of at most <see cref="MaximumCount"/> texts, each 1 to <see cref="MaximumLength"/> UTF-16 units long.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class TextListAttribute(int maximumCount, int maximumLength) : MaxLengthAttribute(maximumCount)
{
    /// <summary>Most entries.</summary>
    public int MaximumCount { get; } = maximumCount;

    /// <summary>Longest entry.</summary>
    public int MaximumLength { get; } = maximumLength;

    /// <inheritdoc />
    protected override ValidationResult? IsValid(object? value, ValidationContext validationContext)
    {
        // A null list passes here, so a list that must be sent also carries Present, as ProductIds
        // does.
        if (value is not IReadOnlyCollection<string?> list) return ValidationResult.Success;
        if (list.Count > MaximumCount)
            return TextAttribute.Refusal(validationContext, $"may hold at most {MaximumCount} entries");
        foreach (var entry in list)
        {
            if (entry is null || entry.Length == 0 || entry.Length > MaximumLength)
                return TextAttribute.Refusal(validationContext, $"entries must be 1 to {MaximumLength} characters long");
            // The reason is worded for a single text, so "holds" becomes "hold" to agree with the
            // plural "entries" put before it.
            if (TextRules.Unstorable(entry) is { } why)
                return TextAttribute.Refusal(validationContext, "entries " + why.Replace("holds", "hold", StringComparison.Ordinal));
        }
        return ValidationResult.Success;
    }
}
