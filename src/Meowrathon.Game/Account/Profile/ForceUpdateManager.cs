using System.Globalization;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Account.Profile;

/// <summary>The update gate: blocks the game when the backend's title data demands a newer build than this one.</summary>
public sealed class ForceUpdateManager : BaseComponent
{
    /// <summary>The number of this build; a newer build raises it.</summary>
    public const int BuildVersion = 6;

    /// <summary>Title-data key of the lowest build allowed to play.</summary>
    public const string MinVersionKey = "min_version";

    /// <summary>Shown when reading the minimum version fails.</summary>
    public const string ReadFailedMessage = "Connection error, please check your internet and try again";

    /// <summary>Hides the loading overlays.</summary>
    public GameEvent? HideLoading { get; set; }

    /// <summary>The gate's own canvas group (taken at start).</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>Set when a version check has run for this scene.</summary>
    public bool Initialised { get; set; }

    /// <summary>The app's store page, opened by the update button (a setting).</summary>
    public string StorePageUrl { get; set; } = string.Empty;

    /// <summary>True while the gate is shown.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <summary>True once a version check has had its answer.</summary>
    public bool HasChecked { get; private set; }

    /// <summary>The version check after a login.</summary>
    public void OnSuccessfulLogin()
    {
        Initialised = true;
        var backend = GameBackend.Of(Runtime);
        if (backend == null)
        {
            ShowError(ReadFailedMessage, _ => OnSuccessfulLogin(), null, null, string.Empty);
            return;
        }

        backend.GetTitleData([MinVersionKey], result =>
        {
            if (IsDestroyed)
            {
                return;
            }

            HasChecked = true;
            HideLoading?.Raise();
            if (result.Data == null || !result.Data.TryGetValue(MinVersionKey, out var text)
                || !int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int min))
            {
                // Without a usable minimum nobody can be sent away: the gate stays as it was.
                LogWarning($"Title data \"{MinVersionKey}\" is missing or not a whole number; the update gate stays as it is.");
                return;
            }

            Log("Min version: " + min.ToString(CultureInfo.InvariantCulture));
            Log("Current version: " + Runtime.App.Version);
            if (min > BuildVersion)
            {
                CanvasGroup?.Show();
                ScreenEvents.Opened(Runtime, ScreenEvents.Update);
            }
            else
            {
                CanvasGroup?.Hide();
            }
        }, _ =>
        {
            if (!IsDestroyed)
            {
                ShowError(ReadFailedMessage, _ => OnSuccessfulLogin(), null, null, string.Empty);
            }
        });
    }

    /// <summary>Opens the app's store page with the system's URL handler.</summary>
    public void OnUpdateAppRequest()
    {
        var opener = GetComponent<UrlOpener>() ?? SceneObject.AddComponent<UrlOpener>();
        opener.OnUrl(StorePageUrl);
    }

    /// <summary>Quits the game.</summary>
    public void OnExitGame() => Runtime.Quit(0);

    /// <inheritdoc />
    protected override void Start()
    {
        CanvasGroup = GetComponent<CanvasGroup>();

        // Back from a match: the scene is new, so the check runs again without a new login.
        if (GameBackend.IsLoggedIn(Runtime) && !Initialised)
        {
            OnSuccessfulLogin();
        }
    }
}
