using Meowrathon.Engine;
using Meowrathon.Game.Core;

namespace Meowrathon.Game.Match;

/// <summary>Turns the jump control into the jump channel, and restarts the scene on request.</summary>
public sealed class InputManager : Component
{
    /// <summary>Raised on every press of the jump control.</summary>
    public GameEvent? jumpEvent;

    /// <summary>Raises <see cref="jumpEvent"/>.</summary>
    public void jump() => jumpEvent?.Raise();

    /// <summary>Loads the active scene again.</summary>
    public void restart() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName);
}
