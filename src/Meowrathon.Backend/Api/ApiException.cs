namespace Meowrathon.Backend.Api;

/// <summary>
/// A refusal of the call with one of the contract's error kinds. Thrown inside a handler (and
/// inside its database transaction, which then rolls back), answered as the error envelope.
/// </summary>
public sealed class ApiException(ApiErrorCode code, string message) : Exception(message)
{
    /// <summary>The error kind sent to the caller.</summary>
    public ApiErrorCode Code { get; } = code;

    /// <summary>The HTTP status to answer with when it is not the kind's usual one.</summary>
    public int? HttpStatus { get; init; }

    /// <summary>Shorthand for an <see cref="ApiErrorCode.InvalidRequest"/> refusal.</summary>
    public static ApiException Invalid(string message) => new(ApiErrorCode.InvalidRequest, message);

    /// <summary>Shorthand for a <see cref="ApiErrorCode.FunctionError"/> refusal.</summary>
    public static ApiException Function(string message) => new(ApiErrorCode.FunctionError, message);
}
