using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon;

/// <summary>
/// Starts the match a mode asks for once the program may (the menu bot has signed in, or a person has signed in
/// and passed the gates): a local-only host for --mode single, a relay host for --host, a client of the given
/// host for --join.
/// </summary>
internal sealed class MatchStart : IFrameService
{
    private readonly Runtime _runtime;
    private readonly GameServices _game;
    private readonly ProgramOptions _options;
    private readonly GameNetworkManager _session;
    private readonly Func<bool> _ready;
    private bool _started;
    private bool _joining;
    private bool _hosting;
    private bool _hostSeen;

    public MatchStart(GameServices game, ProgramOptions options, GameNetworkManager session, Func<bool> ready)
    {
        _game = game;
        _runtime = game.Runtime;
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
        if (_joining)
        {
            WatchTheJoin();
            return;
        }

        if (_hosting)
        {
            WatchTheHost();
            return;
        }

        if (_started || _runtime.Scenes.ActiveSceneName != MainMenuScene.SceneName || !_game.IsLoggedIn || !_ready())
        {
            return;
        }

        _started = true;
        if (_options.SinglePlayer)
        {
            _runtime.RemoveService(this);
            _runtime.Log.Info("Starting a single-player match");
            _session.StartHostLANOnly();
        }
        else if (_options.Host)
        {
            _runtime.Log.Info("Hosting a match");
            // Nobody could join a local-only fall-back: a refused allocation is an error here.
            _session.FallBackToLocalOnly = false;
            if (_game.Relays != null)
            {
                _game.Relays.StartHost(_session, () => true);
            }
            else
            {
                _session.StartHost();
            }

            _hosting = true;
        }
        else if (_options.Join is { } host)
        {
            _runtime.Log.Info($"Joining the match at {host}");
            _session.NetworkAddress = host.Host;
            _session.NetworkPort = host.Port;
            _session.StartClient();
            _joining = true;
        }
    }

    /// <summary>A host that stops before the play scene came (the relay refused it) has no match to play.</summary>
    private void WatchTheHost()
    {
        if (_runtime.Scenes.ActiveSceneName == PlayScene.SceneName)
        {
            _hosting = false;
            _runtime.RemoveService(this);
            return;
        }

        if (_session.IsServerActive)
        {
            _hostSeen = true;
            return;
        }

        if (!_hostSeen)
        {
            // The relay to host through is still being chosen.
            return;
        }

        // The session has put up the dialog with the reason.
        _hosting = false;
        _runtime.RemoveService(this);
        _runtime.Log.Error("Hosting ended before a match began" + (_session.LastAllocationFailure is { } f ? ": " + f.Message : "."));
        if (_options.ExitAfterMatch)
        {
            _runtime.Quit(ExitCodes.MatchFailed);
        }
    }

    /// <summary>A join that ends before the play scene came is a match that could not be played: say so.</summary>
    private void WatchTheJoin()
    {
        if (_runtime.Scenes.ActiveSceneName == PlayScene.SceneName)
        {
            _joining = false;
            _runtime.RemoveService(this);
            return;
        }

        if (_session.IsClientActive)
        {
            return;
        }

        _joining = false;
        _runtime.RemoveService(this);
        string message = $"Could not join the match at {_options.Join}. Please check the address and try again.";
        _runtime.Log.Error(message);
        _game.Channels.Frontend.ErrorDialog.Raise(new ErrorDialogRequest(message));
        if (_options.ExitAfterMatch)
        {
            _runtime.Quit(ExitCodes.MatchFailed);
        }
    }
}
