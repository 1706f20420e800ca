using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Platform;

namespace Meowrathon.Game.Account.SignIn;

/// <summary>The sign-in service's own dialog: the player types the name of the account to sign in with, or cancels.</summary>
public sealed class SignInDialog : Component, ISignInPrompt
{
    /// <summary>Shown when the player signs in without typing a name.</summary>
    public const string EmptyNameMessage = "Type the name of your account";

    /// <summary>The dialog's canvas group.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>Where the account name is typed.</summary>
    public InputField? AccountField { get; set; }

    /// <summary>Signs in with the typed name.</summary>
    public Button? SignInButton { get; set; }

    /// <summary>Closes the dialog without signing in.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Says what is wrong with the typed name.</summary>
    public Text? ErrorText { get; set; }

    private Action<string>? _onAccount;
    private Action? _onCancel;

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <inheritdoc />
    public void Ask(Action<string> onAccount, Action onCancel)
    {
        // A second question replaces the first; the first is answered as cancelled so nobody waits forever.
        var previous = _onCancel;
        _onAccount = onAccount;
        _onCancel = onCancel;
        previous?.Invoke();

        if (AccountField != null)
        {
            AccountField.Text = string.Empty;
        }

        if (ErrorText != null)
        {
            ErrorText.Value = string.Empty;
        }

        CanvasGroup?.Show();
        ScreenEvents.Opened(Runtime, ScreenEvents.SignIn);
        AccountField?.Focus();
    }

    /// <summary>The sign-in button (and Enter in the field): answers with the typed name unless it is blank.</summary>
    public void OnSignIn()
    {
        string name = AccountField?.Text.Trim() ?? string.Empty;
        if (name.Length == 0)
        {
            if (ErrorText != null)
            {
                ErrorText.Value = EmptyNameMessage;
            }

            return;
        }

        var answer = _onAccount;
        Close();
        answer?.Invoke(name);
    }

    /// <summary>The cancel button: answers as cancelled.</summary>
    public void OnCancel()
    {
        var answer = _onCancel;
        Close();
        answer?.Invoke();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        SignInButton?.OnClick.AddListener(OnSignIn);
        CancelButton?.OnClick.AddListener(OnCancel);
        AccountField?.OnSubmit.AddListener(_ => OnSignIn());
    }

    private void Close()
    {
        _onAccount = null;
        _onCancel = null;
        CanvasGroup?.Hide();
    }
}
