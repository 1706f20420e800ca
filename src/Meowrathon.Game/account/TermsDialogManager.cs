using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Account;

/// <summary>
/// The one-time acceptance of the terms of service and the privacy policy: after every login it reads the
/// player's stored acceptance and shows the dialog until the player accepts both.
/// </summary>
public sealed class TermsDialogManager : BaseComponent
{
    /// <summary>User-data key of the acceptance.</summary>
    public const string AcceptedKey = "tos_and_privacy_accepted";

    /// <summary>Shown when reading the acceptance fails.</summary>
    public const string ReadFailedMessage = "Error while communicating with the server, please try again";

    /// <summary>Accepts the terms of service.</summary>
    public Toggle? tosToggle;

    /// <summary>Accepts the privacy policy.</summary>
    public Toggle? privacyToggle;

    /// <summary>Stores the acceptance; usable only while both toggles are on.</summary>
    public Button? continueButton;

    /// <summary>Quits the game.</summary>
    public Button? exitButton;

    /// <summary>The dialog's own canvas group (taken at start).</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShown => canvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <summary>True once a terms check has had its answer (the dialog is then up exactly when it is needed).</summary>
    public bool HasChecked { get; private set; }

    /// <summary>The terms check after a login: show the dialog unless the stored acceptance is exactly "true".</summary>
    public void OnSuccessfulLogin()
    {
        var backend = GameBackend.Of(Runtime);
        if (backend == null)
        {
            showError(ReadFailedMessage, _ => OnSuccessfulLogin(), null, null, string.Empty);
            return;
        }

        backend.GetUserData([AcceptedKey], result =>
        {
            if (IsDestroyed)
            {
                return;
            }

            HasChecked = true;
            if (result.Data != null && result.Data.TryGetValue(AcceptedKey, out var record) && record?.Value == "true")
            {
                AuthenticationManager.tosAccepted = true;
                HideDialog();
            }
            else
            {
                AuthenticationManager.tosAccepted = false;
                ShowDialog();
            }
        }, _ =>
        {
            if (!IsDestroyed)
            {
                showError(ReadFailedMessage, _ => OnSuccessfulLogin(), null, null, string.Empty);
            }
        });
    }

    /// <summary>Either toggle changed: continue is possible exactly when both are on.</summary>
    public void OnToggleChanged()
    {
        if (continueButton != null)
        {
            continueButton.Interactable = BothAccepted;
        }
    }

    /// <summary>Stores the acceptance (only while both toggles are on).</summary>
    public void OnSubmit()
    {
        if (!BothAccepted)
        {
            return;
        }

        var backend = GameBackend.Of(Runtime);
        if (backend == null)
        {
            showError("The game service is not available, please try again later", _ => OnSubmit());
            return;
        }

        backend.UpdateUserData(new Dictionary<string, string?> { [AcceptedKey] = "true" }, _ =>
        {
            if (IsDestroyed)
            {
                return;
            }

            AuthenticationManager.tosAccepted = true;
            HideDialog();
        }, error =>
        {
            if (!IsDestroyed)
            {
                showError(error.Message, _ => OnSubmit());
            }
        });
    }

    /// <summary>Quits the game.</summary>
    public void OnExitRequest() => Runtime.Quit(0);

    /// <summary>Shows the dialog.</summary>
    public void ShowDialog()
    {
        canvasGroup?.Show();
        OnToggleChanged();
        ScreenEvents.Opened(Runtime, ScreenEvents.Terms);
    }

    /// <summary>Hides the dialog.</summary>
    public void HideDialog() => canvasGroup?.Hide();

    /// <inheritdoc />
    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        OnToggleChanged();

        // Back from a match: nobody logs in again, so the check runs here if the terms are still open.
        if (GameBackend.IsLoggedIn(Runtime) && !AuthenticationManager.tosAccepted)
        {
            OnSuccessfulLogin();
        }
    }

    private bool BothAccepted => tosToggle is { IsOn: true } && privacyToggle is { IsOn: true };
}
