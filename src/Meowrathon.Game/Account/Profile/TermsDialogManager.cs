using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Account.Profile;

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
    public Toggle? TosToggle { get; set; }

    /// <summary>Accepts the privacy policy.</summary>
    public Toggle? PrivacyToggle { get; set; }

    /// <summary>Stores the acceptance; usable only while both toggles are on.</summary>
    public Button? ContinueButton { get; set; }

    /// <summary>Quits the game.</summary>
    public Button? ExitButton { get; set; }

    /// <summary>The dialog's own canvas group (taken at start).</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The sign-in, which keeps whether the terms were accepted; set by the builder.</summary>
    public AuthenticationManager? Authentication { get; set; }

    /// <summary>The backend client the acceptance is read from and stored with; set by the builder.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <summary>True once a terms check has had its answer (the dialog is then up exactly when it is needed).</summary>
    public bool HasChecked { get; private set; }

    /// <summary>The terms check after a login: show the dialog unless the stored acceptance is exactly "true".</summary>
    public void OnSuccessfulLogin()
    {
        var backend = Backend;
        if (backend == null)
        {
            ShowError(ReadFailedMessage, _ => OnSuccessfulLogin(), null, null, string.Empty);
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
                SetAccepted(true);
                HideDialog();
            }
            else
            {
                SetAccepted(false);
                ShowDialog();
            }
        }, _ =>
        {
            if (!IsDestroyed)
            {
                // Not knowing whether the terms were accepted, the dialog asks (accepting again changes nothing):
                // Cancel must not let a player in who never accepted them. Retry checks again and hides it.
                ShowDialog();
                ShowError(ReadFailedMessage, _ => OnSuccessfulLogin(), null, null, string.Empty);
            }
        });
    }

    /// <summary>Either toggle changed: continue is possible exactly when both are on.</summary>
    public void OnToggleChanged()
    {
        if (ContinueButton != null)
        {
            ContinueButton.Interactable = BothAccepted;
        }
    }

    /// <summary>Stores the acceptance (only while both toggles are on).</summary>
    public void OnSubmit()
    {
        if (!BothAccepted)
        {
            return;
        }

        var backend = Backend;
        if (backend == null)
        {
            ShowError("The game service is not available, please try again later", _ => OnSubmit());
            return;
        }

        backend.UpdateUserData(new Dictionary<string, string?> { [AcceptedKey] = "true" }, _ =>
        {
            if (IsDestroyed)
            {
                return;
            }

            SetAccepted(true);
            HideDialog();
        }, error =>
        {
            if (!IsDestroyed)
            {
                ShowError(error.Message, _ => OnSubmit());
            }
        });
    }

    /// <summary>Quits the game.</summary>
    public void OnExitRequest() => Runtime.Quit(0);

    /// <summary>Shows the dialog.</summary>
    public void ShowDialog()
    {
        CanvasGroup?.Show();
        OnToggleChanged();
        ScreenEvents.Opened(Runtime, ScreenEvents.Terms);
    }

    /// <summary>Hides the dialog.</summary>
    public void HideDialog() => CanvasGroup?.Hide();

    /// <inheritdoc />
    protected override void Start()
    {
        CanvasGroup = GetComponent<CanvasGroup>();
        OnToggleChanged();

        // Back from a match: nobody logs in again, so the check runs here if the terms are still open.
        if (Backend?.IsLoggedIn == true && Authentication?.TosAccepted != true)
        {
            OnSuccessfulLogin();
        }
    }

    private void SetAccepted(bool accepted)
    {
        if (Authentication != null)
        {
            Authentication.TosAccepted = accepted;
        }
    }

    private bool BothAccepted => TosToggle is { IsOn: true } && PrivacyToggle is { IsOn: true };
}
