using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Account;

/// <summary>A new player goes from the first screen into the menus with the keyboard alone, and a gamepad works the menus too.</summary>
public sealed class KeyboardMenuTests : IClassFixture<BackendNode>, IDisposable
{
    private readonly AccountWorld _world;

    public KeyboardMenuTests(BackendNode backend) => _world = new AccountWorld(backend, ownDialog: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Sign_up_name_terms_and_the_main_menu_work_from_the_keyboard()
    {
        var w = _world;
        var ui = UiSystem.Of(w.Runtime);
        w.LoadMainMenu();
        var signUp = w.Find<SignUpUIManager>("SignUpCanvas");
        w.Until(() => signUp.IsShown && ui.Selected != null, "the sign-up screen with a focus");
        Assert.Equal("DeviceLoginButton", ui.Selected!.Name);

        Press(Key.Enter);
        w.UntilRaised(ChannelNames.ShowNameInput);
        var name = w.Find<NameInputManager>("NameInput");
        w.Until(() => ui.Focused == name.InputField, "the name field taking the keyboard");

        // Too short: the error shows, and the field keeps the keyboard so the name can be mended at once.
        w.Input.Type("Al");
        Press(Key.Enter);
        Assert.Equal(NameInputManager.LengthMessage, name.ErrorField!.Value);
        Assert.Equal(name.InputField, ui.Focused);

        // The message wraps inside its box, and the box lies inside the panel and clear of Save.
        var error = name.ErrorField.GetComponent<RectTransform>()!.ScreenRect;
        var save = name.SubmitButton!.GetComponent<RectTransform>()!.ScreenRect;
        var panel = name.ErrorField.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var lines = name.ErrorField.LinesAt(name.ErrorField.GetComponent<RectTransform>()!.SizeDelta.X, Meowrathon.Engine.Rendering.Graphics.Of(w.Runtime).TextMeasurer);
        Assert.Equal(2, lines.Count);
        Assert.True(lines.Count * name.ErrorField.FontSize * name.ErrorField.LineSpacing <= name.ErrorField.GetComponent<RectTransform>()!.SizeDelta.Y + 0.5f);
        Assert.True(error.YMax <= save.Y && error.X >= panel.X && error.XMax <= panel.XMax, $"error {error}, save {save}, panel {panel}");
        string suffix = "ley" + Guid.NewGuid().ToString("N")[..6];
        w.Input.Type(suffix);
        w.Drain();

        // Tab leaves the field for Save; Enter there saves.
        Press(Key.Tab);
        Assert.Equal(name.SubmitButton, ui.Selected);
        Press(Key.Enter);
        w.UntilRaised(ChannelNames.LoginSuccessful);

        var terms = w.Find<TermsDialogManager>("TermsDialog");
        w.Until(() => terms.IsShown && ui.Selected == terms.TosToggle, "the terms, the first toggle focused");
        Press(Key.Space);
        Press(Key.Down);
        Assert.Equal(terms.PrivacyToggle, ui.Selected);
        Press(Key.Space);
        Assert.True(terms.TosToggle!.IsOn && terms.PrivacyToggle!.IsOn);
        Press(Key.Down);
        Press(Key.Right);
        Assert.Equal(terms.ContinueButton, ui.Selected);
        Press(Key.Enter);
        w.Until(() => !terms.IsShown, "the terms accepted");

        // The menu: Play has the focus; its panel opens on its first choice and Escape returns to Play.
        var menu = w.Find<MenuManager>("MenuCanvas");
        w.Until(() => ui.Selected?.Name == "PlayButton", "the menu's focus on Play");

        // The menu names the player and shows the balances (a new player's starting coins and fish).
        var badge = w.Find<PlayerBadge>("PlayerBadge");
        w.Until(() => badge.CoinText!.Value != "-", "the balances on the menu");
        Assert.Equal(("Al" + suffix, "500", "5"), (badge.NameText!.Value, badge.CoinText!.Value, badge.FishText!.Value));
        Press(Key.Enter);
        Assert.True(menu.GameModeSelector!.ActiveSelf);
        w.Runtime.Step(1 / 60.0);
        Assert.Equal("SinglePlayerButton", ui.Selected?.Name);
        Press(Key.Escape);
        Assert.False(menu.GameModeSelector.ActiveSelf);
        w.Runtime.Step(1 / 60.0);
        Assert.Equal("PlayButton", ui.Selected?.Name);

        // Down three times is Settings; its first switch is Music; B (back) closes it.
        var settings = w.Find<SettingsUIManager>("Settings");
        for (int i = 0; i < 3; i++)
        {
            w.Input.PressButton(GamepadButton.DPadDown);
            w.Drain();
        }

        Assert.Equal("SettingsButton", ui.Selected?.Name);
        w.Input.PressButton(GamepadButton.A);
        w.Drain();
        Assert.True(settings.IsShown);
        Assert.Equal(settings.MusicToggle, ui.Selected);
        Press(Key.Space);
        Assert.False(settings.MusicToggle!.IsOn);
        w.Input.PressButton(GamepadButton.B);
        w.Drain();
        Assert.False(settings.IsShown);
    }

    [Fact]
    public void The_full_screen_switch_follows_the_window_and_asks_it_to_change()
    {
        var w = _world;
        var window = new TestWindow();
        w.Game.Window = window;
        w.SignInThroughScreens();
        var settings = w.Find<SettingsUIManager>("Settings");
        w.Click(w.Find<Button>("SettingsButton"));
        var toggle = settings.FullscreenToggle!;
        Assert.True(toggle.IsActiveAndEnabled);
        Assert.False(toggle.IsOn);

        w.Click(toggle);
        Assert.Equal([true], window.Requests);
        Assert.True(toggle.IsOn);

        // F11 in the window: the switch shows it.
        window.Change(new WindowState(1280, 720, false));
        Assert.False(toggle.IsOn);
    }

    /// <summary>A window as the settings see it: it takes requests and reports each change of mode.</summary>
    private sealed class TestWindow : IGameWindow
    {
        public List<bool> Requests { get; } = new();

        public WindowState State { get; private set; } = new(1280, 720, false);

        public event Action<WindowState>? StateChanged;

        public void SetFullscreen(bool fullscreen)
        {
            Requests.Add(fullscreen);
            Change(State with { Fullscreen = fullscreen });
        }

        public void Change(WindowState state)
        {
            State = state;
            StateChanged?.Invoke(state);
        }
    }

    private void Press(Key key)
    {
        _world.Input.Press(key);
        _world.Drain();
    }
}
