using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Game.Online;
using Meowrathon.Game.Store;

namespace Meowrathon.Game.Match;

// What the panel offers: a rewarded advert for the continuation (winner) or bonus coins (loser), and the
// way back to the main menu, with a level-end advert when no reward was used.
public sealed partial class GameManager
{
    /// <summary>Reward type of the bonus-coin request.</summary>
    public const string CoinsBoostReward = "coinsBoost";

    /// <summary>Game seconds the continued character stays invulnerable.</summary>
    public const float ContinuationInvulnerability = 3.0f;

    /// <summary>Asks the advert service for an advert of <paramref name="type"/>, with this side's reward for it.</summary>
    public void PlayAd(AdType type)
    {
        if (playAd == null)
        {
            LogError("No advert channel: the advert cannot be played.");
            return;
        }

        playAd.sentString = type.ToString();
        showSoftLoading?.Raise();
        switch (type)
        {
            case AdType.GetMoreCoins:
                playAd.firstCallback = BonusCoinReward;
                playAd.Raise();
                break;
            case AdType.ContinuePlaying:
                showLoading?.Raise();
                playAd.firstCallback = ContinuationReward;
                playAd.Raise();
                break;
            default:
                hideLoading?.Raise();
                playAd.Raise();
                break;
        }
    }

    /// <summary>The main-menu button: a level-end advert unless a reward was used, then back to the main menu.</summary>
    public void ExitLevel()
    {
        if (!hasContinued && !hasBoostedCoins && playAd != null)
        {
            playAd.sentString = AdType.LevelEnd.ToString();
            playAd.Raise();
        }

        disconnect?.Raise();
    }

    /// <summary>The winner watched the advert: play goes on alone on a local-only session in this scene.</summary>
    private void ContinuationReward(object _)
    {
        hasContinued = true;
        gameInitialised = false;
        _finished = false;
        if (restoreHealth != null)
        {
            restoreHealth.objectId = localPlayerId;
            restoreHealth.Raise();
        }

        gameResumed?.Raise();
        if (Session is MyNetworkManager session)
        {
            session.StartHostLANOnly();
            session.ReplaceLobbyplayers();
        }
        else
        {
            LogError("No network session to continue the match on.");
        }

        StartRoutine(EndContinuationInvulnerability());
        endGameUI?.SetActive(false);
        StartPlaytime();
    }

    /// <summary>The loser watched the advert: the backend grants the bonus coins.</summary>
    private void BonusCoinReward(object _)
    {
        SetClickable(rewardButton, false);
        AwardAdditionalCoins(new AwardRequest(CoinsBoostReward));
    }

    private IEnumerator EndContinuationInvulnerability()
    {
        yield return new WaitForSeconds(ContinuationInvulnerability);
        disableInvulnerability?.Raise();
    }
}
