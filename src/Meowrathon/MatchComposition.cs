using Meowrathon.Bots;
using Meowrathon.Engine;
using Meowrathon.Game.Platform.Adverts;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon;

/// <summary>
/// Everything a match needs in this process: the backend and relay (found or started here), the play
/// scene, the session manager, the advert service, the event lines, and for a match mode what starts it
/// and the bot that answers the result panel.
/// </summary>
internal sealed class MatchComposition : IDisposable
{
    private readonly ServiceConnection _services;
    private readonly Game.Online.GameNetworkManager _session;

    private MatchComposition(Runtime runtime, ProgramOptions options, MenuBot? menuBot)
    {
        _services = ServiceConnection.Open(options, runtime, DataFolders.Root());
        runtime.Scenes.Register(PlayScene.SceneName, PlayScene.Build);

        var session = _session = SessionServices.BuildNetworkSession(runtime, PlayScene.PlayerTemplate(runtime), _services.Relay.Host, _services.Relay.Port);
        AdvertServiceStandIn.Install(runtime, new AdvertServiceSettings
        {
            // Headless runs (bots, tests) do not sit through an advert unless they ask to.
            VideoSeconds = options.AdSeconds ?? (options.Headless ? 0 : 5),
            Mode = options.AdsMode,
        });
        SessionServices.BuildAdverts(runtime);
        EventBridges.Install(runtime, hosting: options.Host);

        // The menu bot presses the single-player mode itself; a host or a joiner starts once the bot has
        // signed in, or once a person has.
        if (options.PlaysMatch && !(options.SinglePlayer && menuBot != null))
        {
            Func<bool> ready = menuBot != null ? () => menuBot.Done : () => MainMenuReady.IsReady(runtime);
            runtime.AddService(new MatchStart(runtime, options, session, ready));
        }

        if (options.AfterMatch != null || options.ExitAfterMatch)
        {
            runtime.AddService(new AfterMatchBot(runtime, options.AfterMatch ?? AfterMatchChoice.Menu, options.ExitAfterMatch));
        }
    }

    /// <summary>Composes the match pieces of a run into <paramref name="runtime"/>.</summary>
    public static MatchComposition Install(Runtime runtime, ProgramOptions options, MenuBot? menuBot) => new(runtime, options, menuBot);

    /// <inheritdoc />
    public void Dispose()
    {
        // Leave properly, so the other player learns at once rather than after the connection times out.
        if (!_session.IsDestroyed)
        {
            _session.Disconnect();
        }

        _services.Dispose();
    }
}
