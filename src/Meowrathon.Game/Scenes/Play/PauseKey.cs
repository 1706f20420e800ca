using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The pause control (Escape, P, gamepad Start) opens the pause menu, like its button does, and closes it again.
/// While the menu is open, Escape and B are its own back (they press Resume), so a press that the menu already
/// answered this frame is not taken as a new pause.
/// </summary>
public sealed class PauseKey : Component
{
    /// <summary>The pause menu's manager.</summary>
    public PauseUIManager? Pause { get; set; }

    private bool _openBefore;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Pause == null)
        {
            return;
        }

        if (InputSystem.Of(Runtime).Actions.WasPressed(InputActions.Pause))
        {
            if (!_openBefore && !Pause.IsOpen)
            {
                Pause.OnMenuPressed();
            }
            else if (_openBefore && Pause.IsOpen)
            {
                Pause.OnResumePressed();
            }
        }

        _openBefore = Pause.IsOpen;
    }
}
