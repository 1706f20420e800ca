using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Scenes.MainMenu;

/// <summary>
/// F9 in the menu shows the loading overlay and, a moment later, the error dialog over it: a quick look at
/// both screens without a failing backend. Retry or Cancel closes both.
/// </summary>
public sealed class MenuDebugKeys : BaseComponent
{
    /// <summary>The channel that fades the loading overlay in.</summary>
    public GameEvent? ShowLoading { get; set; }

    /// <summary>The channel that hides the loading overlays.</summary>
    public GameEvent? HideLoading { get; set; }

    /// <inheritdoc />
    protected override void Update()
    {
        if (InputSystem.Of(Runtime).WasKeyPressed(Key.F9))
        {
            StopAllRoutines();
            StartRoutine(Demo());
        }
    }

    private IEnumerator Demo()
    {
        ShowLoading?.Raise();
        yield return new WaitForRealSeconds(0.8f);
        ShowError(
            "This is the error dialog, shown over the loading overlay.",
            positiveListener: _ => HideLoading?.Raise(),
            negativeListener: dialog =>
            {
                HideLoading?.Raise();
                (dialog as Frontend.ErrorManager)?.Dismiss();
            });
    }
}
