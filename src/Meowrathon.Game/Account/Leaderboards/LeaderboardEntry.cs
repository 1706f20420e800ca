using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Row = Meowrathon.Contracts.LeaderboardEntry;

namespace Meowrathon.Game.Account.Leaderboards;

/// <summary>One row of the leaderboard: a badge for the first three ranks, the rank as a number below them, name and score.</summary>
public sealed class LeaderboardEntry : Component
{
    /// <summary>The rank as text, for ranks 4 and below.</summary>
    public Text? PositionText { get; set; }

    /// <summary>The rank badge, for ranks 1 to 3.</summary>
    public Image? PositionIcon { get; set; }

    /// <summary>The player's display name.</summary>
    public Text? DisplayName { get; set; }

    /// <summary>The player's statistic value.</summary>
    public Text? Amount { get; set; }

    /// <summary>Badges for ranks 1, 2 and 3.</summary>
    public List<Sprite?> PositionIcons { get; set; } = new();

    /// <summary>Shows one entry of a leaderboard answer.</summary>
    public void SetupUI(Row entry)
    {
        int position = entry.Position;
        int rank = position + 1;
        bool badge = rank >= 1 && rank <= 3 && position < PositionIcons.Count;
        if (PositionText != null)
        {
            PositionText.SceneObject.SetActive(!badge);
            PositionText.Value = rank.ToString(CultureInfo.InvariantCulture) + ".";
        }

        if (PositionIcon != null)
        {
            PositionIcon.SceneObject.SetActive(badge);
            if (badge)
            {
                PositionIcon.Sprite = PositionIcons[position];
            }
        }

        if (Amount != null)
        {
            Amount.Value = entry.StatValue.ToString(CultureInfo.InvariantCulture);
        }

        if (DisplayName != null)
        {
            DisplayName.Value = entry.DisplayName ?? string.Empty;
        }
    }
}
