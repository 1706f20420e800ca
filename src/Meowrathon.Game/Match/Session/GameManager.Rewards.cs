using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Game.Online;
using Meowrathon.Game.Store.Adverts;

namespace Meowrathon.Game.Match.Session;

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
        if (PlayAdChannel == null)
        {
            LogError("No advert channel: the advert cannot be played.");
            return;
        }

        PlayAdChannel.SentString = type.ToString();
        ShowSoftLoading?.Raise();
        switch (type)
        {
            case AdType.GetMoreCoins:
                PlayAdChannel.FirstCallback = BonusCoinReward;
                PlayAdChannel.Raise();
                break;
            case AdType.ContinuePlaying:
                ShowLoading?.Raise();
                PlayAdChannel.FirstCallback = ContinuationReward;
                PlayAdChannel.Raise();
                break;
            default:
                HideLoading?.Raise();
                PlayAdChannel.Raise();
                break;
        }
    }

    /// <summary>The main-menu button: a level-end advert unless a reward was used, then back to the main menu.</summary>
    public void ExitLevel()
    {
        if (!HasContinued && !HasBoostedCoins && PlayAdChannel != null)
        {
            PlayAdChannel.SentString = AdType.LevelEnd.ToString();
            PlayAdChannel.Raise();
        }

        Disconnect?.Raise();
    }

    /// <summary>The winner watched the advert: play goes on alone on a local-only session in this scene.</summary>
    private void ContinuationReward(object _)
    {
        HasContinued = true;
        GameInitialised = false;
        _finished = false;
        if (RestoreHealth != null)
        {
            RestoreHealth.ObjectId = LocalPlayerId;
            RestoreHealth.Raise();
        }

        GameResumed?.Raise();
        if (Session is GameNetworkManager session)
        {
            session.StartHostLANOnly();
            session.ReplaceLobbyplayers();
        }
        else
        {
            LogError("No network session to continue the match on.");
        }

        StartRoutine(EndContinuationInvulnerability());
        EndGameUI?.SetActive(false);
        StartPlaytime();
    }

    /// <summary>The loser watched the advert: the backend grants the bonus coins.</summary>
    private void BonusCoinReward(object _)
    {
        SetClickable(RewardButton, false);
        AwardAdditionalCoins(new AwardRequest(CoinsBoostReward));
    }

    private IEnumerator EndContinuationInvulnerability()
    {
        yield return new WaitForSeconds(ContinuationInvulnerability);
        DisableInvulnerability?.Raise();
    }
}
