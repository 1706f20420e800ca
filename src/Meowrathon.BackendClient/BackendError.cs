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
    /// <summary>The backend's "too many calls": worth sending again a little later.</summary>
    public const int RateLimited = 1011;
    /// <summary>The backend failed on its side (or its database is unavailable): worth sending again.</summary>
    public const int InternalError = 1012;
    /// <summary>A platform-store receipt that is not valid (signature, product, price or currency).</summary>
    public const int ReceiptInvalid = 1007;
    /// <summary>A platform-store order that was granted already.</summary>
    public const int ReceiptAlreadyUsed = 1008;
    /// <summary>The backend's "no relay available": the game uses its configured relay.</summary>
    public const int NoRelayAvailable = 1013;
    /// <summary>The booked match is unknown (or was forgotten after its lifetime).</summary>
    public const int MatchNotFound = 1014;
    /// <summary>The caller is not a player of the booked match.</summary>
    public const int NotInMatch = 1015;
    /// <summary>The match takes no (more) players.</summary>
    public const int MatchClosed = 1016;
    /// <summary>The match (its continuation, its bonus) is booked already: nothing is left to deliver.</summary>
    public const int AlreadyBooked = 1017;
    /// <summary>A continuation or bonus sent before the match's own booking.</summary>
    public const int NotBookedYet = 1018;
    /// <summary>More coins or fish than the match could have produced so far.</summary>
    public const int OverMatchLimit = 1019;
    /// <summary>A bonus for a booking past the bonus window.</summary>
    public const int BookingTooOld = 1020;
    /// <summary>A request key sent again with another request.</summary>
    public const int RequestKeyReused = 1021;
    /// <summary>An unlink refused because it would remove the account's last way to sign in.</summary>
    public const int LastCredential = 1022;
    /// <summary>The backend's "display name not available".</summary>
    public const int NameNotAvailable = 1058;
    /// <summary>The backend's "insufficient funds".</summary>
    public const int InsufficientFunds = 1059;
    /// <summary>The backend's "profane display name".</summary>
    public const int ProfaneDisplayName = 1234;

    /// <summary>The HTTP status of the answer, or 0 when no answer arrived.</summary>
    public int HttpStatus { get; init; }

    /// <summary>
    /// True when the request may still go through if sent again (with the same request key): no
    /// answer arrived (connection failed, timed out, the answer broke off), or the service was
    /// busy or failed on its side (429, 5xx). False for a refusal by the service's rules, which a
    /// retry would only repeat, and for a call the caller cancelled.
    /// </summary>
    public bool IsRetryable => Code is ConnectionFailed or TimedOut or RateLimited or InternalError
        || (Code == UnreadableAnswer && HttpStatus == 0) || HttpStatus == 429 || HttpStatus >= 500;

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Code}): {Message}";
}
