namespace Meowrathon.Backend.Api;

/// <summary>The error kinds of the backend contract; the numeric value travels as <c>code</c>.</summary>
public enum ApiErrorCode
{
    /// <summary>Malformed body, missing or out-of-range member.</summary>
    InvalidRequest = 1000,
    /// <summary>Login without account creation for an identity that has no account.</summary>
    AccountNotFound = 1001,
    /// <summary>No, unknown or expired session ticket.</summary>
    NotAuthenticated = 1002,
    /// <summary>The call touches what the caller does not own.</summary>
    NotAllowed = 1003,
    /// <summary>Unknown item, store, ticket, match, statistic, function or route.</summary>
    NotFound = 1004,
    /// <summary>The device or sign-in account is linked to another account.</summary>
    LinkConflict = 1005,
    /// <summary>Unknown, used or expired server authorisation code.</summary>
    InvalidAuthCode = 1006,
    /// <summary>Bad signature, unknown product, or a price or currency that does not match.</summary>
    ReceiptInvalid = 1007,
    /// <summary>The order was already granted.</summary>
    ReceiptAlreadyUsed = 1008,
    /// <summary>The price sent differs from the store's price.</summary>
    PriceMismatch = 1009,
    /// <summary>A server script function refused its arguments.</summary>
    FunctionError = 1010,
    /// <summary>Too many calls from one caller.</summary>
    RateLimited = 1011,
    /// <summary>The service failed on its side (database unreachable, unexpected fault).</summary>
    InternalError = 1012,
    /// <summary>No live relay has room for another host.</summary>
    NoRelayAvailable = 1013,
    /// <summary>The match id is unknown (or the match was forgotten after its lifetime).</summary>
    MatchNotFound = 1014,
    /// <summary>The caller is not a player of the match it books.</summary>
    NotInMatch = 1015,
    /// <summary>The match takes no (more) players: single-player, full, another player named, or too late to join.</summary>
    MatchClosed = 1016,
    /// <summary>This player already booked the match, its continuation or its bonus.</summary>
    AlreadyBooked = 1017,
    /// <summary>A continuation or bonus before this player's booking of the match.</summary>
    NotBookedYet = 1018,
    /// <summary>More coins or fish than the match could have produced in its time so far.</summary>
    OverMatchLimit = 1019,
    /// <summary>A bonus for a booking older than the bonus window.</summary>
    BookingTooOld = 1020,
    /// <summary>A request key sent again with another operation or body.</summary>
    RequestKeyReused = 1021,

    /// <summary>An unlink that would leave the account with no way to sign in.</summary>
    LastCredential = 1022,
    /// <summary>Display name taken (another player's name looks the same), or made of characters that do not show.</summary>
    NameNotAvailable = 1058,
    /// <summary>Balance too low for a virtual-currency purchase.</summary>
    InsufficientFunds = 1059,
    /// <summary>Display name contains a blocked word (also spelt with look-alike characters).</summary>
    ProfaneDisplayName = 1234,
}

/// <summary>HTTP status of each error kind.</summary>
public static class ApiErrorCodes
{
    /// <summary>The HTTP status code an error kind is answered with.</summary>
    public static int HttpStatus(ApiErrorCode code) => code switch
    {
        ApiErrorCode.NotAuthenticated => 401,
        ApiErrorCode.NotAllowed or ApiErrorCode.NotInMatch => 403,
        ApiErrorCode.NotFound or ApiErrorCode.NoRelayAvailable or ApiErrorCode.MatchNotFound => 404,
        ApiErrorCode.LinkConflict or ApiErrorCode.NameNotAvailable or ApiErrorCode.ReceiptAlreadyUsed or ApiErrorCode.MatchClosed
            or ApiErrorCode.AlreadyBooked or ApiErrorCode.NotBookedYet or ApiErrorCode.BookingTooOld or ApiErrorCode.RequestKeyReused
            or ApiErrorCode.LastCredential => 409,
        ApiErrorCode.RateLimited => 429,
        ApiErrorCode.InternalError => 500,
        _ => 400,
    };
}
