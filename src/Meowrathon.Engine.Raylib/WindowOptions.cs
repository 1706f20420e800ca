using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>Width of the window in pixels (its windowed size when it opens full screen).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the window in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Opens full screen (a borderless window the size of the monitor).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Smallest width the player can resize the window to.</summary>
    public int MinWidth { get; init; } = 640;

    /// <summary>Smallest height the player can resize the window to.</summary>
    public int MinHeight { get; init; } = 360;

    /// <summary>The options that open the window as <paramref name="state"/> tells (a size kept in the settings).</summary>
    public WindowOptions With(WindowState state) => this with { Width = state.Width, Height = state.Height, Fullscreen = state.Fullscreen };

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Meowrathon";

    /// <summary>Frame-rate cap given to the runtime at start (0: uncapped); null keeps the runtime's own <see cref="Runtime.TargetFrameRate"/>.</summary>
    public int? TargetFrameRate { get; init; }

    /// <summary>Waits for the display's refresh (off: the target frame rate alone paces the loop).</summary>
    public bool VSync { get; init; }

    /// <summary>Lets the player resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Ends the loop after this many frames (0: run until closed or quit).</summary>
    public long MaxFrames { get; init; }

    /// <summary>Saves a PNG of the frame drawn after <see cref="ScreenshotAfterSeconds"/> to this path.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Real seconds after start at which <see cref="ScreenshotPath"/> is taken.</summary>
    public double ScreenshotAfterSeconds { get; init; } = 1;

    /// <summary>Writes raylib's own log lines (they go to standard output, so they are off by default).</summary>
    public bool RaylibLog { get; init; }

    /// <summary>Opens the sound device when one exists (otherwise the game stays silent).</summary>
    public bool Audio { get; init; } = true;
}
