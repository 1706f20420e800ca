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

    /// <summary>Error dialogs asked for: the request and its positive callback.</summary>
    public List<(ErrorDialogRequest Data, BaseComponent.GenericCallback? Retry)> Errors { get; } = new();

    /// <summary>Listens to <paramref name="channel"/>, noting each raise under the channel's name.</summary>
    public void Watch(Channel channel) => _root.Listen(channel, () =>
    {
        Raised.Add(channel.Name);
        Payloads.Add((channel.Name, 0, string.Empty));
    });

    /// <summary>Listens to <paramref name="channel"/>, noting each raise with the identity and text <paramref name="describe"/> reads from it.</summary>
    public void Watch<T>(Channel<T> channel, Func<T, (int ObjectId, string Text)>? describe = null) => _root.Listen(channel, payload =>
    {
        Raised.Add(channel.Name);
        var (id, text) = describe?.Invoke(payload) ?? (0, payload?.ToString() ?? string.Empty);
        Payloads.Add((channel.Name, id, text));
    });

    /// <summary>Listens to the error channel, noting each request and its positive callback.</summary>
    public void WatchErrors(Channel<ErrorDialogRequest> channel) => _root.Listen(channel, request =>
    {
        Raised.Add(channel.Name);
        Errors.Add((request, request.PositiveCallback));
    });

    public int Count(string name) => Raised.Count(r => r == name);

    /// <summary>Presses the positive button of the last error dialog.</summary>
    public void Retry() => Errors[^1].Retry!.Invoke(this);
}
