using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Tests.Core;

public class ShowErrorTests
{
    private sealed class Screen : BaseComponent;

    private sealed class NetScreen : BaseNetworkComponent;

    public static TheoryData<string?, string?, string, string> Texts => new()
    {
        { null, null, string.Empty, string.Empty },
        { "Retry", null, "Retry", string.Empty },
        { "Retry", "Quit \"now\"", "Retry", "Quit \"now\"" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Both_bases_raise_the_error_channel_with_the_message_the_captions_and_the_callbacks(string? positive, string? negative, string shownPositive, string shownNegative)
    {
        var rt = new Runtime();
        var errorDialog = new Channel<ErrorDialogRequest>("errorDialog");
        var received = new List<ErrorDialogRequest>();
        rt.Add(new SceneObject("dialog")).Listen(errorDialog, received.Add);

        var screen = rt.Add(new SceneObject("screen")).AddComponent(new Screen { ErrorDialog = errorDialog });
        var net = rt.Add(new SceneObject("net")).AddComponent(new NetScreen { ErrorDialog = errorDialog });
        var retried = new List<object>();
        BaseComponent.GenericCallback retry = retried.Add;

        screen.ShowError("No connection", retry, null, positive, negative);
        net.ShowError("No connection", null, retry, positive, negative);

        Assert.Equal(
            [
                new ErrorDialogRequest("No connection", shownPositive, shownNegative, retry, null),
                new ErrorDialogRequest("No connection", shownPositive, shownNegative, null, retry),
            ],
            received);
    }

    [Fact]
    public void Without_an_error_channel_the_message_goes_to_the_log_instead()
    {
        var lines = new List<string>();
        var log = new EngineLog();
        log.AddSink((_, line) => lines.Add(line));
        var rt = new Runtime(log);
        var screen = rt.Add(new SceneObject("screen")).AddComponent(new Screen());

        screen.ShowError("Store unavailable");

        Assert.Contains(lines, l => l.Contains("Store unavailable", StringComparison.Ordinal));
    }
}
