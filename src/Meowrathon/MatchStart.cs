using Meowrathon.Engine;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon;

/// <summary>
/// Starts the match a mode asks for, once the main menu is up and the profile is signed in: a local-only
/// host for --mode single, a relay host for --host, a client of the given host for --join.
/// </summary>
internal sealed class MatchStart : IDisposable
{
    private readonly Runtime _runtime;
    private readonly ProgramOptions _options;
    private readonly MyNetworkManager _session;
    private readonly Client _backend;
    private bool _menuLoaded;
    private bool _signedIn;
    private bool _started;

    public MatchStart(Runtime runtime, ProgramOptions options, MyNetworkManager session, Client backend)
    {
        _runtime = runtime;
        _options = options;
        _session = session;
        _backend = backend;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <inheritdoc />
    public void Dispose() => _runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(string scene)
    {
        if (scene != MainMenuScene.SceneName || _menuLoaded)
        {
            return;
        }

        _menuLoaded = true;
        SilentSignIn.Begin(_runtime, _backend, _ =>
        {
            _signedIn = true;
            StartIfReady();
        });
    }

    private void StartIfReady()
    {
        if (_started || !_menuLoaded || !_signedIn)
        {
            return;
        }

        _started = true;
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
