using Meowrathon.Contracts;

namespace Meowrathon.BackendClient;

public sealed partial class BackendClient
{
    /// <summary>Opens a matchmaking ticket for the creator (the signed-in entity) with its attributes.</summary>
    public Task<BackendResult<TicketCreated>> CreateMatchmakingTicketAsync(string queueName, EntityKey creator, object attributes,
        int giveUpAfterSeconds, CancellationToken cancellationToken = default)
        => CallAsync<TicketCreated>("matchmaking/create-ticket",
            new CreateTicketRequest(queueName, new TicketCreator(creator, ToJson(attributes)), giveUpAfterSeconds), cancellationToken);

    /// <summary>Callback form of <see cref="CreateMatchmakingTicketAsync"/>.</summary>
    public void CreateMatchmakingTicket(string queueName, EntityKey creator, object attributes, int giveUpAfterSeconds,
        Action<TicketCreated> onSuccess, Action<BackendError> onError)
        => Deliver(CreateMatchmakingTicketAsync(queueName, creator, attributes, giveUpAfterSeconds), onSuccess, onError);

    /// <summary>Reads one of the player's tickets.</summary>
    public Task<BackendResult<MatchmakingTicket>> GetMatchmakingTicketAsync(string queueName, string ticketId, CancellationToken cancellationToken = default)
        => CallAsync<MatchmakingTicket>("matchmaking/get-ticket", new TicketRequest(queueName, ticketId), cancellationToken);

    /// <summary>Callback form of <see cref="GetMatchmakingTicketAsync"/>.</summary>
    public void GetMatchmakingTicket(string queueName, string ticketId, Action<MatchmakingTicket> onSuccess, Action<BackendError> onError)
        => Deliver(GetMatchmakingTicketAsync(queueName, ticketId), onSuccess, onError);

    /// <summary>Reads a match the player is a member of.</summary>
    public Task<BackendResult<MatchResult>> GetMatchAsync(string queueName, string matchId, bool returnMemberAttributes,
        CancellationToken cancellationToken = default)
        => CallAsync<MatchResult>("matchmaking/get-match", new GetMatchRequest(queueName, matchId, returnMemberAttributes), cancellationToken);

    /// <summary>Callback form of <see cref="GetMatchAsync"/>.</summary>
    public void GetMatch(string queueName, string matchId, bool returnMemberAttributes, Action<MatchResult> onSuccess, Action<BackendError> onError)
        => Deliver(GetMatchAsync(queueName, matchId, returnMemberAttributes), onSuccess, onError);

    /// <summary>Cancels one of the player's tickets.</summary>
    public Task<BackendResult<EmptyResult>> CancelMatchmakingTicketAsync(string queueName, string ticketId, CancellationToken cancellationToken = default)
        => CallAsync<EmptyResult>("matchmaking/cancel-ticket", new TicketRequest(queueName, ticketId), cancellationToken);

    /// <summary>Callback form of <see cref="CancelMatchmakingTicketAsync"/>.</summary>
    public void CancelMatchmakingTicket(string queueName, string ticketId, Action<EmptyResult> onSuccess, Action<BackendError> onError)
        => Deliver(CancelMatchmakingTicketAsync(queueName, ticketId), onSuccess, onError);

    /// <summary>Asks which relay a hosting game should register with; <see cref="BackendError.NoRelayAvailable"/> when none is live.</summary>
    public Task<BackendResult<RelayAssignment>> AssignRelayAsync(CancellationToken cancellationToken = default)
        => CallAsync<RelayAssignment>("relays/assign", new EmptyRequest(), cancellationToken);

    /// <summary>Callback form of <see cref="AssignRelayAsync"/>.</summary>
    public void AssignRelay(Action<RelayAssignment> onSuccess, Action<BackendError> onError)
        => Deliver(AssignRelayAsync(), onSuccess, onError);
}
