using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Frontend;

/// <summary>
/// The error dialog every part of the game reports failures through: a description and two buttons, whose
/// actions and labels each new error sets again. The buttons' scene-set listeners (the click sound) stay.
/// </summary>
public sealed partial class ErrorManager : Component
{
    /// <summary>Label of the positive button when the error gives none.</summary>
    public const string DefaultPositiveLabel = "Retry";

    /// <summary>Label of the negative button when the error gives none.</summary>
    public const string DefaultNegativeLabel = "Cancel";

    /// <summary>The positive button; its label is a text on its own object.</summary>
    public Button? positiveButton;

    /// <summary>The negative button; its label is a text on its own object.</summary>
    public Button? negativeButton;

    /// <summary>The message.</summary>
    public Text? descriptionText;

    /// <summary>The dialog's canvas group.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShown => canvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <summary>Shows the dialog for an error record (the error channel's text and two callbacks).</summary>
    public void OnError(string json, BaseComponent.GenericCallback? positiveCallback, BaseComponent.GenericCallback? negativeCallback)
    {
        if (!EngineJson.TryFromJson<ErrorDialogData>(json, out var data, out var error))
        {
            // Whatever arrived is still an error worth showing: show the text itself with the default buttons.
            LogWarning($"Error dialog data is not valid ({error}); showing it as text.");
            data = new ErrorDialogData { description = json ?? string.Empty };
        }

        if (descriptionText != null)
        {
            descriptionText.Value = data.description ?? string.Empty;
        }

        if (positiveButton != null)
        {
            positiveButton.OnClick.RemoveAllListeners();
            if (positiveCallback != null)
            {
                positiveButton.OnClick.AddListener(() =>
                {
                    positiveCallback(this);
                    Dismiss();
                });
            }
            else
            {
                positiveButton.OnClick.AddListener(Dismiss);
            }

            SetLabel(positiveButton, data.positiveButtonText, DefaultPositiveLabel);
        }

        if (negativeButton != null)
        {
            negativeButton.OnClick.RemoveAllListeners();
            if (negativeCallback != null)
            {
                // The callback decides when the dialog goes away (it gets the dialog to dismiss it).
                negativeButton.OnClick.AddListener(() => negativeCallback(this));
            }
            else
            {
                negativeButton.OnClick.AddListener(Dismiss);
            }

            SetLabel(negativeButton, data.negativeButtonText, DefaultNegativeLabel);
        }

        if (canvasGroup != null)
        {
            canvasGroup.Show();
        }
    }

    /// <summary>Hides the dialog; its handlers stay until the next error replaces them.</summary>
    public void Dismiss()
    {
        if (canvasGroup != null)
        {
            canvasGroup.Hide();
        }
    }

    private static void SetLabel(Button button, string? text, string fallback)
    {
        var label = button.GetComponent<Text>();
        if (label != null)
        {
            label.Value = string.IsNullOrEmpty(text) ? fallback : text;
        }
    }
}
