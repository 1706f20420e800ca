using Meowrathon.BackendClient;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Account.Profile;

/// <summary>Asks a new player for a display name; the login completes only once a valid name is saved.</summary>
public sealed class NameInputManager : BaseComponent
{
    /// <summary>Shortest name, in UTF-16 units.</summary>
    public const int MinLength = 3;

    /// <summary>Longest name, in UTF-16 units.</summary>
    public const int MaxLength = 25;

    /// <summary>Shown for a name that is too short or too long.</summary>
    public const string LengthMessage = "The name must be between 3 and 25 characters long";

    /// <summary>Shown for a name someone else has.</summary>
    public const string TakenMessage = "This name is not available";

    /// <summary>Shown for a name with blocked words.</summary>
    public const string ProfaneMessage = "Your name contains unacceptable words";

    /// <summary>Shown when saving failed for another reason.</summary>
    public const string FailedMessage = "Something went wrong while saving your name, please try again";

    /// <summary>Raised when the name is saved.</summary>
    public Channel? NameSet { get; set; }

    /// <summary>Shows the full-screen loading overlay.</summary>
    public Channel? ShowLoading { get; set; }

    /// <summary>Hides the loading overlays.</summary>
    public Channel? HideLoading { get; set; }

    /// <summary>Says what is wrong with the name.</summary>
    public Text? ErrorField { get; set; }

    /// <summary>Where the name is typed.</summary>
    public InputField? InputField { get; set; }

    /// <summary>Sends the name.</summary>
    public Button? SubmitButton { get; set; }

    /// <summary>The screen's own canvas group (taken at start).</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The backend client the name is saved with; set by the builder.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }

    /// <summary>Told the name the backend saved (the menu shows it).</summary>
    public Action<string>? Saved { get; set; }
    /// <summary>True while the screen is shown.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <summary>Shows the screen; the submit button's code-added handlers become the name submission.</summary>
    public void OnShowNameInput()
    {
        CanvasGroup ??= GetComponent<CanvasGroup>();
        CanvasGroup?.Show();
        if (SubmitButton != null)
        {
            SubmitButton.OnClick.RemoveAllListeners();
            SubmitButton.OnClick.AddListener(OnSubmit);
        }

        ScreenEvents.Opened(Runtime, ScreenEvents.NameInput);
        InputField?.Focus();
    }

    /// <summary>Checks the typed name's length (as typed, untrimmed) and sends it.</summary>
    public void OnSubmit()
    {
        string name = InputField?.Text ?? string.Empty;
        if (name.Length < MinLength || name.Length > MaxLength)
        {
            SetError(LengthMessage);
            return;
        }

        SendName(name);
    }

    /// <inheritdoc />
    protected override void Start() => CanvasGroup = GetComponent<CanvasGroup>();

    private void SendName(string name)
    {
        ShowLoading?.Raise();
        var backend = Backend;
        if (backend == null)
        {
            HideLoading?.Raise();
            ShowError(FailedMessage, _ => SendName(name));
            return;
        }

        backend.UpdateDisplayName(name, answer =>
        {
            if (IsDestroyed)
            {
                return;
            }

            Saved?.Invoke(answer.DisplayName);
            SetError(string.Empty);
            CanvasGroup?.Hide();
            NameSet?.Raise();
        }, error =>
        {
            if (IsDestroyed)
            {
                return;
            }

            HideLoading?.Raise();
            switch (error.Code)
            {
                case BackendError.NameNotAvailable:
                    SetError(TakenMessage);
                    break;
                case BackendError.ProfaneDisplayName:
                    SetError(ProfaneMessage);
                    break;
                default:
                    ShowError(FailedMessage, _ => SendName(name));
                    break;
            }
        });
    }

    private void SetError(string message)
    {
        if (ErrorField != null)
        {
            ErrorField.Value = message;
        }

        // The player mends the name at once: the keyboard goes back to the field (a click on Save took it).
        if (message.Length > 0 && IsShown)
        {
            InputField?.Focus();
        }
    }
}
