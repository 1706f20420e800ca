using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Core;

/// <summary>Base of the game's screen and service components: puts an error dialog on screen through the error channel.</summary>
public abstract class BaseComponent : Component
{
    /// <summary>A callback with one argument: the dialog that was answered, or the kind of advert that rewarded.</summary>
    public delegate void GenericCallback(object argument);

    /// <summary>The error channel the error dialog listens on; set by the scene builder.</summary>
    internal GameEvent? ErrorDialog;

    /// <summary>
    /// Shows the error dialog with <paramref name="message"/>; the callbacks run when the player
    /// answers. Button texts left out make the dialog use its own captions.
    /// </summary>
    public void ShowError(
        string message,
        GenericCallback? positiveListener = null,
        GenericCallback? negativeListener = null,
        string? positiveButtonText = null,
        string? negativeButtonText = null)
        => ErrorDialogRequest.Raise(ErrorDialog, this, message, positiveListener, negativeListener, positiveButtonText, negativeButtonText);
}
