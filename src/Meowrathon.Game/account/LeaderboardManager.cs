using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;
using Row = Meowrathon.Contracts.LeaderboardEntry;

namespace Meowrathon.Game.Account;

/// <summary>
/// The leaderboard screen: a drop-down of the title's leaderboards (from title data) and the top 50 players of
/// the one selected, refreshed on every selection.
/// </summary>
public sealed class LeaderboardManager : BaseComponent
{
    /// <summary>Title-data key of the leaderboard list.</summary>
    public const string TitleDataKey = "leaderboards";

    /// <summary>Rows asked for per leaderboard.</summary>
    public const int MaxRows = 50;

    /// <summary>The leaderboard screen; holds the drop-down list.</summary>
    public SceneObject? leaderboardUI;

    /// <summary>One row, carrying a <see cref="LeaderboardEntry"/>.</summary>
    public ObjectTemplate? playerEntry;

    /// <summary>Parent of the rows.</summary>
    public SceneObject? playerContainer;

    /// <summary>Statistic names, index-aligned with the drop-down's options.</summary>
    public List<string> leaderboards = new();

    /// <summary>Set when <see cref="Init"/> has run.</summary>
    public bool initialised;

    private readonly List<string> _labels = new();
    private Dropdown? _dropdown;

    /// <summary>Loads the list of leaderboards and shows the first.</summary>
    public void Init()
    {
        initialised = true;
        _dropdown = leaderboardUI?.GetComponentInChildren<Dropdown>(includeInactive: true);
        var backend = GameBackend.Of(Runtime);
        if (backend == null)
        {
            LogWarning("No backend client; the leaderboards stay empty.");
            return;
        }

        backend.GetTitleData([TitleDataKey], result =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (result.Data == null || !result.Data.TryGetValue(TitleDataKey, out var json)
                || !EngineJson.TryFromJson<LeaderboardNames>(json, out var names, out var problem))
            {
                LogWarning($"Title data \"{TitleDataKey}\" is missing or unreadable; no leaderboards to show.");
                return;
            }

            leaderboards.Clear();
            _labels.Clear();
            _dropdown?.ClearOptions();
            foreach (var board in names.leaderboards ?? [])
            {
                leaderboards.Add(board.key);
                _labels.Add(board.name);
            }

            _dropdown?.AddOptions(_labels);
            GetLeaderboard(0);
            _dropdown?.RefreshShownValue();
        }, error =>
        {
            if (!IsDestroyed)
            {
                showError(error.Message, _ => Init(), dialog => ((ErrorManager)dialog).Dismiss());
            }
        });
    }

    /// <summary>Shows the leaderboard screen.</summary>
    public void ShowLeaderboard()
    {
        leaderboardUI?.SetActive(true);
        ScreenEvents.Opened(Runtime, ScreenEvents.Leaderboard);
    }

    /// <summary>Hides the leaderboard screen.</summary>
    public void HideLeaderboard() => leaderboardUI?.SetActive(false);

    /// <summary>Loads and shows leaderboard number <paramref name="index"/> of the drop-down.</summary>
    public void GetLeaderboard(int index)
    {
        if (index < 0 || index >= leaderboards.Count)
        {
            LogWarning($"No leaderboard number {index} ({leaderboards.Count} known).");
            return;
        }

        var backend = GameBackend.Of(Runtime);
        if (backend == null)
        {
            return;
        }

        string statistic = leaderboards[index];
        string label = index < _labels.Count ? _labels[index] : statistic;
        backend.GetLeaderboard(statistic, 0, MaxRows, result =>
        {
            if (IsDestroyed)
            {
                return;
            }

            // The top 50 and no more, whatever the answer holds.
            var rows = (result.Entries ?? []).Take(MaxRows).ToList();
            SetupUI(rows);
            if (Runtime.Events.IsEnabled)
            {
                Runtime.Events.Write("leaderboard", new
                {
                    name = label,
                    rows = rows.Select(r => new { rank = r.Position + 1, displayName = r.DisplayName ?? string.Empty, amount = r.StatValue }).ToArray(),
                });
            }
        }, error =>
        {
            if (!IsDestroyed)
            {
                showError(error.Message, _ => GetLeaderboard(index), dialog =>
                {
                    ((ErrorManager)dialog).Dismiss();
                    HideLeaderboard();
                });
            }
        });
    }

    /// <summary>Replaces the rows with one per entry, in the answer's order.</summary>
    public void SetupUI(IReadOnlyList<Row> entries)
    {
        if (playerContainer == null)
        {
            return;
        }

        var rows = playerContainer.Transform;
        for (int i = rows.ChildCount - 1; i >= 0; i--)
        {
            // Gone at once, so the new rows are laid out alone in this very frame.
            SceneObject.DestroyImmediate(rows.GetChild(i).SceneObject);
        }

        for (int i = 0; i < entries.Count; i++)
        {
            SetupLeaderboardEntry(i, entries[i]);
        }
    }

    /// <summary>Adds one row for <paramref name="entry"/> (the index is not used).</summary>
    public void SetupLeaderboardEntry(int index, Row entry)
    {
        if (playerEntry == null || playerContainer == null)
        {
            return;
        }

        var row = Runtime.Instantiate(playerEntry, playerContainer.Transform);
        row.GetComponent<LeaderboardEntry>()?.SetupUI(entry);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (GameBackend.IsLoggedIn(Runtime) && !initialised)
        {
            Init();
        }
    }
}
