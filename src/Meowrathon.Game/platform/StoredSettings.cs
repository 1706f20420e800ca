using Meowrathon.Engine;

namespace Meowrathon.Game.Platform;

/// <summary>Finds a runtime's stored settings.</summary>
public static class StoredSettings
{
    /// <summary>The installed settings; settings that last only for the run are installed when there are none.</summary>
    public static IStoredSettings Of(Runtime runtime)
    {
        var settings = runtime.Modules.Find<IStoredSettings>();
        if (settings == null)
        {
            settings = new MemorySettings();
            runtime.Modules.Set(settings);
        }

        return settings;
    }
}
