/*
 * Checks that window size and state survive a save and a reopening of the settings file, and that
 * unusable sizes load as null.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Tests.Frontend;

public sealed class WindowSettingsTests
{
    [Fact]
    public void The_window_is_kept_as_left_and_a_missing_or_damaged_size_opens_the_default()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("meow-window-").FullName, "settings.json");
        var settings = StoredSettings.Open(path, EngineLog.Detached);
        Assert.Null(WindowSettings.Load(settings));

        WindowSettings.Save(settings, new WindowState(1366, 768, true));
        // Opening the path anew makes the values come from the file, not from the instance that
        // saved them.
        Assert.Equal(new WindowState(1366, 768, true), WindowSettings.Load(StoredSettings.Open(path, EngineLog.Detached)));

        // Each pair spoils just one dimension, so one bad value is enough to reject both.
        foreach (var (w, h) in new[] { (0, 768), (1366, -5), (100000, 768) })
        {
            settings.SetInt(WindowSettings.WidthKey, w);
            settings.SetInt(WindowSettings.HeightKey, h);
            Assert.Null(WindowSettings.Load(settings));
        }
    }
}
