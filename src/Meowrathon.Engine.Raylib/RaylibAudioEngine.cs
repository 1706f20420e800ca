using Meowrathon.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device: each sound event plays its WAV at the "SoundsVolume", and the "Level"
/// state loops its music at the "MusicVolume". Created only when a sound device opens.
/// </summary>
public sealed class RaylibAudioEngine : IAudioEngine, IFrameService, IDisposable
{
    private readonly SoundIndex _index;
    private readonly EngineLog _log;
    private const int MusicBufferSamples = 4096;

    private readonly SilentAudioEngine _state = new();
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private Music? _music;
    private string? _musicState;

    private RaylibAudioEngine(SoundIndex index, EngineLog log)
    {
        _index = index;
        _log = log;
    }

    /// <summary>Opens the sound device; null when none opens (no sound card), so the caller keeps silent audio.</summary>
    public static RaylibAudioEngine? TryCreate(SoundIndex index, EngineLog log)
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
            log.Info("No sound device: the game runs silent.");
            return null;
        }

        // Music streams are refilled once a frame. By default their two buffers hold one device period each
        // (about 20 ms in all), so a frame late by a few milliseconds on a busy machine left a gap of silence in
        // the music; two buffers of 4096 samples (about 190 ms at 44.1 kHz) ride out such frames. Effects are
        // whole sounds, not streams, and keep their timing.
        RL.SetAudioStreamBufferSizeDefault(MusicBufferSamples);
        return new RaylibAudioEngine(index, log);
    }

    /// <inheritdoc />
    public void PostEvent(string eventName, SceneObject? source)
    {
        _state.PostEvent(eventName, source);
        if (!_sounds.TryGetValue(eventName, out var sound))
        {
            sound = _index.Events.TryGetValue(eventName, out var file) && File.Exists(file) ? RL.LoadSound(file) : null;
            _sounds[eventName] = sound;
            if (sound == null)
            {
                _log.Warning($"No sound for event '{eventName}'.");
            }
        }

        if (sound is { } s)
        {
            RL.SetSoundVolume(s, GetGameParameter(AudioNames.SoundsVolume) / 100f);
            RL.PlaySound(s);
        }
    }

    /// <inheritdoc />
    public void SetState(string group, string state)
    {
        _state.SetState(group, state);
        if (group == AudioNames.LevelGroup && state != _musicState)
        {
            PlayMusic(state);
        }
    }

    /// <inheritdoc />
    public string? GetState(string group) => _state.GetState(group);

    /// <inheritdoc />
    public void SetGameParameter(string name, float value)
    {
        _state.SetGameParameter(name, value);
        if (name == AudioNames.MusicVolume && _music is { } m)
        {
            RL.SetMusicVolume(m, GetGameParameter(AudioNames.MusicVolume) / 100f);
        }
    }

    /// <inheritdoc />
    public float GetGameParameter(string name) => _state.GetGameParameter(name);

    /// <inheritdoc />
    public void EarlyUpdate()
    {
        if (_music is { } m)
        {
            RL.UpdateMusicStream(m);
        }
    }

    /// <inheritdoc />
    public void LateFrame()
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
        StopMusic();
        foreach (var s in _sounds.Values)
        {
            if (s is { } sound)
            {
                RL.UnloadSound(sound);
            }
        }

        _sounds.Clear();
        RL.CloseAudioDevice();
    }

    private void PlayMusic(string state)
    {
        StopMusic();
        _musicState = state;
        if (!_index.Music.TryGetValue(state, out var file) || !File.Exists(file))
        {
            return;
        }

        var music = RL.LoadMusicStream(file);
        music.Looping = true;
        RL.SetMusicVolume(music, GetGameParameter(AudioNames.MusicVolume) / 100f);
        RL.PlayMusicStream(music);
        _music = music;
    }

    private void StopMusic()
    {
        if (_music is { } m)
        {
            RL.StopMusicStream(m);
            RL.UnloadMusicStream(m);
            _music = null;
        }
    }
}
