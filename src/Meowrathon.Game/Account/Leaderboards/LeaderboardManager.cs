using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;
using Row = Meowrathon.Contracts.LeaderboardEntry;

namespace Meowrathon.Game.Account.Leaderboards;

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
    public SceneObject? LeaderboardUI { get; set; }

    /// <summary>One row, carrying a <see cref="LeaderboardEntry"/>.</summary>
    public ObjectTemplate? PlayerEntry { get; set; }

    /// <summary>Parent of the rows.</summary>
    public SceneObject? PlayerContainer { get; set; }

    /// <summary>Statistic names, index-aligned with the drop-down's options.</summary>
    public List<string> Leaderboards { get; set; } = new();

    /// <summary>The backend client the leaderboards are read from; set by the builder.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }
    /// <summary>Set when <see cref="Init"/> has run.</summary>
    public bool Initialised { get; set; }

    private readonly List<string> _labels = new();
    private Dropdown? _dropdown;
    private int _boardRequest;

    /// <summary>Loads the list of leaderboards and shows the first.</summary>
    public void Init()
    {
        Initialised = true;
        _dropdown = LeaderboardUI?.GetComponentInChildren<Dropdown>(includeInactive: true);
        var backend = Backend;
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

            Leaderboards.Clear();
            _labels.Clear();
            _dropdown?.ClearOptions();
            foreach (var board in names.Leaderboards ?? [])
            {
                Leaderboards.Add(board.Key);
                _labels.Add(board.Name);
            }

            _dropdown?.AddOptions(_labels);
            GetLeaderboard(0);
            _dropdown?.RefreshShownValue();
        }, error =>
        {
            if (!IsDestroyed)
            {
                ShowError(error.Message, _ => Init(), dialog => ((ErrorManager)dialog).Dismiss());
            }
        });
    }

    /// <summary>Shows the leaderboard screen.</summary>
    public void ShowLeaderboard()
    {
        LeaderboardUI?.SetActive(true);
        ScreenEvents.Opened(Runtime, ScreenEvents.Leaderboard);
    }

    /// <summary>Hides the leaderboard screen.</summary>
    public void HideLeaderboard() => LeaderboardUI?.SetActive(false);

    /// <summary>Loads and shows leaderboard number <paramref name="index"/> of the drop-down.</summary>
    public void GetLeaderboard(int index)
    {
        if (index < 0 || index >= Leaderboards.Count)
        {
            LogWarning($"No leaderboard number {index} ({Leaderboards.Count} known).");
            return;
        }

        var backend = Backend;
        if (backend == null)
        {
            return;
        }

        string statistic = Leaderboards[index];
        string label = index < _labels.Count ? _labels[index] : statistic;

        // Only the board asked for last is shown: an answer (or a failure) for one chosen before it arrives
        // late when the player picks boards quickly, and would put its rows under the other board's name.
        int request = ++_boardRequest;
        backend.GetLeaderboard(statistic, 0, MaxRows, result =>
        {
            if (IsDestroyed || request != _boardRequest)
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
            if (!IsDestroyed && request == _boardRequest)
            {
                ShowError(error.Message, _ => GetLeaderboard(index), dialog =>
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
        if (PlayerContainer == null)
        {
            return;
        }

        var rows = PlayerContainer.Transform;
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
        if (PlayerEntry == null || PlayerContainer == null)
        {
            return;
        }

        var row = Runtime.Instantiate(PlayerEntry, PlayerContainer.Transform);
        row.GetComponent<LeaderboardEntry>()?.SetupUI(entry);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Backend?.IsLoggedIn == true && !Initialised)
        {
            Init();
        }
    }
}
