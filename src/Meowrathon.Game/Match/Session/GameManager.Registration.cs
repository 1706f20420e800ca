using System.Collections;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Online;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Session;

// Every match the backend can book is one it knows: as the match begins, the outbox goes out first
// (a new seat ends the last one), then the seat is registered: a single-player match and the host of a
// host/join match start one, the host hands its id to the joiner, who joins it, and a queue match was
// registered when it was formed. A registration without an answer is tried again in the background
// while the match runs, and once more before its booking.
public sealed partial class GameManager
{
    /// <summary>Longest pause between two registration attempts, in game seconds.</summary>
    public const float LongestRegistrationPause = 15f;

    private const string RegistrationRoutine = "RegisterSeat";

    private NetworkCall<string>? _rpcHostedMatch;
    private string? _hostedMatchId;
    private float _registrationPause = 1f;

    /// <summary>Delivers the profile's bookings; set by the builder (a private in-memory one otherwise).</summary>
    public OutboxCourier? Courier { get; set; }

    /// <summary>The queue match matchmaking formed, when this is one; set by the builder.</summary>
    public NextMatch? Next { get; set; }

    /// <summary>The scene's player records: the host registers its verified opponent; set by the builder.</summary>
    public PlayerDataRepository? Players { get; set; }

    /// <summary>This player's seat in the match, once the match has begun.</summary>
    public MatchSeat? Seat { get; private set; }

    private OutboxCourier Bookings => Courier ??= new OutboxCourier(Runtime, BookingOutbox.InMemory(), () => Backend);

    private void RegisterSeatCalls() => _rpcHostedMatch = RegisterClientCall<string>("RpcHostedMatch", OnHostedMatch);

    /// <summary>The match began (not its continuation): deliver what is left over, then take the seat.</summary>
    private void BeginRegistration()
    {
        if (Seat != null)
        {
            return;
        }

        Seat = DecideSeat();
        Bookings.DeliverAll(_ =>
        {
            if (!IsDestroyed)
            {
                RegisterSeat();
            }
        });
    }

    private MatchSeat DecideSeat()
    {
        string? queue = Next?.TakeQueueMatch();
        if (CurrentSession?.LocalOnly == true)
        {
            return MatchSeat.Single();
        }

        if (queue != null)
        {
            return MatchSeat.Queue(queue);
        }

        if (IsServer)
        {
            var opponent = Players?.GetRemotePlayer();
            return MatchSeat.Hosted(opponent is { Confirmed: true } ? opponent.Id : null);
        }

        return MatchSeat.Joining(_hostedMatchId);
    }

    private void RegisterSeat()
    {
        if (Seat is not { } seat || _finished)
        {
            return;
        }

        if (!seat.CanRegister)
        {
            AnnounceHostedMatch();
            return;
        }

        MatchSeatRegistration.Register(Backend, seat, registered =>
        {
            if (IsDestroyed)
            {
                return;
            }

            Seat = registered;
            Log($"Match {registered.MatchId} registered ({registered.Mode})");
            Runtime.Events.Write("matchRegistered", new { matchId = registered.MatchId, mode = registered.Mode });
            AnnounceHostedMatch();
        }, error =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (error.IsRetryable || error.Code == BackendError.NotAuthenticated)
            {
                LogWarning($"The match could not be registered yet ({error}); trying again");
                StartRoutine(RegistrationRoutine, RegisterAgain());
                return;
            }

            // Refused: its booking will be refused too, and the player is told then.
            LogError("The match was not registered: " + error);
        });
    }

    private IEnumerator RegisterAgain()
    {
        yield return new WaitForSeconds(_registrationPause);
        _registrationPause = Math.Min(LongestRegistrationPause, _registrationPause * 2);
        RegisterSeat();
    }

    private void AnnounceHostedMatch()
    {
        if (Seat is { Mode: Contracts.MatchModes.Hosted, Registered: true, MatchId: { } id } && IsServer && CurrentSession is { IsServerActive: true })
        {
            _rpcHostedMatch?.Invoke(id);
        }
    }

    // Client: the host's match id. The host hears its own call too and has its seat already.
    private void OnHostedMatch(string matchId)
    {
        if (IsServer || string.IsNullOrEmpty(matchId))
        {
            return;
        }

        _hostedMatchId = matchId;
        if (Seat is { Mode: MatchSeat.Joined, MatchId: null } seat)
        {
            Seat = seat with { MatchId = matchId };
            RegisterSeat();
        }
    }

    // The seat a booking is made on: the registration's own retries stop, the booking's delivery takes over.
    private MatchSeat SeatForBooking()
    {
        StopRoutine(RegistrationRoutine);
        return Seat ??= DecideSeat();
    }
}
