using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Tests.Session;

/// <summary>Listens on channels of a runtime and records every raise, with the error dialog's records and callbacks.</summary>
internal sealed class ChannelProbe
{
    private readonly Runtime _runtime;
    private readonly SceneObject _root;
    private readonly Dictionary<string, GameEvent> _heard = new();

    public ChannelProbe(Runtime runtime)
    {
        _runtime = runtime;
        _root = new SceneObject("ChannelProbe");
        _root.DontDestroyOnLoad();
        runtime.Add(_root);
    }

    /// <summary>Names of the raised channels, in order.</summary>
    public List<string> Raised { get; } = new();

    /// <summary>Every raise with the channel's identity and text slots as they were.</summary>
    public List<(string Name, int ObjectId, string Text)> Payloads { get; } = new();

    /// <summary>Error dialogs asked for: the record and its positive callback.</summary>
    public List<(ErrorManager.ErrorDialogData Data, BaseComponent.GenericCallback? Retry)> Errors { get; } = new();

    /// <summary>The channel asset <paramref name="name"/>, listened to.</summary>
    public GameEvent Channel(string name)
    {
        if (_heard.TryGetValue(name, out var known))
        {
            return known;
        }

        var channel = _runtime.Assets.GetOrCreate<GameEvent>(name);
        _heard[name] = channel;

        var entry = new EventAndResponse { Name = name, GameEvent = channel };
        if (name == "errorDialog")
        {
            entry.ResponseForSentStringAndCallbacks.AddListener((json, retry, _) =>
            {
                Raised.Add(name);
                Errors.Add((EngineJson.FromJson<ErrorManager.ErrorDialogData>(json), retry));
            });
        }
        else
        {
            entry.Response.AddListener(() =>
            {
                Raised.Add(name);
                Payloads.Add((name, channel.ObjectId, channel.SentString));
            });
        }

        var listener = new EventListener();
        listener.EventAndResponses.Add(entry);
        _root.AddComponent(listener);
        return channel;
    }

    public int Count(string name) => Raised.Count(r => r == name);

    /// <summary>Presses the positive button of the last error dialog.</summary>
    public void Retry() => Errors[^1].Retry!.Invoke(this);
}
