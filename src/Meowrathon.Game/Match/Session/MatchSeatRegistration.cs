using Meowrathon.BackendClient;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Match.Session;

/// <summary>Registers a seat with the backend: a start for single-player and hosted matches, a join for the joiner.</summary>
public static class MatchSeatRegistration
{
    /// <summary>
    /// Sends the seat's registration; <paramref name="onRegistered"/> gets the seat with its match id. A seat that
    /// is registered already answers at once; one that cannot be registered yet fails as a refusal.
    /// </summary>
    public static void Register(Client? backend, MatchSeat seat, Action<MatchSeat> onRegistered, Action<BackendError> onError)
    {
        if (seat.Registered)
        {
            onRegistered(seat);
            return;
        }

        if (backend == null)
        {
            onError(new BackendError(BackendError.ConnectionFailed, "NoBackend", "The game is not connected to its server"));
            return;
        }

        if (!seat.CanRegister)
        {
            onError(new BackendError(BackendError.MatchNotFound, "MatchNotFound", "The host never told which match this was"));
            return;
        }

        if (seat.Mode == MatchSeat.Joined)
        {
            backend.JoinMatch(seat.MatchId!, _ => onRegistered(seat with { Registered = true }), onError);
            return;
        }

        backend.StartMatch(seat.Mode, seat.OpponentId, seat.RegistrationKey,
            match => onRegistered(seat with { MatchId = match.MatchId, Registered = true }), onError);
    }
}
