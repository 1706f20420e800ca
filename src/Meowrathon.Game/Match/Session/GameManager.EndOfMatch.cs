using System.Collections;
using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Online;
using Meowrathon.Game.Store.Adverts;

namespace Meowrathon.Game.Match.Session;

// The end of a match on this side: the world stops, the coins are booked, the panel shows, and two
// seconds later networking stops and the reward button opens.
public sealed partial class GameManager
{
    /// <summary>Title of the won, opponent-left and died-again panels.</summary>
    public const string WonTitle = "YOU WON!";

    /// <summary>Title of the lost panel.</summary>
    public const string LostTitle = "BETTER LUCK NEXT TIME!";

    /// <summary>Text of the won panel.</summary>
    public const string WonDescription = "Would you like to continue playing for more rewards?";

    /// <summary>Text of the lost panel.</summary>
    public const string LostDescription = "Would you like watch a short video to get bonus rewards?";

    /// <summary>Text of the opponent-left panel.</summary>
    public const string OpponentLeftDescription = "Your opponent has left the game! Would you like to continue playing for more rewards?";

    /// <summary>Text of the died-again panel.</summary>
    public const string FinalScoreDescription = "This is your final score!";

    /// <summary>Reward label of the won panels.</summary>
    public const string ContinueLabel = "Continue";

    /// <summary>Reward label of the lost panel.</summary>
    public const string MoreRewardsLabel = "Get more rewards";

    /// <summary>Game seconds between the panel and the end of networking.</summary>
    public const float StopNetworkingDelay = 2.0f;

    // True from the end of a match until a continuation starts the next part.
    private bool _finished;

    /// <summary>
    /// Finishes this side's half of the match after the panel's texts are set: the world stops, the local
    /// character turns invulnerable, the coins are booked and the panel shows.
    /// </summary>
    public void FinalizeGame() => FinalizeGame(awaitTally: false);

    /// <summary>
    /// Finishes this side's half of the match; at the end of a networked match by a death
    /// (<paramref name="awaitTally"/>) the first booking and the panel's figure wait for the host's tally,
    /// so that both sides book what the host decided.
    /// </summary>
    private void FinalizeGame(bool awaitTally)
    {
        _finished = true;
        StopRoutine(StartWatchdogRoutine);
        Playing = false;
        SetClickable(RewardButton, false);
        ActivateInvulnerability?.Raise();
        StopSpawning();
        if (HasContinued)
        {
            SaveAdditionalCoins();
            ShowDiedAgainPanel();
        }
        else if (awaitTally && AwaitsTally())
        {
            StartRoutine(BookAfterTally());
        }
        else
        {
            BookFirstPart();
        }

        EndGameUI?.SetActive(true);
        if (IsAttached && SceneObject.Runtime != null)
        {
            // The panel's texts changed: lay it out now so the buttons sit right in its first frame.
            Canvas.ForceUpdateCanvases(Runtime);
        }

        if (!_awaitingTally)
        {
            WritePanelEvent();
        }

        StartRoutine(StopNetworking());
    }

    private void ShowWonPanel() => SetPanel(WonTitle, WonDescription, LocalCoins(), ContinueLabel, () => PlayAd(AdType.ContinuePlaying));

    private void ShowLostPanel() => SetPanel(LostTitle, LostDescription, LocalCoins(), MoreRewardsLabel, () => PlayAd(AdType.GetMoreCoins));

    private void ShowOpponentLeftPanel()
    {
        SetPanel(WonTitle, OpponentLeftDescription, LocalCoins(), ContinueLabel, () => PlayAd(AdType.ContinuePlaying));
        ReplaceListeners(MainMenuButton, ExitLevel);
    }

    private void ShowDiedAgainPanel()
    {
        SetPanel(WonTitle, FinalScoreDescription, LocalCoins() + PartialCoinCount, ContinueLabel, null);
        SetClickable(RewardButton, false);
    }

    private void SetPanel(string heading, string text, int coins, string rewardLabel, Action? rewardAction)
    {
        SetText(Title, heading);
        SetText(Description, text);
        SetText(CoinAmount, coins.ToString(CultureInfo.InvariantCulture));
        if (RewardButton == null)
        {
            return;
        }

        SetText(RewardButton.GetComponentInChildren<Text>(includeInactive: true), rewardLabel);
        RewardButton.OnClick.RemoveAllListeners();
        if (rewardAction != null)
        {
            SetClickable(RewardButton, true);
            RewardButton.OnClick.AddListener(rewardAction);
        }
    }

    private IEnumerator StopNetworking()
    {
        yield return new WaitForSeconds(StopNetworkingDelay);
        (CurrentSession as GameNetworkManager)?.Disconnect();
        if (!HasContinued && !HasBoostedCoins)
        {
            SetClickable(RewardButton, true);
        }
    }

    private void WritePanelEvent()
    {
        if (Runtime.Events.IsEnabled)
        {
            int.TryParse(CoinAmount?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int coins);
            Runtime.Events.Write("panel", new { title = Title?.Value, description = Description?.Value, coins, opponentCoins = OpponentCoins() });
        }
    }

    private string CurrentMapName() => Maps?.CurrentlySelectedMap?.Name ?? MapName ?? string.Empty;

    private static void ReplaceListeners(Button? button, Action action)
    {
        if (button == null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static void SetClickable(Button? button, bool clickable)
    {
        if (button != null)
        {
            button.Interactable = clickable;
        }
    }

    private static void SetText(Text? label, string value)
    {
        if (label != null)
        {
            label.Value = value;
        }
    }
}
