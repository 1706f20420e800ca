namespace Meowrathon.Engine.Audio;

/// <summary>Names the audio engine itself understands.</summary>
public static class AudioNames
{
    /// <summary>The state group whose state chooses the music.</summary>
    public const string LevelGroup = "Level";

    /// <summary>Music volume, 0 to 100.</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>Sound-effect volume, 0 to 100.</summary>
    public const string SoundsVolume = "SoundsVolume";
}
