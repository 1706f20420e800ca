namespace Meowrathon.Engine.Audio;

/// <summary>
/// The audio engine of machines without a sound device and of headless runs: it keeps states and parameters
/// like the real one and remembers the last events posted, but plays nothing.
/// </summary>
public sealed class SilentAudioEngine : IAudioEngine
{
    private const int Remembered = 64;
    private readonly Dictionary<string, string> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly Queue<(string Event, SceneObject? Source)> _recent = new();

    /// <summary>Events posted so far.</summary>
    public long EventsPosted { get; private set; }

    /// <summary>The latest events posted (up to 64), oldest first.</summary>
    public IReadOnlyCollection<(string Event, SceneObject? Source)> RecentEvents => _recent;

    /// <inheritdoc />
    public void PostEvent(string eventName, SceneObject? source)
    {
        EventsPosted++;
        if (_recent.Count == Remembered)
        {
            _recent.Dequeue();
        }

        _recent.Enqueue((eventName, source));
    }

    /// <inheritdoc />
    public void SetState(string group, string state) => _states[group] = state;

    /// <inheritdoc />
    public string? GetState(string group) => _states.GetValueOrDefault(group);

    /// <inheritdoc />
    public void SetGameParameter(string name, float value) => _parameters[name] = Math.Clamp(value, 0, 100);

    /// <inheritdoc />
    public float GetGameParameter(string name) => _parameters.TryGetValue(name, out var v) ? v : 100;
}
