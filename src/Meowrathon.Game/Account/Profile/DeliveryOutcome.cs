using Meowrathon.BackendClient;
using Meowrathon.Contracts;

namespace Meowrathon.Game.Account.Profile;

/// <summary>How an outbox entry ended a delivery attempt.</summary>
public enum DeliveryKind
{
    /// <summary>The backend booked it now; <see cref="DeliveryOutcome.Result"/> holds its answer.</summary>
    Delivered,

    /// <summary>The backend had booked it already (an answer lost earlier): nothing is left to deliver.</summary>
    AlreadyDelivered,

    /// <summary>The backend refused it for good; it is gone from the outbox.</summary>
    Refused,

    /// <summary>No answer (or not signed in): it stays in the outbox for the next attempt.</summary>
    Kept,
}

/// <summary>The end of one delivery attempt of <see cref="Entry"/>.</summary>
public sealed record DeliveryOutcome(OutboxEntry Entry, DeliveryKind Kind, FunctionResult? Result = null, BackendError? Error = null)
{
    /// <summary>True when the backend holds the entry's effect (now or from before).</summary>
    public bool IsBooked => Kind is DeliveryKind.Delivered or DeliveryKind.AlreadyDelivered;
}
