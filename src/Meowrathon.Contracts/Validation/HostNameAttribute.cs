using System.ComponentModel.DataAnnotations;

namespace Meowrathon.Contracts.Validation;

/// <summary>An IP address or a DNS host name (no scheme, port or path).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class HostNameAttribute : ValidationAttribute
{
    /// <inheritdoc />
    protected override ValidationResult? IsValid(object? value, ValidationContext validationContext)
        => value is not string host || Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6
            ? ValidationResult.Success
            : TextAttribute.Refusal(validationContext, "must be an IP address or a host name");
}
