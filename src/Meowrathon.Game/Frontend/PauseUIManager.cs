using Meowrathon.Engine;
using Meowrathon.Game.Online;

namespace Meowrathon.Game.Frontend;

/// <summary>The pause menu of a match. Only a local-only (single-player) game stops its time; an online match goes on.</summary>
public sealed class PauseUIManager : Component
{
    /// <summary>The pause menu.</summary>
    public SceneObject? PauseMenu { get; set; }

    /// <summary>True while the pause menu is open.</summary>
    public bool IsOpen => PauseMenu is { ActiveSelf: true };

    /// <summary>Opens the pause menu (and freezes time when playing alone).</summary>
    public void OnMenuPressed()
    {
        if (IsLocalOnly)
        {
            Time.TimeScale = 0;
        }

        PauseMenu?.SetActive(true);
        ScreenEvents.Opened(Runtime, ScreenEvents.Pause);
    }

    /// <summary>Closes the pause menu (and lets time run again when playing alone).</summary>
    public void OnResumePressed()
    {
        if (IsLocalOnly)
        {
            Time.TimeScale = 1;
        }

        PauseMenu?.SetActive(false);
    }

    private static bool IsLocalOnly => GameNetworkManager.Singleton is { LocalOnly: true };
}
