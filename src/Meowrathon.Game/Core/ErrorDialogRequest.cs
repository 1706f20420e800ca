using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Core;

/// <summary>The one way an error dialog is asked for: the record as JSON in the error channel, the callbacks beside it, then a raise.</summary>
internal static class ErrorDialogRequest
{
    public static void Raise(
        GameEvent? errorDialog,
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

        var data = new ErrorManager.ErrorDialogData
        {
            Description = message ?? string.Empty,
            PositiveButtonText = positiveButtonText ?? string.Empty,
            NegativeButtonText = negativeButtonText ?? string.Empty,
        };
        errorDialog.SentString = EngineJson.ToJson(data);
        errorDialog.FirstCallback = positiveListener;
        errorDialog.SecondCallback = negativeListener;
        errorDialog.Raise();
    }
}
