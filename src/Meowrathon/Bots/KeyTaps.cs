using Meowrathon.Engine.Input;

namespace Meowrathon.Bots;

/// <summary>
/// Keys a bot taps: each is down from the next frame and let go the frame after, so that the next tap is a
/// new press, and taps of several keys in one frame arrive together.
/// </summary>
internal sealed class KeyTaps : IInputSource
{
    private readonly List<InputEvent> _pending = new();
    private readonly List<Key> _held = new();

    /// <summary>Presses <paramref name="key"/> for one frame.</summary>
    public void Tap(Key key)
    {
        _pending.Add(InputEvent.Down(key));
        _held.Add(key);
    }

    /// <summary>Lets go of the keys tapped last frame; called once a frame before the bot taps again.</summary>
    public void LetGo()
    {
        foreach (var key in _held)
        {
            _pending.Add(InputEvent.Up(key));
        }

        _held.Clear();
    }

    /// <inheritdoc />
    public void Poll(List<InputEvent> events)
    {
        events.AddRange(_pending);
        _pending.Clear();
    }
}
