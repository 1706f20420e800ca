namespace Meowrathon.Net;

/// <summary>Why a host start could not get a relay allocation.</summary>
public enum RelayAllocationError
{
    /// <summary>The relay's host name did not resolve to an address.</summary>
    Unresolvable,

    /// <summary>The relay did not answer within the registration time-out.</summary>
    NoAnswer,

    /// <summary>The relay already holds its most allocations for this machine's (or NAT's) address.</summary>
    TooManyForAddress,

    /// <summary>The relay is full.</summary>
    RelayFull,

    /// <summary>This address asked the relay for new allocations too fast; a later try may succeed.</summary>
    RateLimited,

    /// <summary>The relay is shutting down.</summary>
    RelayStopping,

    /// <summary>The relay refused for a reason this build does not know.</summary>
    Refused,
}

/// <summary>A failed relay allocation, with a sentence a player can be shown.</summary>
public sealed record RelayAllocationFailure(RelayAllocationError Error)
{
    /// <summary>What went wrong, in words for an error dialog.</summary>
    public string Message => Error switch
    {
        RelayAllocationError.Unresolvable => "The relay server's address could not be found.",
        RelayAllocationError.NoAnswer => "The relay server did not answer.",
        RelayAllocationError.TooManyForAddress => "The relay server already hosts too many games from your network.",
        RelayAllocationError.RelayFull => "The relay server is full.",
        RelayAllocationError.RateLimited => "Too many games were started from your network just now; try again in a moment.",
        RelayAllocationError.RelayStopping => "The relay server is shutting down.",
        _ => "The relay server refused to host the game.",
    };

    /// <summary>The failure for a refusal reason byte from the relay.</summary>
    internal static RelayAllocationFailure FromReason(byte reason) => new(reason switch
    {
        Relay.RelayProtocol.ReasonTooManyForAddress => RelayAllocationError.TooManyForAddress,
        Relay.RelayProtocol.ReasonRelayFull => RelayAllocationError.RelayFull,
        Relay.RelayProtocol.ReasonRateLimited => RelayAllocationError.RateLimited,
        _ => RelayAllocationError.Refused,
    });
}
