namespace Meowrathon.Engine.Audio;

/// <summary>Finds a runtime's audio engine.</summary>
public static class AudioEngine
{
    /// <summary>The installed audio engine; a silent one is installed when there is none (headless runs).</summary>
    public static IAudioEngine Of(Runtime runtime) => runtime.Modules.Audio;
}
