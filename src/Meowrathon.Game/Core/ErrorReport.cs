using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Core;

/// <summary>The one way an error dialog is asked for: the request on the error channel, or the log when there is no channel.</summary>
internal static class ErrorReport
{
    public static void Raise(
        Channel<ErrorDialogRequest>? errorDialog,
        Component owner,
        string message,
        BaseComponent.GenericCallback? positiveListener,
        BaseComponent.GenericCallback? negativeListener,
        string? positiveButtonText,
        string? negativeButtonText)
    {
        if (errorDialog == null)
        {
            // Nobody can see this error: keep it in the log rather than lose it.
            var log = owner.IsAttached ? owner.SceneObject.Runtime?.Log : null;
            (log ?? EngineLog.Detached).Error($"No error dialog channel on '{(owner.IsAttached ? owner.Name : owner.GetType().Name)}': {message}");
            return;
        }

        errorDialog.Raise(new ErrorDialogRequest(
            message ?? string.Empty,
            positiveButtonText ?? string.Empty,
            negativeButtonText ?? string.Empty,
            positiveListener,
            negativeListener));
    }
}
