using Meowrathon.Contracts;

namespace Meowrathon.BackendClient;

public sealed partial class BackendClient
{
    /// <summary>
    /// Registers a match as it starts: <see cref="MatchModes.Single"/>, or <see cref="MatchModes.Hosted"/> by the host,
    /// who hands the answer's match id to the joiner (only <paramref name="opponentId"/> may join when it is given).
    /// The key makes a retry answer the same match.
    /// </summary>
    public Task<BackendResult<MatchRecord>> StartMatchAsync(string mode, string? opponentId, string requestKey, CancellationToken cancellationToken = default)
        => CallAsync<MatchRecord>("match/start", new StartMatchRequest(mode, opponentId), cancellationToken, requestKey);

    /// <summary>Callback form of <see cref="StartMatchAsync"/>.</summary>
    public void StartMatch(string mode, string? opponentId, string requestKey, Action<MatchRecord> onSuccess, Action<BackendError> onError)
        => Deliver(StartMatchAsync(mode, opponentId, requestKey), onSuccess, onError);

    /// <summary>Joins the hosted match whose id the host handed over; joining again answers the same.</summary>
    public Task<BackendResult<MatchRecord>> JoinMatchAsync(string matchId, CancellationToken cancellationToken = default)
        => CallAsync<MatchRecord>("match/join", new JoinMatchRequest(matchId), cancellationToken);

    /// <summary>Callback form of <see cref="JoinMatchAsync"/>.</summary>
    public void JoinMatch(string matchId, Action<MatchRecord> onSuccess, Action<BackendError> onError)
        => Deliver(JoinMatchAsync(matchId), onSuccess, onError);
}
