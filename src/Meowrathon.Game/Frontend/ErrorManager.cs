using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Frontend;

/// <summary>
/// The error dialog every part of the game reports failures through: a description and two buttons, whose
/// actions and labels each new error sets again. The buttons' scene-set listeners (the click sound) stay.
/// </summary>
public sealed class ErrorManager : Component
{
    /// <summary>Label of the positive button when the error gives none.</summary>
    public const string DefaultPositiveLabel = "Retry";

    /// <summary>Label of the negative button when the error gives none.</summary>
    public const string DefaultNegativeLabel = "Cancel";

    /// <summary>The positive button; its label is a text on its own object.</summary>
    public Button? PositiveButton { get; set; }

    /// <summary>The negative button; its label is a text on its own object.</summary>
    public Button? NegativeButton { get; set; }

    /// <summary>The message.</summary>
    public Text? DescriptionText { get; set; }

    /// <summary>The dialog's canvas group.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    // Counts the errors shown, so a click can tell whether its callback raised a new one.
    private int _shown;

    /// <summary>True while the dialog is shown.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <summary>Shows the dialog for a request of the error channel.</summary>
    public void OnError(ErrorDialogRequest data)
    {
        _shown++;
        var positiveCallback = data.PositiveCallback;
        var negativeCallback = data.NegativeCallback;
        if (DescriptionText != null)
        {
            DescriptionText.Value = data.Description ?? string.Empty;
        }

        if (PositiveButton != null)
        {
            PositiveButton.OnClick.RemoveAllListeners();
            if (positiveCallback != null)
            {
                PositiveButton.OnClick.AddListener(() =>
                {
                    // A retry that fails at once raises its own dialog from inside the callback: that one stays up.
                    int shown = _shown;
                    positiveCallback(this);
                    if (shown == _shown)
                    {
                        Dismiss();
                    }
                });
            }
            else
            {
                PositiveButton.OnClick.AddListener(Dismiss);
            }

            SetLabel(PositiveButton, data.PositiveButtonText, DefaultPositiveLabel);
        }

        if (NegativeButton != null)
        {
            NegativeButton.OnClick.RemoveAllListeners();
            if (negativeCallback != null)
            {
                // The callback decides when the dialog goes away (it gets the dialog to dismiss it).
                NegativeButton.OnClick.AddListener(() => negativeCallback(this));
            }
            else
            {
                NegativeButton.OnClick.AddListener(Dismiss);
            }

            SetLabel(NegativeButton, data.NegativeButtonText, DefaultNegativeLabel);
        }

        if (CanvasGroup != null)
        {
            CanvasGroup.Show();
        }
    }

    /// <summary>Hides the dialog; its handlers stay until the next error replaces them.</summary>
    public void Dismiss()
    {
        if (CanvasGroup != null)
        {
            CanvasGroup.Hide();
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
