using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Net;

namespace Meowrathon.Game.Core;

/// <summary>
/// Base of the game's networked components: the same error dialog as <see cref="BaseComponent"/>,
/// and a retry budget for failing backend calls, each retried at once until the budget is spent.
/// </summary>
public abstract class BaseNetworkComponent : NetworkComponent
{
    /// <summary>The error channel the error dialog listens on; set by the scene builder.</summary>
    internal GameEvent? ErrorDialog;

    /// <summary>Most retries of a failing backend call; set by the scene builder.</summary>
    protected internal int RetryLimit { get; set; }

    /// <summary>Retries made so far; back to 0 on success and when giving up.</summary>
    protected internal int RetryCount { get; set; }

    /// <summary>Shows the error dialog with <paramref name="message"/>; see <see cref="BaseComponent.ShowError"/>.</summary>
    public void ShowError(
        string message,
        BaseComponent.GenericCallback? positiveListener = null,
        BaseComponent.GenericCallback? negativeListener = null,
        string? positiveButtonText = null,
        string? negativeButtonText = null)
        => ErrorDialogRequest.Raise(ErrorDialog, this, message, positiveListener, negativeListener, positiveButtonText, negativeButtonText);
}
