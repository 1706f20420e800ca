using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;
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
internal sealed partial class MenuBot : Bot
{
    /// <summary>Frames between two looks at the screen: slow enough for the screens' own animations.</summary>
    private const int Pace = 6;

    /// <summary>Seconds the bot waits for a login it started before it presses the sign-up button again.</summary>
    private const double SignUpPatience = 15;

    private readonly MenuBotGoal _goal;
    private string _name;
    private int _nameAttempts;
    private bool _done;
    private bool _gaveUp;
    private bool _atMenu;
    private bool _mayProceed;
    private double _nextSignUpPress;

    /// <summary>A bot for <paramref name="game"/> that signs in as <paramref name="name"/> and then pursues <paramref name="goal"/>.</summary>
    public MenuBot(GameServices game, MenuBotGoal goal, string name)
        : base(game, "Menu bot", Pace)
    {
        _goal = goal;
        _name = name;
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
    protected override bool OnDuty => !_done && !_gaveUp && Runtime.Scenes.ActiveSceneName == MainMenuScene.SceneName;

    /// <inheritdoc />
    protected override void Look()
    {
        // While whoever goes first (the store bot) has the menu, its dialogs are its own to answer.
        if (_atMenu && !_mayProceed)
        {
            return;
        }

        if (Hand.Find<ErrorManager>() is { IsShown: true } dialog)
        {
            AnswerError(dialog);
            return;
        }

        if (Hand.Find<ForceUpdateManager>() is { IsShown: true })
        {
            // Nobody gets past the update gate but with a newer build; there is nothing a bot can press.
            Fail("the update gate is up (this build is older than the backend's minimum version); stopping.");
            _gaveUp = true;
            return;
        }

        if (Hand.Find<SignInDialog>() is { IsShown: true } signIn)
        {
            // The bot signs in with the device; a sign-in dialog in front is not its own.
            Hand.Click(signIn.CancelButton);
            return;
        }

        if (Hand.Find<NameInputManager>() is { IsShown: true } nameInput)
        {
            EnterName(nameInput);
            return;
        }

        if (Hand.Find<TermsDialogManager>() is { IsShown: true } terms)
        {
            AcceptTerms(terms);
            return;
        }

        if (Hand.Find<SignUpUIManager>() is { IsShown: true } signUp)
        {
            // One press, then patience: the desktop's login shows no overlay, and a second press would log in twice.
            if (Now >= _nextSignUpPress && Hand.Click(BotHand.Button(signUp.SceneObject, "DeviceLoginButton")))
            {
                _nextSignUpPress = Now + SignUpPatience;
            }

            return;
        }

        if (MainMenuReady.IsReady(Game) && Hand.Find<MenuManager>() is { } menu)
        {
            UseMenu(menu);
        }
    }
}
