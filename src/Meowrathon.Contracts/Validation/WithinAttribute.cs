using System.ComponentModel.DataAnnotations;

namespace Meowrathon.Contracts.Validation;

/// <summary>An integer member between two bounds (both included); required unless <see cref="Optional"/>.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class WithinAttribute(long minimum, long maximum) : RangeAttribute((double)minimum, maximum)
{
    /// <summary>True when the member may be absent (or null).</summary>
    public bool Optional { get; init; }

    /// <inheritdoc />
    protected override ValidationResult? IsValid(object? value, ValidationContext validationContext)
    {
        if (value is null)
            return Optional ? ValidationResult.Success : TextAttribute.Refusal(validationContext, "is required");
        var number = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        return number < minimum || number > maximum
            ? TextAttribute.Refusal(validationContext, $"must be between {minimum} and {maximum}")
            : ValidationResult.Success;
    }
}
