/*
 * Builds the settings screen and returns its manager, whose OnShowSettings the menu's Settings
 * button calls. Each switch is both stored in the manager, so it can set it, and given a listener,
 * so a change by the player reaches it. Logging out goes directly to the sign-in component, and
 * news from there comes back through the account channels, which close the screen or update the
 * link buttons.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.MainMenu;

public static partial class MainMenuScene
{
    /// <summary>The settings screen: music, sounds, account links and logout.</summary>
    private static SettingsUIManager BuildSettings(SceneBuilder scene, GameServices game, UiKit ui, AuthenticationManager auth)
    {
        var runtime = scene.Runtime;
        // One above the leaderboards, 5 + 1 = 6, so the settings are drawn over them.
        var canvas = UiKit.Canvas("SettingsCanvas", MenuScreensSortOrder + 1);
        // Unlike the leaderboard screen, this one starts hidden through its group and is not
        // deactivated, so the manager and channel listeners on it sit on an active object.
        var group = UiKit.Modal(canvas, "Settings", shown: false);
        var panel = ui.Panel(group.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 290)).SceneObject;
        ui.Picture(panel, "Gear", "UI/icon_settings", new Vector2(0, 1), new Vector2(30, -30));
        UiKit.InkLabel(panel, "Title", "Settings", 20, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(200, 26)).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var close = ui.IconButton(panel, "CloseButton", "UI/icon_close", new Vector2(1, 1), new Vector2(-30, -30));

        // The switches start on, as a fresh install has them: a stored "off" then changes them, which reaches the audio.
        // Two columns of switches: the sound on the left, the picture on the right (full screen only with a window).
        var music = ui.Toggle(panel, "MusicToggle", "Music", new Vector2(0.5f, 1), new Vector2(-72, -70), 140, on: true);
        // The two columns have their centres 144 apart and each switch is 140 wide, which leaves a
        // gap of 4. A wider switch would make them overlap.
        var sounds = ui.Toggle(panel, "SoundsToggle", "Sounds", new Vector2(0.5f, 1), new Vector2(-72, -104), 140, on: true);
        var shake = ui.Toggle(panel, "ScreenShakeToggle", "Screen shake", new Vector2(0.5f, 1), new Vector2(72, -70), 140, on: true);
        var fullscreen = ui.Toggle(panel, "FullscreenToggle", "Full screen", new Vector2(0.5f, 1), new Vector2(72, -104), 140, on: false);
        var google = ui.Button(panel, "LinkGoogleButton", SettingsUIManager.LinkGoogleLabel, new Vector2(0.5f, 1), new Vector2(0, -146), new Vector2(240, 28));
        var device = ui.Button(panel, "LinkDeviceButton", SettingsUIManager.LinkDeviceLabel, new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(240, 28));
        var logout = ui.Button(panel, "LogoutButton", "Log out", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(140, 28));

        var manager = group.SceneObject.AddComponent<SettingsUIManager>();
        manager.AuthenticationManager = auth;
        manager.LinkGoogleButton = google;
        manager.LinkDeviceButton = device;
        manager.MusicToggle = music;
        manager.SoundToggle = sounds;
        // Connected after the switch was created, so its starting value does not count as a change
        // and calls no handler.
        music.OnValueChanged.AddPersistentListener(manager.OnMusicToggleChanged);
        sounds.OnValueChanged.AddPersistentListener(manager.OnSoundsToggleChanged);
        manager.ScreenShakeToggle = shake;
        shake.OnValueChanged.AddPersistentListener(manager.OnScreenShakeToggleChanged);
        manager.FullscreenToggle = fullscreen;
        manager.Window = game.Window;
        fullscreen.OnValueChanged.AddPersistentListener(manager.OnFullscreenToggleChanged);
        close.OnClick.AddPersistentListener(manager.OnHideSettings);
        UiKit.Focus(group.SceneObject, music, close);
        // Bound to the sign-in component itself; the settings manager takes no part in logging
        // out.
        logout.OnClick.AddPersistentListener(auth.Logout);
        var account = game.Channels.Account;
        // WireAuthentication gives the sign-in component these same three channels, so it can
        // close this screen or report a changed link without knowing the manager. The channels
        // belong to the game-wide services and the screen to this scene, so the listeners are
        // placed on the screen's own object.
        group.SceneObject.Listen(account.HideSettings, manager.OnHideSettings);
        group.SceneObject.Listen(account.GoogleLinkStatusChanged, manager.OnLinkedStatusChanged);
        group.SceneObject.Listen(account.AndroidDeviceLinkStatusChanged, manager.OnDeviceLinkedStatusChanged);
        scene.Add(canvas);
        return manager;
    }
}
