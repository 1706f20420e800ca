namespace Meowrathon.Game.Core.Channels;

/// <summary>
/// A channel that carries one kind of payload, an immutable record: a raise hands the payload to every
/// registered listener, newest listener first. Listeners are the entries of <see cref="ChannelListener"/>
/// components, registered exactly while their component is enabled on an active object, so a disabled
/// or destroyed one hears nothing and one enabled again is the newest. Registering twice, or leaving
/// when not registered, changes nothing.
/// </summary>
/// <typeparam name="T">The payload record.</typeparam>
public sealed class Channel<T>
{
    private readonly ChannelListeners<Subscription> _listeners = new();

    /// <summary>A channel called <paramref name="name"/> (for the log and whoever reads the wiring).</summary>
    public Channel(string name) => Name = name;

    /// <summary>The channel's name.</summary>
    public string Name { get; }

    /// <summary>Listeners registered now.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>
    /// Hands <paramref name="payload"/> to every registered listener, the newest first, and returns when
    /// all have run. Re-entrant (a response may raise this channel again); a listener that leaves during the
    /// walk is not served if its turn had not come, and nobody is skipped or served twice; a response that
    /// throws ends the raise and the exception reaches the raiser.
    /// </summary>
    public void Raise(T payload)
    {
        int top = _listeners.BeginRaise();
        try
        {
            for (int i = top - 1; i >= 0; i--)
            {
                _listeners[i]?.Response(payload);
            }
        }
        finally
        {
            _listeners.EndRaise();
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"channel '{Name}'";

    internal void Register(Subscription listener) => _listeners.Add(listener);

    internal void Deregister(Subscription listener) => _listeners.Remove(listener);

    /// <summary>One response of a <see cref="ChannelListener"/> to this channel.</summary>
    internal sealed class Subscription(Channel<T> channel, Action<T> response) : ChannelListener.IEntry
    {
        public Action<T> Response { get; } = response;

        public void Register() => channel.Register(this);

        public void Deregister() => channel.Deregister(this);
    }
}
