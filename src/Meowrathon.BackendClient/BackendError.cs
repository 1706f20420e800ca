namespace Meowrathon.BackendClient;

/// <summary>
/// A failed call: the backend's error kind and report text, or one of the local kinds below
/// when no usable answer arrived. <see cref="Message"/> is the text shown to players.
/// </summary>
public sealed record BackendError(int Code, string Name, string Message)
{
    /// <summary>The service could not be reached (refused, reset or dropped connection).</summary>
    public const int ConnectionFailed = -1;
    /// <summary>No answer arrived within the client's time-out.</summary>
    public const int TimedOut = -2;
    /// <summary>An answer arrived but could not be read.</summary>
    public const int UnreadableAnswer = -3;
    /// <summary>The call was cancelled by the caller.</summary>
    public const int Cancelled = -4;

    /// <summary>The backend's "account not found" (login without account creation).</summary>
    public const int AccountNotFound = 1001;
    /// <summary>The backend's "not authenticated": no, unknown or expired session ticket.</summary>
    public const int NotAuthenticated = 1002;
    /// <summary>The backend's "server function refused its arguments".</summary>
    public const int FunctionError = 1010;
    /// <summary>The backend's "no relay available": the game uses its configured relay.</summary>
    public const int NoRelayAvailable = 1013;
    /// <summary>The backend's "display name not available".</summary>
    public const int NameNotAvailable = 1058;
    /// <summary>The backend's "insufficient funds".</summary>
    public const int InsufficientFunds = 1059;
    /// <summary>The backend's "profane display name".</summary>
    public const int ProfaneDisplayName = 1234;

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Code}): {Message}";
}
