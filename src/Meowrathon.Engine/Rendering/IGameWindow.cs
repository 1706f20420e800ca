namespace Meowrathon.Engine.Rendering;

/// <summary>
/// The game's window as a settings screen sees it: read and change full screen, and hear of every change the
/// player makes (F11, Alt+Enter, resizing the window) to keep it in the settings. Headless runs have none.
/// </summary>
public interface IGameWindow
{
    /// <summary>The window's size and mode now.</summary>
    WindowState State { get; }

    /// <summary>Raised on the main thread, between frames, when the size or mode changed.</summary>
    event Action<WindowState>? StateChanged;

    /// <summary>Asks for full screen (true) or the window (false); applied before the next frame.</summary>
    void SetFullscreen(bool fullscreen);
}
