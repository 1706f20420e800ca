namespace Meowrathon.Engine.Rendering;

/// <summary>
/// How the game window is shown: its windowed size (kept while it is full screen, so leaving full screen
/// returns to it) and whether it fills the screen. A game keeps it in its settings and opens the window with it.
/// </summary>
public readonly record struct WindowState(int Width, int Height, bool Fullscreen);
