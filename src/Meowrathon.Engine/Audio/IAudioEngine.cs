namespace Meowrathon.Engine.Audio;

/// <summary>
/// The game's sound: named sound events posted on objects, state groups that choose the music ("Level"), and
/// game parameters such as "MusicVolume" and "SoundsVolume" (0 to 100).
/// </summary>
public interface IAudioEngine
{
    /// <summary>Plays the sound of <paramref name="eventName"/>, emitted by <paramref name="source"/> (may be null).</summary>
    void PostEvent(string eventName, SceneObject? source);

    /// <summary>Sets a state group to a state (the "Level" group picks the music that loops).</summary>
    void SetState(string group, string state);

    /// <summary>The current state of a group, or null when never set.</summary>
    string? GetState(string group);

    /// <summary>Sets a game parameter; volumes run from 0 (silent) to 100 (full).</summary>
    void SetGameParameter(string name, float value);

    /// <summary>A game parameter's value (100 for volumes never set).</summary>
    float GetGameParameter(string name);
}
