using Meowrathon.Contracts;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Account.Profile;

/// <summary>
/// A booking or award on its way to the backend: the server function, its parameter record (the match id is
/// filled in once the seat is registered), the map, the request key made once for it, the player it belongs
/// to, and the seat of its match. It stays in the profile until the backend has answered it for good.
/// </summary>
public sealed record OutboxEntry(
    string Function,
    string Key,
    string PlayerId,
    string MapName,
    MatchSeat Seat,
    SaveMatchDataParameter? Booking,
    AwardAfterAdParameter? Award,
    long CreatedAt)
{
    /// <summary>The server function that books a match.</summary>
    public const string SaveMatchData = "saveMatchData";

    /// <summary>The server function that grants the bonus coins.</summary>
    public const string AwardAfterAd = "awardAfterAd";

    /// <summary>The coins this entry books (the bonus's are only known from its answer).</summary>
    public int Coins => Booking?.Coins is [var c] ? c : 0;

    /// <summary>A booking of <paramref name="booking"/> (its match id is taken from the seat when sent).</summary>
    public static OutboxEntry ForBooking(string playerId, MatchSeat seat, SaveMatchDataParameter booking, long now)
        => new(SaveMatchData, RequestKeys.New(), playerId, booking.MapName, seat, booking, null, now);

    /// <summary>The bonus coins of the match on <paramref name="seat"/>.</summary>
    public static OutboxEntry ForAward(string playerId, MatchSeat seat, string mapName, string rewardType, long now)
        => new(AwardAfterAd, RequestKeys.New(), playerId, mapName, seat, null, new AwardAfterAdParameter(rewardType, null), now);

    /// <summary>True for an entry read from a file that can still be sent as it was made.</summary>
    public bool IsWellFormed
        => RequestKeys.IsValid(Key) && !string.IsNullOrEmpty(PlayerId) && Seat is { Mode: not null, RegistrationKey: not null }
           && (Function == SaveMatchData ? Booking is { Coins.Length: 1, Fishes.Length: 1, MapName: not null } : Function == AwardAfterAd && Award is { RewardType: not null });
}
