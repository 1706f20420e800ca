using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Match.Movement;

/// <summary>Turns the jump control into the jump channel, and restarts the scene on request.</summary>
public sealed class InputManager : Component
{
    /// <summary>Raised on every press of the jump control.</summary>
    public GameEvent? JumpEvent { get; set; }

    /// <summary>Raises <see cref="JumpEvent"/>.</summary>
    public void Jump() => JumpEvent?.Raise();

    /// <summary>Loads the active scene again.</summary>
    public void Restart() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName);
}
