using System.Reflection;
using System.Runtime.InteropServices;
using Meowrathon.Bots;
using Meowrathon.Engine;
using Meowrathon.Engine.Raylib;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon;

/// <summary>
/// One run of the game: composes the engine, the platform pieces and the game's scenes for the
/// chosen options, then drives the frame loop until something ends it.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly ProgramOptions _options;
    private readonly EngineLog _log;
    private readonly LogFileSink? _logFile;
    private readonly EventStream _events;
    private readonly Runtime _runtime;
    private readonly RunLimits _limits;
    private readonly MatchComposition _match;
    private readonly GameServices _game;
    private readonly List<PosixSignalRegistration> _signals = new();
    private int _exitWritten;

    private GameSession(ProgramOptions options)
    {
        _options = options;
        _events = options.Events ? EventStream.Over(StandardOutput.ReserveForEvents()) : EventStream.Disabled;

        var folders = DataFolders.For(options.Profile);
        _log = new EngineLog();
        _log.AddSink(LogFileSink.StandardError());
        _logFile = LogFileSink.Open(folders.LogFile, out string? logError);
        if (_logFile != null)
        {
            _log.AddSink(_logFile.Write);
        }
        else
        {
            _log.Warning($"No log file at {folders.LogFile}: {logError}");
        }

        _runtime = new Runtime(_log)
        {
            Events = _events,
            App = new AppEnvironment
            {
                Version = ApplicationVersion(),
                Platform = options.Platform ?? AppEnvironment.CurrentPlatform(),
                DeviceUniqueIdentifier = DeviceIdentity.LoadOrCreate(folders.DeviceIdFile, _log),
                ProfileName = options.Profile,
            },
            StoredSettings = StoredSettings.Open(folders.SettingsFile, _log),
        };
        // A headless run (a bot, a test) must never start a browser; it notes the address instead.
        _runtime.App.UrlOpener = options.Headless ? new NotedUrlOpener(_log, _events) : new SystemUrlOpener(_log);
        PhysicsWorld.Install(_runtime, GameLayers.Configure(new PhysicsSettings()));
        _limits = new RunLimits(_runtime, options.Frames, options.TimeoutSeconds, HardExit);
        _runtime.AddService(_limits);

        // The backend and relay (found, or started here) come first: the game's parts are handed their clients.
        var services = ServiceConnection.Open(options, _runtime, DataFolders.Root());
        var game = _game = new GameServices(_runtime)
        {
            Backend = services.Backend,
            PlatformServices = services.Platform,
            Outbox = Meowrathon.Game.Account.Profile.BookingOutbox.Open(Path.Combine(folders.ProfileFolder, Meowrathon.Game.Account.Profile.BookingOutbox.FileName), _log),
        };
        var storeBot = StoreComposition.Install(game, options, folders);
        var menuBot = AccountComposition.Install(game, options);
        if (menuBot != null && storeBot != null)
        {
            // The bot shops first, then plays.
            menuBot.BeforeGoal = proceed => storeBot.Begin(proceed);
        }

        MatchBot.Install(game, options);
        RegisterScenes(game);
        _match = MatchComposition.Install(game, options, services, menuBot);
        _runtime.Scenes.SceneLoaded += name => _events.Write("scene", new { name });
        ListenForStopSignals();
    }

    /// <summary>Composes a session for <paramref name="options"/>.</summary>
    public static GameSession Create(ProgramOptions options) => new(options);

    /// <summary>Runs until the game quits, the frame limit is reached or the time runs out; returns the exit code.</summary>
    public int Run()
    {
        int code;
        try
        {
            _log.Info($"Meowrathon starting (profile '{_options.Profile}', {(_options.Headless ? "headless" : "window")})");
            _events.Write("started", new { profile = _options.Profile, headless = _options.Headless, platform = _runtime.App.Platform, version = _runtime.App.Version });
            code = _options.Headless ? RunHeadless() : RunWindow();
        }
        catch (Exception e)
        {
            _log.Exception(e);
            code = 1;
        }

        WriteExit(code);
        return code;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var s in _signals)
        {
            s.Dispose();
        }

        _limits.Dispose();
        _match.Dispose();
        _events.Dispose();
        _logFile?.Dispose();
    }

    private static string ApplicationVersion()
    {
        string? version = typeof(GameSession).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // The build may append "+commit"; the version gate compares the numbers only.
        return version?.Split('+')[0] ?? "0.0.0";
    }

    private static void RegisterScenes(GameServices game)
    {
        game.Runtime.Scenes.Register(MainMenuScene.SceneName, scene => MainMenuScene.Build(scene, game));
    }

    private int RunHeadless()
    {
        // Sprite sizes and sheets matter to the game logic even where nothing is drawn.
        AssetLibrary.Install(_runtime);
        _runtime.Scenes.LoadScene(MainMenuScene.SceneName);
        return new HeadlessRunner(_runtime).Run();
    }

    private int RunWindow()
    {
        // Without a display the window library crashes the process outright; say so and stop instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            _log.Error("No display to open the window on (DISPLAY is not set). Run with --headless on a machine without a display.");
            return ExitCodes.Failure;
        }

        // The window opens as the player left it, and keeps every change in the profile's settings.
        var settings = _runtime.StoredSettings;
        var window = new WindowRunner(WindowSettings.Load(settings) is { } kept ? new WindowOptions().With(kept) : new WindowOptions());
        WindowSettings.Follow(settings, window);
        _game.Window = window;
        if (_options.MatchScreenshot is { } picture)
        {
            TakeMatchScreenshot(window, picture);
        }
        bool opened = false;
        window.Ready += runtime =>
        {
            opened = true;
            runtime.Scenes.LoadScene(MainMenuScene.SceneName);
        };
        try
        {
            return window.Run(_runtime);
        }
        catch (Exception e) when (!opened && e is InvalidOperationException or DllNotFoundException)
        {
            _log.Error($"The window cannot be opened: {e.Message} Run with --headless on a machine without a display.");
            return ExitCodes.Failure;
        }
    }

    /// <summary>A few seconds into the first match, saves the window's picture to <paramref name="path"/> and ends the run.</summary>
    private void TakeMatchScreenshot(WindowRunner window, string path)
    {
        bool asked = false;
        _runtime.Scenes.SceneLoaded += name =>
        {
            if (name != PlayScene.SceneName || asked)
            {
                return;
            }

            asked = true;
            _ = Task.Delay(TimeSpan.FromSeconds(ProgramOptions.MatchScreenshotSeconds)).ContinueWith(_ => _runtime.MainThread.Post(() => window.RequestScreenshot(path)), TaskScheduler.Default);
        };
        window.ScreenshotSaved += saved =>
        {
            _events.Write("screenshot", new { path = saved, width = window.State.Width, height = window.State.Height });
            _runtime.Quit(ExitCodes.Success);
        };
    }

    private void ListenForStopSignals()
    {
        // A stop request from outside (Ctrl+C, a test ending its bot) ends the run cleanly after the current frame.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _runtime.MainThread.Post(() => _runtime.Quit(ExitCodes.Success));
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    private void HardExit(int code)
    {
        _log.Error($"Run did not finish in time and the frame loop is stuck; exiting with {code}");
        WriteExit(code);
        Environment.Exit(code);
    }

    private void WriteExit(int code)
    {
        if (Interlocked.Exchange(ref _exitWritten, 1) == 0)
        {
            _log.Info($"Meowrathon exiting with {code}");
            _events.Write("exit", new { code });
        }
    }
}
