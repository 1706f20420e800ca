/*
 * Checks that ShowError works alike on BaseComponent and BaseNetworkComponent. With an error
 * channel set, the texts travel as one JSON string beside the two callbacks; without one, the
 * message goes to the log. A listener on the channel collects what arrives, and the tests compare
 * it exactly.
 */
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Tests.Core;

public class ShowErrorTests
{
    /// <summary>
    /// Adds nothing to its base, as does the class below, so what the tests see comes from the
    /// bases alone.
    /// </summary>
    private sealed class Screen : BaseComponent;

    private sealed class NetScreen : BaseNetworkComponent;

    public static TheoryData<string?, string?, string> Texts => new()
    {
        { null, null, """{"description":"No connection","positiveButtonText":"","negativeButtonText":""}""" },
        { "Retry", null, """{"description":"No connection","positiveButtonText":"Retry","negativeButtonText":""}""" },
        { "Retry", "Quit \"now\"", """{"description":"No connection","positiveButtonText":"Retry","negativeButtonText":"Quit \"now\""}""" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Both_bases_raise_the_error_channel_with_the_dialog_record_and_the_callbacks(string? positive, string? negative, string json)
    {
        var rt = new Runtime();
        var errorDialog = new GameEvent { Name = "errorDialog" };
        var received = new List<(string Json, BaseComponent.GenericCallback? First, BaseComponent.GenericCallback? Second)>();
        var entry = new EventAndResponse { GameEvent = errorDialog };
        entry.ResponseForSentStringAndCallbacks.AddListener((s, a, b) => received.Add((s, a, b)));
        var dialog = new EventListener();
        dialog.EventAndResponses.Add(entry);
        rt.Add(new SceneObject("dialog")).AddComponent(dialog);

        var screen = rt.Add(new SceneObject("screen")).AddComponent(new Screen { ErrorDialog = errorDialog });
        var net = rt.Add(new SceneObject("net")).AddComponent(new NetScreen { ErrorDialog = errorDialog });
        var retried = new List<object>();
        BaseComponent.GenericCallback retry = retried.Add;

        // The two calls pass the callback in opposite places, so a base that swapped or dropped
        // one would be caught.
        screen.ShowError("No connection", retry, null, positive, negative);
        net.ShowError("No connection", null, retry, positive, negative);

        Assert.Equal(2, received.Count);
        Assert.All(received, r => Assert.Equal(json, r.Json));
        // The very same delegate must arrive, not a wrapper around it.
        Assert.Same(retry, received[0].First);
        Assert.Null(received[0].Second);
        Assert.Null(received[1].First);
        Assert.Same(retry, received[1].Second);
    }

    [Fact]
    public void Without_an_error_channel_the_message_goes_to_the_log_instead()
    {
        var lines = new List<string>();
        var log = new EngineLog();
        log.AddSink((_, line) => lines.Add(line));
        var rt = new Runtime(log);
        // ErrorDialog stays null here, which is what sends the message to the log.
        var screen = rt.Add(new SceneObject("screen")).AddComponent(new Screen());

        screen.ShowError("Store unavailable");

        Assert.Contains(lines, l => l.Contains("Store unavailable", StringComparison.Ordinal));
    }
}
