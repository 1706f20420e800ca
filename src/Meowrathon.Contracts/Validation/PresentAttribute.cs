using System.ComponentModel.DataAnnotations;

namespace Meowrathon.Contracts.Validation;

/// <summary>A member that must be sent (objects, lists and flags; texts and numbers say so themselves).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class PresentAttribute : RequiredAttribute
{
    /// <inheritdoc />
    protected override ValidationResult? IsValid(object? value, ValidationContext validationContext)
        => value is null ? TextAttribute.Refusal(validationContext, "is required") : ValidationResult.Success;
}
