using Meowrathon.Engine;

namespace Meowrathon.Game.Core.Channels;

/// <summary>
/// How scene builders (and the program) wire a channel to its responses in code: the channel asset by name, and
/// one entry of an object's <see cref="EventListener"/> per channel, to which the responses are added.
/// </summary>
public static class ChannelWiring
{
    /// <summary>The channel asset named <paramref name="name"/>, created the first time it is asked for.</summary>
    public static GameEvent Channel(this Runtime runtime, string name) => runtime.Assets.GetOrCreate<GameEvent>(name);

    /// <summary>The object's listener, added when it has none yet.</summary>
    public static EventListener Listener(this SceneObject obj) => obj.GetComponent<EventListener>() ?? obj.AddComponent<EventListener>();

    /// <summary>A new entry of <paramref name="listener"/> answering <paramref name="channel"/>; its responses are the caller's to add.</summary>
    public static EventAndResponse On(this EventListener listener, Runtime runtime, string channel)
    {
        var entry = new EventAndResponse { Name = channel, GameEvent = runtime.Channel(channel) };
        listener.EventAndResponses.Add(entry);
        return entry;
    }

    /// <summary>A new entry of <paramref name="listener"/> answering <paramref name="channel"/>, handed to <paramref name="bind"/> for its responses.</summary>
    public static void On(this EventListener listener, Runtime runtime, string channel, Action<EventAndResponse> bind) => bind(listener.On(runtime, channel));

    /// <summary>Makes <paramref name="response"/> answer <paramref name="channel"/> through the object's listener.</summary>
    public static void Listen(this SceneObject obj, Runtime runtime, string channel, Action response) =>
        obj.Listener().On(runtime, channel).Response.AddListener(response);

    /// <summary>Makes <paramref name="response"/> answer <paramref name="channel"/> with its text payload.</summary>
    public static void Listen(this SceneObject obj, Runtime runtime, string channel, Action<string> response) =>
        obj.Listener().On(runtime, channel).ResponseForSentString.AddListener(response);
}
