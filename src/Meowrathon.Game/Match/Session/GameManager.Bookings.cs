using Meowrathon.Game.Core;






namespace Meowrathon.Game.Match.Session;

// The match's coins go to the backend: the first booking, the one after a continuation and the bonus after
// an advert. A failed call puts up the error dialog, whose retry sends the very same request again.
public sealed partial class GameManager
{
    /// <summary>Error text of a failed booking or bonus request.</summary>
    public const string SyncErrorMessage = "Error while syncing the match results, please check your connection and try again";

    /// <summary>The server function that books a match.</summary>
    public const string SaveMatchDataFunction = "saveMatchData";

    /// <summary>The server function that grants the bonus coins.</summary>
    public const string AwardAfterAdFunction = "awardAfterAd";

    /// <summary>Parameters of the first booking of a match.</summary>
    public sealed record MatchBooking(int[] Coins, string MapName, int[] Fishes);

    /// <summary>Parameters of the booking after a continuation: the coins collected since, on top of the first booking.</summary>
    public sealed record AdditionalCoinsBooking(int[] Coins, bool IsAdditionalCoins, string MapName, int[] Fishes);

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

    /// <summary>Bookings and bonus requests on their way to the backend.</summary>
    public int PendingRequests { get; private set; }

    /// <summary>Books the match's coins; a failure offers the same booking again.</summary>
    public void SaveMatchData(MatchBooking request)
        => Book(request, request.Coins[0], () => SaveMatchData(request));

    /// <summary>Books the coins of the part played after a continuation; a failure offers the same booking again.</summary>
    public void SyncAdditionalCoins(AdditionalCoinsBooking request)
        => Book(request, request.Coins[0], () => SyncAdditionalCoins(request));

    /// <summary>Asks the backend for the bonus coins; a failure offers the same request again.</summary>
    public void AwardAdditionalCoins(AwardRequest request)
    {
        PendingRequests++;
        ServerFunction.Run(this, AwardAfterAdFunction, request, result =>
        {
            PendingRequests--;
            HasBoostedCoins = true;
            HideLoading?.Raise();
            if (!ServerFunction.TryReadRecord<RewardData>(result, "Data", out var reward))
            {
                // The coins are granted either way; only the panel cannot say how many.
                Log("Unreadable bonus reward answer: " + result.GetRawText());
                return;
            }

            SetText(Description, "Thanks! You got " + reward.RewardedCoins + " additional coins as a bonus reward!");
            SetText(CoinAmount, reward.TotalCoins.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Runtime.Events.Write("booked", new { function = AwardAfterAdFunction, coins = reward.RewardedCoins });
            WritePanelEvent();
        }, _ =>
        {
            PendingRequests--;
            SyncFailed(() => AwardAdditionalCoins(request));
        });
    }

    private void SaveAdditionalCoins()
        => SyncAdditionalCoins(new AdditionalCoinsBooking(new[] { LocalCoins() }, true, CurrentMapName(), new[] { 0 }));

    private void Book(object request, int coins, Action retry)
    {
        PendingRequests++;
        ServerFunction.Run(this, SaveMatchDataFunction, request, _ =>
        {
            PendingRequests--;
            Log("Success");
            Runtime.Events.Write("booked", new { function = SaveMatchDataFunction, coins });
        }, _ =>
        {
            PendingRequests--;
            SyncFailed(retry);
        });
    }

    private void SyncFailed(Action retry)
    {
        HideLoading?.Raise();
        ShowError(SyncErrorMessage, _ => retry());
    }

}
