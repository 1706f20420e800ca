using System.ComponentModel.DataAnnotations;

namespace Meowrathon.Contracts.Validation;

/// <summary>
/// A string member of <see cref="MinimumLength"/> to <see cref="MaximumLength"/> UTF-16 units that
/// a database can keep as sent. Required unless <see cref="Optional"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class TextAttribute : StringLengthAttribute
{
    /// <summary>A text member of the given length bounds.</summary>
    public TextAttribute(int minimumLength, int maximumLength) : base(maximumLength) => MinimumLength = minimumLength;

    /// <summary>True when the member may be absent (or null).</summary>
    public bool Optional { get; init; }

    /// <inheritdoc />
    protected override ValidationResult? IsValid(object? value, ValidationContext validationContext)
    {
        if (value is not string text)
            return value is null && Optional ? ValidationResult.Success : Refusal(validationContext, "is required");
        if (text.Length < MinimumLength || text.Length > MaximumLength)
            return Refusal(validationContext, $"must be {MinimumLength} to {MaximumLength} characters long");
        return TextRules.Unstorable(text) is { } why ? Refusal(validationContext, why) : ValidationResult.Success;
    }

    internal static ValidationResult Refusal(ValidationContext context, string message)
        => new(message, context.MemberName is null ? null : [context.MemberName]);
}
