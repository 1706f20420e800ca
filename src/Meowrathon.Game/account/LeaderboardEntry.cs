using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Row = Meowrathon.Contracts.LeaderboardEntry;

namespace Meowrathon.Game.Account;

/// <summary>One row of the leaderboard: a badge for the first three ranks, the rank as a number below them, name and score.</summary>
public sealed class LeaderboardEntry : Component
{
    /// <summary>The rank as text, for ranks 4 and below.</summary>
    public Text? positionText;

    /// <summary>The rank badge, for ranks 1 to 3.</summary>
    public Image? positionIcon;

    /// <summary>The player's display name.</summary>
    public Text? displayName;

    /// <summary>The player's statistic value.</summary>
    public Text? amount;

    /// <summary>Badges for ranks 1, 2 and 3.</summary>
    public List<Sprite?> positionIcons = new();

    /// <summary>Shows one entry of a leaderboard answer.</summary>
    public void SetupUI(Row entry)
    {
        int position = entry.Position;
        int rank = position + 1;
        bool badge = rank >= 1 && rank <= 3 && position < positionIcons.Count;
        if (positionText != null)
        {
            positionText.SceneObject.SetActive(!badge);
            positionText.Value = rank.ToString(CultureInfo.InvariantCulture) + ".";
        }

        if (positionIcon != null)
        {
            positionIcon.SceneObject.SetActive(badge);
            if (badge)
            {
                positionIcon.Sprite = positionIcons[position];
            }
        }

        if (amount != null)
        {
            amount.Value = entry.StatValue.ToString(CultureInfo.InvariantCulture);
        }

        if (displayName != null)
        {
            displayName.Value = entry.DisplayName ?? string.Empty;
        }
    }
}
