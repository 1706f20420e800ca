/*
 * Builds the gates a player can meet around sign-in: the sign-up screen, the name input, the terms
 * dialog and the update gate. Each builder lays out a canvas of its own with its group hidden,
 * adds a manager, gives it the controls and channels it needs, and only then adds the canvas to
 * the scene. Opening and closing is left to the managers, which are driven by the account
 * channels. The sorting orders rise from 10 to 40, so when two gates are up the stricter one
 * covers the other. Services are read from the game while building, so they must be set before.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.MainMenu;

public static partial class MainMenuScene
{
    /// <summary>Drawing order of the sign-up screen: over the menu.</summary>
    private const int SignUpSortOrder = 10;

    /// <summary>Drawing order of the name input: over the sign-up screen it opens on.</summary>
    private const int NameInputSortOrder = 20;

    /// <summary>Drawing order of the terms dialog.</summary>
    private const int TermsSortOrder = 30;

    /// <summary>Drawing order of the update gate: over everything of the menu, as nothing gets past it.</summary>
    private const int UpdateGateSortOrder = 40;

    /// <summary>The sign-up screen: the two ways in, shown instead of the menu while nobody is signed in.</summary>
    private static SignUpUIManager BuildSignUp(SceneBuilder scene, GameServices game, UiControls ui, AuthenticationManager auth, CanvasGroup menu)
    {
        var runtime = scene.Runtime;
        var canvas = UiKit.Canvas("SignUpCanvas", SignUpSortOrder);
        // Starts hidden; ShowSignupScreen and HideSignupScreen, listened to below, are what drive
        // it.
        var group = UiKit.Group(canvas, "SignUp", shown: false);
        var screen = group.SceneObject;
        AddLogo(screen, ui.Sprite("UI/logo"));

        var panel = ui.Panel(screen, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(280, 172)).SceneObject;
        UiControls.InkLabel(panel, "Title", "Welcome, runner!", 20, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(260, 26));
        UiControls.InkLabel(panel, "Text", "Sign in to keep your cats, coins and records.", 10, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(250, 20));
        // Both buttons hang from the panel's top edge. Their centres are 38 apart and each is 30
        // high, which leaves a gap of 8; another way in needs a taller panel and the same step.
        var device = ui.Button(panel, "DeviceLoginButton", "Play now", new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(210, 30));
        var google = ui.Button(panel, "GoogleLoginButton", "Sign in with Google", new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(210, 30));
        // The handlers keep the manager passed in, so a login started here goes to that instance
        // even if the game's Authentication is replaced later.
        device.OnClick.AddPersistentListener(() => auth.PlatformDeviceLogin());
        google.OnClick.AddPersistentListener(() => auth.LoginWithGoogle());

        var manager = canvas.AddComponent<SignUpUIManager>();
        manager.ShowLoading = game.Channels.Frontend.ShowLoading;
        // The manager gets the menu's group beside its own because the two take turns: this screen
        // stands in for the menu while nobody is signed in.
        manager.MainMenu = menu;
        manager.CanvasGroup = group;
        canvas.Listen(game.Channels.Account.ShowSignupScreen, manager.ShowSignup);
        canvas.Listen(game.Channels.Account.HideSignupScreen, manager.HideSignup);
        // Added last, so the manager's fields and listeners are in place before the scene can
        // start it.
        scene.Add(canvas);
        return manager;
    }

    /// <summary>The name input a new player meets before the login completes.</summary>
    private static NameInputManager BuildNameInput(SceneBuilder scene, GameServices game, UiControls ui)
    {
        var runtime = scene.Runtime;
        var canvas = UiKit.Canvas("NameInputCanvas", NameInputSortOrder);
        var group = UiControls.Modal(canvas, "NameInput", shown: false);
        var panel = ui.Panel(group.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 176)).SceneObject;
        UiControls.InkLabel(panel, "Title", "Choose your name", 20, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(260, 26));
        UiControls.InkLabel(panel, "Text", "Other runners will see it on the leaderboards.", 10, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(270, 16));
        var field = ui.Field(panel, "NameField", "3 to 25 characters", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(230, 32));
        // Empty at first, so the panel opens without a message; the manager receives it as
        // ErrorField.
        var error = UiKit.Label(panel, "Error", string.Empty, 10, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(280, 16));
        error.Color = UiControls.ErrorInk;
        var submit = ui.Button(panel, "SubmitButton", "Save", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(150, 30));

        // The group sits on the manager's own object: it takes its canvas group at start.
        var manager = group.SceneObject.AddComponent<NameInputManager>();
        manager.NameSet = game.Channels.Account.NameSet;
        // Taken once, at build: a backend set on the game afterwards does not reach this manager.
        manager.Backend = game.Backend;
        manager.ShowLoading = game.Channels.Frontend.ShowLoading;
        manager.HideLoading = game.Channels.Frontend.HideLoading;
        manager.ErrorField = error;
        manager.InputField = field;
        manager.SubmitButton = submit;
        manager.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        // Submitting from the field raises the button's own click, so both ways run the same
        // handlers. None is added to the button here; the manager is handed the button instead.
        field.OnSubmit.AddPersistentListener(_ => submit.OnClick.Invoke());
        group.SceneObject.Listen(game.Channels.Account.ShowNameInput, manager.OnShowNameInput);
        scene.Add(canvas);
        return manager;
    }

    /// <summary>The one-time acceptance of the terms of service and the privacy policy, with both texts to read.</summary>
    private static TermsDialogManager BuildTermsDialog(SceneBuilder scene, GameServices game, UiControls ui)
    {
        var runtime = scene.Runtime;
        // The settings object is taken now, but its page addresses are read at each click below,
        // so a change made on this object still counts.
        var links = game.AccountSettings;
        var canvas = UiKit.Canvas("TermsCanvas", TermsSortOrder);
        var group = UiControls.Modal(canvas, "TermsDialog", shown: false);
        var panel = ui.Panel(group.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 330)).SceneObject;
        UiControls.InkLabel(panel, "Title", "Before you run", 20, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(440, 26));

        var (_, content) = ui.ScrollView(panel, "Texts", new Vector2(0.5f, 1), new Vector2(0, -116), new Vector2(430, 128), spacing: 8);
        // Gives 408, the width at which the lines are counted. The 430 repeats the scroll view's
        // width above and must change with it, or the blocks get heights that do not fit their
        // wrapped text.
        float textWidth = 430 - 14 - 8;
        TextBlock(runtime, content.SceneObject, "TermsHeading", "Terms of Service", textWidth, UiKit.ButtonInk);
        // The full text is fetched while building, so it can be read in the dialog itself; the
        // buttons below open the online pages as well.
        TextBlock(runtime, content.SceneObject, "TermsText", LegalTexts.Get(runtime, LegalTexts.TermsOfService).Text, textWidth, UiControls.PanelInk);
        TextBlock(runtime, content.SceneObject, "PrivacyHeading", "Privacy Policy", textWidth, UiKit.ButtonInk);
        TextBlock(runtime, content.SceneObject, "PrivacyText", LegalTexts.Get(runtime, LegalTexts.PrivacyPolicy).Text, textWidth, UiControls.PanelInk);

        // Both toggles start off, so each acceptance is the player's own act. The heights 116 and
        // 84 are repeated by the two reading buttons, which keeps each button on its toggle's row.
        var tos = ui.Toggle(panel, "TosToggle", "I accept the Terms of Service", new Vector2(0.5f, 0), new Vector2(-50, 116), 300, on: false);
        var privacy = ui.Toggle(panel, "PrivacyToggle", "I accept the Privacy Policy", new Vector2(0.5f, 0), new Vector2(-50, 84), 300, on: false);
        var opener = panel.AddComponent<UrlOpener>();
        var readTerms = ui.Button(panel, "ReadTermsButton", "Read online", new Vector2(0.5f, 0), new Vector2(160, 116), new Vector2(100, 26), "UI/button_small");
        var readPrivacy = ui.Button(panel, "ReadPrivacyButton", "Read online", new Vector2(0.5f, 0), new Vector2(160, 84), new Vector2(100, 26), "UI/button_small");
        readTerms.OnClick.AddPersistentListener(() => opener.OnUrl(links.TermsUrl));
        readPrivacy.OnClick.AddPersistentListener(() => opener.OnUrl(links.PrivacyUrl));
        // Centres at 70 and -70 are 140 apart; with widths of 130 a gap of 10 remains.
        var accept = ui.Button(panel, "ContinueButton", "Continue", new Vector2(0.5f, 0), new Vector2(70, 32), new Vector2(130, 30));
        var exit = ui.Button(panel, "ExitButton", "Exit", new Vector2(0.5f, 0), new Vector2(-70, 32), new Vector2(130, 30));

        var manager = group.SceneObject.AddComponent<TermsDialogManager>();
        manager.TosToggle = tos;
        manager.PrivacyToggle = privacy;
        manager.ContinueButton = accept;
        manager.ExitButton = exit;
        manager.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        // Read once, so the game's Authentication has to be set before this dialog is built;
        // otherwise the manager is left with null.
        manager.Authentication = game.Authentication;
        manager.Backend = game.Backend;
        // Both toggles call the same method and their new value is dropped, so the manager has to
        // look at the two toggles it holds to know the state.
        tos.OnValueChanged.AddPersistentListener(_ => manager.OnToggleChanged());
        privacy.OnValueChanged.AddPersistentListener(_ => manager.OnToggleChanged());
        accept.OnClick.AddPersistentListener(manager.OnSubmit);
        exit.OnClick.AddPersistentListener(manager.OnExitRequest);
        // The update gate listens to the same channel, so one login reaches both managers; if both
        // open, the gate's higher sorting order puts it on top.
        group.SceneObject.Listen(game.Channels.Account.LoginSuccessful, _ => manager.OnSuccessfulLogin());
        scene.Add(canvas);
        return manager;
    }

    /// <summary>The update gate: a newer build is required; the store page or quitting are the only ways on.</summary>
    private static ForceUpdateManager BuildUpdateGate(SceneBuilder scene, GameServices game, UiControls ui)
    {
        var runtime = scene.Runtime;
        var canvas = UiKit.Canvas("UpdateGateCanvas", UpdateGateSortOrder);
        var group = UiControls.Modal(canvas, "UpdateGate", shown: false, dim: 0.75f);
        var panel = ui.Panel(group.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 170)).SceneObject;
        UiControls.InkLabel(panel, "Title", "Update required", 20, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(280, 26));
        UiControls.InkLabel(panel, "Text", "A new version of Meowrathon is out. Update the game to keep on running.", 10, new Vector2(0.5f, 1), new Vector2(0, -68), new Vector2(270, 40));
        var update = ui.Button(panel, "UpdateButton", "Update", new Vector2(0.5f, 0), new Vector2(70, 32), new Vector2(130, 30));
        var exit = ui.Button(panel, "ExitButton", "Exit", new Vector2(0.5f, 0), new Vector2(-70, 32), new Vector2(130, 30));

        var manager = group.SceneObject.AddComponent<ForceUpdateManager>();
        manager.HideLoading = game.Channels.Frontend.HideLoading;
        manager.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        // Copied at build, unlike the terms pages, which are looked up at the click: a later
        // change of the setting does not reach the gate.
        manager.StorePageUrl = game.AccountSettings.StorePageUrl;
        manager.Backend = game.Backend;
        update.OnClick.AddPersistentListener(manager.OnUpdateAppRequest);
        exit.OnClick.AddPersistentListener(manager.OnExitGame);
        // The channel's value is not passed on; the login only tells the manager when to act, and
        // it has the backend from above.
        group.SceneObject.Listen(game.Channels.Account.LoginSuccessful, _ => manager.OnSuccessfulLogin());
        scene.Add(canvas);
        return manager;
    }

    /// <summary>A wrapped text in a scroll view's column, as tall as its lines at <paramref name="width"/>.</summary>
    private static Text TextBlock(Runtime runtime, SceneObject parent, string name, string value, float width, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        var text = rt.SceneObject.AddComponent<Text>();
        // Value, font size and wrapping are set before the lines are counted below, because the
        // count depends on them.
        text.Value = value;
        text.FontSize = 10;
        text.Alignment = TextAnchor.UpperLeft;
        text.Wrap = true;
        text.Color = color;
        // Not a target for the pointer, so the text does not take input meant for the scroll view
        // around it.
        text.RaycastTarget = false;

        // The column asks a text for its height by explicit lines only; a wrapped text says how many it wraps to.
        int lines = Math.Max(1, text.LinesAt(width, Graphics.Of(runtime).TextMeasurer).Count);
        // The first line counts as the bare font size, each further one as font size times line
        // spacing: three lines at size 10 and a spacing of 1.2 give 10 + 2 * 12 = 34. The minimum
        // of one line keeps an empty text at 10 instead of falling below zero. The height is
        // worked out once, so a later change of text or width needs it set again.
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = text.FontSize + ((lines - 1) * text.FontSize * text.LineSpacing);
        return text;
    }
}
