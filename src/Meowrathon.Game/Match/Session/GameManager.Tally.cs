using System.Collections;
using System.Globalization;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Session;

// The result of a networked match is the host's: at the end by a death each side waits (briefly) for the
// host's tally of the coins before it books, so that both sides book and show the same figures.
public sealed partial class GameManager
{
    /// <summary>Real seconds a side waits for the host's tally before it books what it counted itself.</summary>
    public const float TallyWait = 1.5f;

    private bool _awaitingTally;

    private bool AwaitsTally()
        => ScoreManager is { TallyReceived: false } && CurrentSession is { LocalOnly: false, IsClientActive: true };

    private void BookFirstPart()
    {
        PartialCoinCount = LocalCoins();
        SaveFirstBooking(PartialCoinCount);
    }

    private IEnumerator BookAfterTally()
    {
        _awaitingTally = true;
        double giveUpAt = Runtime.Time.UnscaledTime + TallyWait;
        while (ScoreManager is { TallyReceived: false } && CurrentSession is { IsClientActive: true } && Runtime.Time.UnscaledTime < giveUpAt)
        {
            yield return null;
        }

        _awaitingTally = false;
        if (ScoreManager is { TallyReceived: false })
        {
            LogWarning("No coin tally from the host; booking the coins counted here.");
        }

        SetText(CoinAmount, LocalCoins().ToString(CultureInfo.InvariantCulture));
        BookFirstPart();
        WritePanelEvent();
    }

    /// <summary>The coins this side counted for the other cats.</summary>
    private int OpponentCoins()
    {
        if (ScoreRepository == null)
        {
            return 0;
        }

        int sum = 0;
        foreach (var (player, coins) in ScoreRepository.PlayersCoins)
        {
            if (player != LocalPlayerId)
            {
                sum += coins;
            }
        }

        return sum;
    }
}
