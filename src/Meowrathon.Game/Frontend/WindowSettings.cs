using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Frontend;

/// <summary>
/// The window's size and mode kept in the profile's settings: the window opens as the player left it, and every
/// change (resizing, F11, Alt+Enter) is kept as it happens.
/// </summary>
public static class WindowSettings
{
    /// <summary>Stored width of the window, in pixels.</summary>
    public const string WidthKey = "window_width";

    /// <summary>Stored height of the window, in pixels.</summary>
    public const string HeightKey = "window_height";

    /// <summary>Stored mode: 1 full screen, 0 a window.</summary>
    public const string FullscreenKey = "window_fullscreen";

    /// <summary>Sizes outside this range are not a window a player left (a damaged file): they are ignored.</summary>
    public const int MinSize = 200;

    /// <summary>Largest width or height taken from the settings.</summary>
    public const int MaxSize = 16384;

    /// <summary>The kept window, or null when none is kept (a first start) or what is kept is not a window.</summary>
    public static WindowState? Load(StoredSettings settings)
    {
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey))
        {
            return null;
        }

        int width = settings.GetInt(WidthKey), height = settings.GetInt(HeightKey);
        if (width is < MinSize or > MaxSize || height is < MinSize or > MaxSize)
        {
            return null;
        }

        return new WindowState(width, height, settings.GetInt(FullscreenKey) == 1);
    }

    /// <summary>Keeps <paramref name="state"/> (only what changed is written).</summary>
    public static void Save(StoredSettings settings, WindowState state)
    {
        Set(settings, WidthKey, state.Width);
        Set(settings, HeightKey, state.Height);
        Set(settings, FullscreenKey, state.Fullscreen ? 1 : 0);
    }

    /// <summary>Keeps every change of <paramref name="window"/> from now on.</summary>
    public static void Follow(StoredSettings settings, IGameWindow window) => window.StateChanged += state => Save(settings, state);

    private static void Set(StoredSettings settings, string key, int value)
    {
        if (!settings.HasKey(key) || settings.GetInt(key) != value)
        {
            settings.SetInt(key, value);
        }
    }
}
