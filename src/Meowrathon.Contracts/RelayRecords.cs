using System.ComponentModel.DataAnnotations;
using Meowrathon.Contracts.Validation;

namespace Meowrathon.Contracts;

/// <summary>
/// <c>relays/heartbeat</c>: a relay's place and load, sent at its start and then every
/// <see cref="HeartbeatAnswer.HeartbeatSeconds"/>. A relay that stops says so with
/// <see cref="Stopping"/>; then only <see cref="RelayId"/> matters.
/// </summary>
public sealed record RelayHeartbeat(
    [property: Text(1, 64), RegularExpression("^[A-Za-z0-9-]+$", ErrorMessage = "may hold only letters, digits and '-'")] string RelayId,
    [property: Text(1, 253, Optional = true), HostName] string? Address = null,
    [property: Within(1, 65535, Optional = true)] int? Port = null,
    [property: Within(0, int.MaxValue, Optional = true)] int? Allocations = null,
    [property: Within(0, int.MaxValue, Optional = true)] int? Sessions = null,
    [property: Within(1, int.MaxValue, Optional = true)] int? MaxAllocations = null,
    bool? Stopping = null) : IValidatableObject
{
    /// <inheritdoc />
    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (Stopping == true) yield break;
        if (Address is null) yield return new ValidationResult("is required", [nameof(Address)]);
        if (Port is null) yield return new ValidationResult("is required", [nameof(Port)]);
        if (Allocations is null) yield return new ValidationResult("is required", [nameof(Allocations)]);
        if (Sessions is null) yield return new ValidationResult("is required", [nameof(Sessions)]);
        if (MaxAllocations is null) yield return new ValidationResult("is required", [nameof(MaxAllocations)]);
    }
}

/// <summary>The answer of a heartbeat: how often the relay is to send the next ones.</summary>
public sealed record HeartbeatAnswer(int HeartbeatSeconds);

/// <summary>The answer of <c>relays/assign</c>: where a hosting game registers with its relay.</summary>
public sealed record RelayAssignment(string Address, int Port);
