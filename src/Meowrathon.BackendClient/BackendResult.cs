using System.Diagnostics.CodeAnalysis;

namespace Meowrathon.BackendClient;

/// <summary>The outcome of a call: exactly one of a value or an error.</summary>
public sealed class BackendResult<T>
{
    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    /// <summary>The answer, when the call succeeded.</summary>
    public T? Value { get; }

    /// <summary>The failure, when it did not.</summary>
    public BackendError? Error { get; }

    /// <summary>True when <see cref="Value"/> holds the answer.</summary>
    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool IsSuccess => Error is null;

    /// <summary>A successful outcome.</summary>
    public static BackendResult<T> Success(T value) => new(value, null);

    /// <summary>A failed outcome.</summary>
    public static BackendResult<T> Failure(BackendError error) => new(default, error);

    /// <inheritdoc />
    public override string ToString() => IsSuccess ? $"Success: {Value}" : $"Failure: {Error}";
}
