using Meowrathon.Engine;

namespace Meowrathon.Game.Core.Channels;

/// <summary>
/// The responses of one scene object to channels. Its entries are registered on their channels exactly
/// while this component is enabled on an active, live object: a disabled, inactive or destroyed listener
/// hears nothing, and one enabled again is registered anew as the newest. Entries are added by the scene
/// builders (<see cref="ChannelListening"/>); one added while the listener is registered joins at once.
/// </summary>
public sealed class ChannelListener : Component
{
    private readonly List<IEntry> _entries = new();
    private bool _registered;

    /// <summary>Answers <paramref name="channel"/> with <paramref name="response"/>.</summary>
    public void Add(Channel channel, Action response)
    {
        ArgumentNullException.ThrowIfNull(response);
        Add(channel.Announcements, _ => response());
    }

    /// <summary>Answers <paramref name="channel"/> with <paramref name="response"/>, which gets the payload.</summary>
    public void Add<T>(Channel<T> channel, Action<T> response) => Add(new Channel<T>.Subscription(channel, response ?? throw new ArgumentNullException(nameof(response))));

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _registered = true;
        foreach (var entry in _entries)
        {
            entry.Register();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _registered = false;
        foreach (var entry in _entries)
        {
            entry.Deregister();
        }
    }

    private void Add(IEntry entry)
    {
        _entries.Add(entry);
        if (_registered)
        {
            entry.Register();
        }
    }

    /// <summary>An entry: one response to one channel.</summary>
    internal interface IEntry
    {
        void Register();

        void Deregister();
    }
}
