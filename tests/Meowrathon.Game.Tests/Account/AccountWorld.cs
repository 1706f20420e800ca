using System.Diagnostics;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Platform;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Tests.Network;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Tests.Account;

/// <summary>
/// A game process in miniature for the account screens: a headless runtime whose backend client talks to a real
/// service, stored settings of its own, the error dialog, and a log of every channel raise (with its text).
/// </summary>
internal sealed class AccountWorld : IDisposable
{
    private readonly SceneObject _recorder;
    private ErrorManager? _dialog;

    public AccountWorld(BackendNode backend, string platform = AppEnvironment.Linux, StoredSettings? settings = null, bool ownDialog = true)
    {
        Runtime = new Runtime(new EngineLog());
        Runtime.Log.AddSink((_, line) =>
        {
            lock (Lines)
            {
                Lines.Add(line);
            }
        });
        InputSystem.Of(Runtime).AddSource(Input);
        AssetLibrary.Install(Runtime);
        Settings = settings ?? StoredSettings.InMemory();
        Runtime.StoredSettings = Settings;
        Runtime.App = new AppEnvironment { Platform = platform, DeviceUniqueIdentifier = GuidText.NewGuid() };
        var options = new BackendClientOptions { BaseUrl = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        Backend = new Client(options, Runtime.MainThread.Post, Network);
        Platform = new PlatformServicesClient(options, Runtime.MainThread.Post, Network);
        Game = new GameServices(Runtime) { Backend = Backend, PlatformServices = Platform };

        if (ownDialog)
        {
            var (dialogRoot, dialog) = FrontendScreens.BuildErrorDialog(Game);
            dialogRoot.DontDestroyOnLoad();
            Runtime.Add(dialogRoot);
            _dialog = dialog;
        }

        _recorder = new SceneObject("ChannelRecorder");
        var account = Game.Channels.Account;
        var frontend = Game.Channels.Frontend;
        foreach (var channel in new[]
        {
            account.ShowSignupScreen, account.HideSignupScreen, account.ShowNameInput, account.NameSet, account.HideSettings,
            account.GoogleLinkStatusChanged, account.AndroidDeviceLinkStatusChanged,
            frontend.ShowLoading, frontend.ShowSoftLoading, frontend.HideLoading,
        })
        {
            _recorder.Listen(channel, () => Raised.Add(channel.Name));
        }

        Record(account.LoginSuccessful);
        Record(account.OnEntityLoggedIn);

        _recorder.DontDestroyOnLoad();
        Runtime.Add(_recorder);
    }

    public Runtime Runtime { get; }

    public GameServices Game { get; }

    public ScriptedInput Input { get; } = new();

    public StoredSettings Settings { get; }

    /// <summary>The network between this game and the service, for faults and for what was sent.</summary>
    public FaultyNetwork Network { get; } = new();

    public Client Backend { get; }

    public PlatformServicesClient Platform { get; }

    /// <summary>The error dialog: this world's own, or the one the main menu scene built.</summary>
    public ErrorManager Dialog => _dialog ??= Find<ErrorManager>("ErrorDialog");

    /// <summary>Channel raises in order, by the channels' names.</summary>
    public List<string> Raised { get; } = new();

    /// <summary>The payload of the last raise of each channel that carries one, by the channel's name.</summary>
    public Dictionary<string, object> Payloads { get; } = new();

    /// <summary>The sign-in: the one <see cref="AddAuthentication"/> made, or the one the main menu built.</summary>
    public AuthenticationManager? Auth => Game.Authentication;

    public List<string> Lines { get; } = new();

    /// <summary>True when some log line holds <paramref name="text"/>: for checks that a secret never reaches the log.</summary>
    public bool LogContains(string text)
    {
        lock (Lines)
        {
            return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Gives the world's sign-in <paramref name="signIn"/> as its games sign-in service, also once it is built.</summary>
    public void UseSignIn(IGamesSignIn signIn)
    {
        Game.SignIn = signIn;
        if (Auth != null)
        {
            Auth.SignIn = signIn;
        }
    }

    /// <summary>Loads the real main menu scene (as the program does at start and after every match).</summary>
    public void LoadMainMenu()
    {
        if (!Runtime.Scenes.IsRegistered(MainMenuScene.SceneName))
        {
            Runtime.Scenes.Register(MainMenuScene.SceneName, scene => MainMenuScene.Build(scene, Game));
        }

        Runtime.Scenes.LoadScene(MainMenuScene.SceneName);
        Runtime.Step(1 / 60.0);
    }

    /// <summary>
    /// Loads the main menu and goes through the screens as a new player: "Play now", a name, both toggles and
    /// Continue. Returns when the main menu is usable.
    /// </summary>
    public void SignInThroughScreens(string? name = null, string button = "DeviceLoginButton")
    {
        LoadMainMenu();
        var signUp = Find<SignUpUIManager>("SignUpCanvas");
        Until(() => signUp.IsShown, "the sign-up screen");
        Click(Find<Button>(button));
        UntilRaised(ChannelNames.ShowNameInput);
        var screen = Find<NameInputManager>("NameInput");
        Type(screen.InputField!, name ?? "Runner" + Guid.NewGuid().ToString("N")[..6]);
        Click(screen.SubmitButton!);
        UntilRaised(ChannelNames.LoginSuccessful);
        var terms = Find<TermsDialogManager>("TermsDialog");
        Until(() => terms.IsShown, "the terms");
        Click(terms.TosToggle!);
        Click(terms.PrivacyToggle!);
        Click(terms.ContinueButton!);
        Until(() => !terms.IsShown, "the terms accepted");
    }

    /// <summary>The component <typeparamref name="T"/> on the live object named <paramref name="name"/> (active or not).</summary>
    public T Find<T>(string name)
        where T : class
    {
        foreach (var root in Runtime.Roots)
        {
            if (FindIn(root, name) is { } obj && obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException($"No {typeof(T).Name} on an object named '{name}'.");
    }

    /// <summary>True when a click on the middle of <paramref name="control"/> would reach it (nothing lies over it).</summary>
    public bool IsReachable(Component control)
        => control.GetComponent<RectTransform>() is { } rt && control.GetComponent<Selectable>() is { } selectable
            && !control.IsDestroyed && control.SceneObject.ActiveInHierarchy
            && UiSystem.Of(Runtime).SelectableAt(rt.ScreenCenter) == selectable;

    /// <summary>Clicks a control where a person would, and lets the click arrive.</summary>
    public void Click(Component control)
    {
        Runtime.Step(1 / 60.0);
        Input.ClickOn(control);
        Drain();
    }

    /// <summary>Clicks into a text field and types.</summary>
    public void Type(InputField field, string text)
    {
        Click(field);
        field.SetTextWithoutNotify(string.Empty);
        Input.Type(text);
        Drain();
    }

    private void Record<T>(Channel<T> channel)
        where T : notnull => _recorder.Listen(channel, payload =>
    {
        Raised.Add(channel.Name);
        Payloads[channel.Name] = payload;
    });

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            if (FindIn(obj.Transform.GetChild(i).SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>An <see cref="AuthenticationManager"/> on a live object, every channel wired by name, and the error channel.</summary>
    public AuthenticationManager AddAuthentication(string customId = "")
    {
        var obj = new SceneObject("Authentication");
        var auth = obj.AddComponent<AuthenticationManager>();
        Wire(auth);
        auth.CustomId = customId;
        Runtime.Add(obj);
        Game.Authentication = auth;
        return auth;
    }

    /// <summary>Points the fields of <paramref name="auth"/> at this world's backend and channels, as the menu scene does.</summary>
    public void Wire(AuthenticationManager auth) => MainMenuScene.WireAuthentication(auth, Game);

    /// <summary>Runs frames (with real time passing for the backend's answers) until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Not reached within {seconds} s: {what}. Raised: {string.Join(", ", Raised)}");
            }

            Runtime.Step(1 / 60.0);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until the channel has been raised <paramref name="times"/> times in all.</summary>
    public void UntilRaised(string channel, int times = 1) => Until(() => Raised.Count(r => r == channel) >= times, $"{channel} raised {times}x");

    /// <summary>Runs a few frames and waits a little, long enough for an answer that is not going to come.</summary>
    public void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(1 / 60.0);
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs frames until the queued input has been delivered.</summary>
    public void Drain()
    {
        for (int i = 0; i < 400 && Input.PendingFrames > 0; i++)
        {
            Runtime.Step(1 / 60.0);
        }

        Runtime.Step(1 / 60.0);
    }


    public void Dispose()
    {
        Backend.Dispose();
        Platform.Dispose();
    }
}
