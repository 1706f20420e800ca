using Meowrathon.Engine;

namespace Meowrathon.Game.Core.Channels;

/// <summary>How scene builders make an object answer a channel: through the object's <see cref="ChannelListener"/>, added when it has none.</summary>
public static class ChannelListening
{
    /// <summary>Makes <paramref name="response"/> answer <paramref name="channel"/> while <paramref name="obj"/> is active.</summary>
    public static void Listen(this SceneObject obj, Channel channel, Action response) => ListenerOf(obj).Add(channel, response);

    /// <summary>Makes <paramref name="response"/> answer <paramref name="channel"/> with its payload while <paramref name="obj"/> is active.</summary>
    public static void Listen<T>(this SceneObject obj, Channel<T> channel, Action<T> response) => ListenerOf(obj).Add(channel, response);

    private static ChannelListener ListenerOf(SceneObject obj) => obj.GetComponent<ChannelListener>() ?? obj.AddComponent<ChannelListener>();
}
