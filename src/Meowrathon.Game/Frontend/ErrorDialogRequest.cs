using Meowrathon.Game.Core;

namespace Meowrathon.Game.Frontend;

/// <summary>
/// What the error dialog is asked to show: the message, the captions of its two buttons (empty: the
/// dialog's own) and what each button does; a button without a callback closes the dialog.
/// </summary>
/// <param name="Description">The message.</param>
/// <param name="PositiveButtonText">Caption of the positive button.</param>
/// <param name="NegativeButtonText">Caption of the negative button.</param>
/// <param name="PositiveCallback">Runs when the positive button is pressed; the dialog then closes.</param>
/// <param name="NegativeCallback">Runs when the negative button is pressed; it gets the dialog, to close it when it likes.</param>
public sealed record ErrorDialogRequest(
    string Description,
    string PositiveButtonText = "",
    string NegativeButtonText = "",
    BaseComponent.GenericCallback? PositiveCallback = null,
    BaseComponent.GenericCallback? NegativeCallback = null);
