using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes.MainMenu;

namespace Meowrathon.Bots;

/// <summary>What the menu bot does once it is signed in and the main menu is usable.</summary>
internal enum MenuBotGoal
{
    /// <summary>Nothing more: the program takes over (hosting or joining a match) when the bot reaches its goal.</summary>
    SignIn,

    /// <summary>Play, then the single-player mode.</summary>
    SinglePlayer,

    /// <summary>Play, then the multiplayer mode (the matchmaking queue).</summary>
    MultiPlayer,
}

/// <summary>
/// Plays the main menu the way a person would: it looks at what is on screen and clicks and types through the
/// UI's own routing, never by calling the screens' methods. A new profile goes through the sign-up screen
/// (device login), the name input, the terms dialog and then the chosen game mode; a known profile, signed in
/// silently, goes straight to the game mode. It acts only in the main menu scene and only on what a click can
/// reach (a loading overlay or a dialog in front makes it wait).
/// </summary>
internal sealed partial class MenuBot : IFrameService
{
    /// <summary>Frames between two looks at the screen: slow enough for the screens' own animations.</summary>
    private const int Pace = 6;

    /// <summary>How often the bot retries a failed request through the error dialog before it gives up.</summary>
    private const int MaxRetries = 5;

    /// <summary>Seconds the bot waits for a login it started before it presses the sign-up button again.</summary>
    private const double SignUpPatience = 15;

    private readonly Runtime _runtime;
    private readonly BotHand _hand;
    private readonly MenuBotGoal _goal;
    private string _name;
    private int _wait;
    private int _retries;
    private int _nameAttempts;
    private bool _done;
    private bool _gaveUp;
    private bool _atMenu;
    private bool _mayProceed;
    private double _nextSignUpPress;

    /// <summary>A bot for <paramref name="runtime"/> that signs in as <paramref name="name"/> and then pursues <paramref name="goal"/>.</summary>
    public MenuBot(Runtime runtime, MenuBotGoal goal, string name)
    {
        _runtime = runtime;
        _goal = goal;
        _name = name;
        _hand = new BotHand(runtime);
    }

    /// <summary>
    /// Runs once the bot is signed in at a usable menu, before it pursues its goal; it gets the continuation to
    /// call when the bot may go on (another bot buying in the store first, say). Unset: the bot goes on at once.
    /// </summary>
    public Action<Action>? BeforeGoal { get; set; }

    /// <summary>Runs when the goal is reached: the game mode pressed, or (signing in only) the menu reached.</summary>
    public Action? GoalReached { get; set; }

    /// <summary>True once the goal has been pursued (the menu is left to the game from then on).</summary>
    public bool Done => _done;

    /// <summary>A display name for a bot that was given none: "Runner" and five random letters and digits.</summary>
    public static string GeneratedName() => "Runner" + GuidText.NewGuid().Replace("-", string.Empty, StringComparison.Ordinal)[..5];

    /// <inheritdoc />
    public void EarlyUpdate()
    {
    }

    /// <inheritdoc />
    public void LateFrame()
    {
        if (_done || _gaveUp || _hand.Input.PendingFrames > 0 || _runtime.Scenes.ActiveSceneName != MainMenuScene.SceneName)
        {
            return;
        }

        if (_wait > 0)
        {
            _wait--;
            return;
        }

        _wait = Pace;
        Look();
    }

    private void Look()
    {
        // While whoever goes first (the store bot) has the menu, its dialogs are its own to answer.
        if (_atMenu && !_mayProceed)
        {
            return;
        }

        if (_hand.Find<ErrorManager>() is { IsShown: true } dialog)
        {
            AnswerError(dialog);
            return;
        }

        if (_hand.Find<ForceUpdateManager>() is { IsShown: true })
        {
            // Nobody gets past the update gate but with a newer build; there is nothing a bot can press.
            _runtime.Log.Error("Menu bot: the update gate is up (this build is older than the backend's minimum version); stopping.");
            _gaveUp = true;
            return;
        }

        if (_hand.Find<SignInDialog>() is { IsShown: true } signIn)
        {
            // The bot signs in with the device; a sign-in dialog in front is not its own.
            _hand.Click(signIn.CancelButton);
            return;
        }

        if (_hand.Find<NameInputManager>() is { IsShown: true } nameInput)
        {
            EnterName(nameInput);
            return;
        }

        if (_hand.Find<TermsDialogManager>() is { IsShown: true } terms)
        {
            AcceptTerms(terms);
            return;
        }

        if (_hand.Find<SignUpUIManager>() is { IsShown: true } signUp)
        {
            // One press, then patience: the desktop's login shows no overlay, and a second press would log in twice.
            if (_runtime.Time.UnscaledTime >= _nextSignUpPress && _hand.Click(BotHand.Button(signUp.SceneObject, "DeviceLoginButton")))
            {
                _nextSignUpPress = _runtime.Time.UnscaledTime + SignUpPatience;
            }

            return;
        }

        if (MainMenuReady.IsReady(_runtime) && _hand.Find<MenuManager>() is { } menu)
        {
            UseMenu(menu);
        }
    }
}
