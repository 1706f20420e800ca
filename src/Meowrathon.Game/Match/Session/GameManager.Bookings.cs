using Meowrathon.Contracts;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Match.Session;

// The match's coins go to the backend: the first booking, the one after a continuation and the bonus after
// an advert. Each is kept in the profile's outbox with its own request key before it is sent, so a lost
// answer, Cancel or closing the game loses nothing and a retry counts once. Without an answer the dialog
// says the coins are kept and offers the very same request again; a refusal is told as one, without a retry.
public sealed partial class GameManager
{
    /// <summary>Error text of a failed booking or bonus request.</summary>
    public const string SyncErrorMessage = "Error while syncing the match results, please check your connection and try again";

    /// <summary>What the dialog of a booking without an answer adds: nothing is lost.</summary>
    public const string CoinsKeptNote = "Your coins are kept and will be booked later.";

    /// <summary>Start of the text shown when the backend refuses a booking or bonus for good.</summary>
    public const string RefusedMessage = "The game server did not accept the results of this match: ";

    /// <summary>The server function that books a match.</summary>
    public const string SaveMatchDataFunction = OutboxEntry.SaveMatchData;

    /// <summary>The server function that grants the bonus coins.</summary>
    public const string AwardAfterAdFunction = OutboxEntry.AwardAfterAd;

    /// <summary>Parameters of the bonus-coin request.</summary>
    public sealed record AwardRequest(string RewardType);

    /// <summary>What the bonus-coin request answers: the coins granted now and the player's total for the panel.</summary>
    public sealed class RewardData
    {
        /// <summary>Coins granted now.</summary>
        public int RewardedCoins { get; set; }

        /// <summary>The total shown on the panel.</summary>
        public int TotalCoins { get; set; }
    }

    /// <summary>The backend client the bookings go to; set by the builder.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }

    /// <summary>Bookings and bonus requests on their way to the backend.</summary>
    public int PendingRequests { get; private set; }

    /// <summary>Books the match's coins (the first booking, or with <c>isAdditionalCoins</c> the continuation's).</summary>
    public void SaveMatchData(SaveMatchDataParameter booking)
        => Book(OutboxEntry.ForBooking(PlayerId(), SeatForBooking(), booking, Now()));

    /// <summary>Asks the backend for the bonus coins of this match.</summary>
    public void AwardAdditionalCoins(AwardRequest request)
        => Book(OutboxEntry.ForAward(PlayerId(), SeatForBooking(), CurrentMapName(), request.RewardType, Now()));

    private void SaveFirstBooking(int coins)
        => SaveMatchData(new SaveMatchDataParameter([coins], null, CurrentMapName(), [0], null));

    private void SaveAdditionalCoins()
        => SaveMatchData(new SaveMatchDataParameter([LocalCoins()], true, CurrentMapName(), [0], null));

    private void Book(OutboxEntry entry)
    {
        PendingRequests++;
        Bookings.Send(entry, Answered);
    }

    private void Answered(DeliveryOutcome outcome)
    {
        PendingRequests--;
        if (IsDestroyed)
        {
            return;
        }

        var entry = outcome.Entry;
        if (entry.Seat.Registered && Seat is { Registered: false } seat && seat.RegistrationKey == entry.Seat.RegistrationKey)
        {
            // The booking's delivery registered the seat on its way.
            Seat = entry.Seat;
        }

        switch (outcome.Kind)
        {
            case DeliveryKind.Delivered or DeliveryKind.AlreadyDelivered when entry.Function == AwardAfterAdFunction:
                BonusGranted(outcome);
                break;
            case DeliveryKind.Delivered or DeliveryKind.AlreadyDelivered:
                Log("Success");
                Runtime.Events.Write("booked", new { function = SaveMatchDataFunction, coins = entry.Coins, matchId = entry.Seat.MatchId });
                break;
            case DeliveryKind.Refused:
                HideLoading?.Raise();
                ShowError(RefusedMessage + outcome.Error?.Message);
                break;
            default:
                // No answer: the entry stays in the outbox; the retry sends the same request with the same key.
                HideLoading?.Raise();
                ShowError(SyncErrorMessage + "\n" + CoinsKeptNote, _ => Retry(entry));
                break;
        }
    }

    private void Retry(OutboxEntry entry)
    {
        PendingRequests++;
        Bookings.Deliver(entry.Key, Answered);
    }

    private void BonusGranted(DeliveryOutcome outcome)
    {
        HasBoostedCoins = true;
        HideLoading?.Raise();
        if (outcome.Result is not { } result || !ServerFunction.TryReadRecord<RewardData>(result.Result, "Data", out var reward))
        {
            // The coins are granted either way; only the panel cannot say how many.
            Log("Unreadable bonus reward answer: " + outcome.Result?.Result.GetRawText());
            return;
        }

        SetText(Description, "Thanks! You got " + reward.RewardedCoins + " additional coins as a bonus reward!");
        SetText(CoinAmount, reward.TotalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Runtime.Events.Write("booked", new { function = AwardAfterAdFunction, coins = reward.RewardedCoins });
        WritePanelEvent();
    }

    private string PlayerId() => Backend?.PlayerId ?? string.Empty;

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
