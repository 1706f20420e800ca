using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes;

namespace Meowrathon;

/// <summary>
/// Starts the match a mode asks for once the program may (the menu bot has signed in, or a person has signed in
/// and passed the gates): a local-only host for --mode single, a relay host for --host, a client of the given
/// host for --join.
/// </summary>
internal sealed class MatchStart : IFrameService
{
    private readonly Runtime _runtime;
    private readonly ProgramOptions _options;
    private readonly MyNetworkManager _session;
    private readonly Func<bool> _ready;
    private bool _started;

    public MatchStart(Runtime runtime, ProgramOptions options, MyNetworkManager session, Func<bool> ready)
    {
        _runtime = runtime;
        _options = options;
        _session = session;
        _ready = ready;
    }

    /// <inheritdoc />
    public void EarlyUpdate()
    {
    }

    /// <inheritdoc />
    public void LateFrame()
    {
        if (_started || _runtime.Scenes.ActiveSceneName != MainMenuScene.SceneName || !GameBackend.IsLoggedIn(_runtime) || !_ready())
        {
            return;
        }

        _started = true;
        _runtime.RemoveService(this);
        if (_options.SinglePlayer)
        {
            _runtime.Log.Info("Starting a single-player match");
            _session.StartHostLANOnly();
        }
        else if (_options.Host)
        {
            _runtime.Log.Info($"Hosting a match through the relay at {_session.RelayAddress}:{_session.RelayPort}");
            _session.StartHost();
        }
        else if (_options.Join is { } host)
        {
            _runtime.Log.Info($"Joining the match at {host}");
            _session.NetworkAddress = host.Host;
            _session.NetworkPort = host.Port;
            _session.StartClient();
        }
    }
}
