using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>Escape opens and closes the pause menu, like its button does.</summary>
public sealed class PauseKey : Component
{
    /// <summary>The pause menu's manager.</summary>
    public PauseUIManager? Pause { get; set; }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Pause != null && InputSystem.Of(Runtime).WasKeyPressed(Key.Escape))
        {
            if (Pause.IsOpen)
            {
                Pause.OnResumePressed();
            }
            else
            {
                Pause.OnMenuPressed();
            }
        }
    }
}
