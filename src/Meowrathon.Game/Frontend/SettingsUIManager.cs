using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.SignIn;

namespace Meowrathon.Game.Frontend;

/// <summary>The settings screen: music and sounds on or off (kept on the device), linking a Google account and the device, logout.</summary>
public sealed class SettingsUIManager : Component
{
    /// <summary>Stored-settings key of the music switch (1 on, 0 off; default on).</summary>
    public const string MusicToggleKey = "music_enabled";

    /// <summary>Stored-settings key of the sounds switch (1 on, 0 off; default on).</summary>
    public const string SoundsToggleKey = "sounds_enabled";

    /// <summary>Stored-settings key of the "Screen shake" switch (1 on, the default; 0 off).</summary>
    public const string ScreenShakeKey = Meowrathon.Game.Match.Cameras.ScreenShake.SettingKey;

    /// <summary>Label of the Google button while an account is linked.</summary>
    public const string UnlinkGoogleLabel = "Unlink your Google account";

    /// <summary>Label of the Google button while no account is linked.</summary>
    public const string LinkGoogleLabel = "Link your Google account";

    /// <summary>Label of the device button while the device is linked.</summary>
    public const string UnlinkDeviceLabel = "Unlink from this device";

    /// <summary>Label of the device button while the device is not linked.</summary>
    public const string LinkDeviceLabel = "Link to this device";

    /// <summary>The screen's canvas group (taken at start).</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The sign-in component.</summary>
    public AuthenticationManager? AuthenticationManager { get; set; }

    /// <summary>Links or unlinks a Google account.</summary>
    public Button? LinkGoogleButton { get; set; }

    /// <summary>Links or unlinks the device.</summary>
    public Button? LinkDeviceButton { get; set; }

    /// <summary>Music on or off.</summary>
    public Toggle? MusicToggle { get; set; }

    /// <summary>Sounds on or off.</summary>
    public Toggle? SoundToggle { get; set; }

    /// <summary>The "Screen shake" switch.</summary>
    public Toggle? ScreenShakeToggle { get; set; }

    /// <summary>The "Full screen" switch (hidden without a window).</summary>
    public Toggle? FullscreenToggle { get; set; }

    /// <summary>The game's window, whose mode the switch shows and sets; null headless.</summary>
    public IGameWindow? Window { get; set; }

    /// <summary>The Google button's label (taken at start).</summary>
    public Text? LinkGoogleText { get; set; }

    /// <summary>The device button's label (taken at start).</summary>
    public Text? LinkDeviceText { get; set; }

    /// <summary>True while the screen is shown.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0, BlocksRaycasts: true };

    /// <summary>Music switched: stored, and the music volume follows.</summary>
    public void OnMusicToggleChanged(bool selected) => Switch(MusicToggleKey, AudioNames.MusicVolume, selected);

    /// <summary>Sounds switched: stored, and the sounds volume follows.</summary>
    public void OnSoundsToggleChanged(bool selected) => Switch(SoundsToggleKey, AudioNames.SoundsVolume, selected);

    /// <summary>The "Screen shake" switch: kept in the settings, which the match's camera reads.</summary>
    public void OnScreenShakeToggleChanged(bool selected) => Runtime.StoredSettings.SetInt(ScreenShakeKey, selected ? 1 : 0);

    /// <summary>The "Full screen" switch: asks the window for full screen or a window (the window keeps it in the settings).</summary>
    public void OnFullscreenToggleChanged(bool selected) => Window?.SetFullscreen(selected);

    /// <summary>The Google button follows the link flag: unlink when linked, link otherwise.</summary>
    public void OnLinkedStatusChanged()
    {
        bool linked = AuthenticationManager?.IsGoogleLinked == true;
        Rewire(LinkGoogleButton, LinkGoogleText, linked ? UnlinkGoogleLabel : LinkGoogleLabel, () =>
        {
            var auth = AuthenticationManager;
            if (linked)
            {
                auth?.UnLinkGoogleAccount();
            }
            else
            {
                auth?.LinkGoogleAccount();
            }
        });
    }

    /// <summary>The device button follows the link flag: unlink when linked, link otherwise.</summary>
    public void OnDeviceLinkedStatusChanged()
    {
        bool linked = AuthenticationManager?.IsAndroidDeviceLinked == true;
        Rewire(LinkDeviceButton, LinkDeviceText, linked ? UnlinkDeviceLabel : LinkDeviceLabel, () =>
        {
            var auth = AuthenticationManager;
            if (linked)
            {
                auth?.UnLinkAndroidDevice();
            }
            else
            {
                auth?.LinkAndroidDevice();
            }
        });
    }

    /// <summary>Shows the screen.</summary>
    public void OnShowSettings()
    {
        // The flags may have changed since the screen was built (a login completed meanwhile).
        OnLinkedStatusChanged();
        OnDeviceLinkedStatusChanged();
        CanvasGroup?.Show();
        ScreenEvents.Opened(Runtime, ScreenEvents.Settings);
    }

    /// <summary>Hides the screen.</summary>
    public void OnHideSettings() => CanvasGroup?.Hide();

    /// <inheritdoc />
    protected override void Awake()
    {
        // The stored switches reach the audio before anything of the scene plays (the menu's opening sound and music).
        var settings = Runtime.StoredSettings;
        var audio = AudioEngine.Of(Runtime);
        audio.SetGameParameter(AudioNames.MusicVolume, settings.GetInt(MusicToggleKey, 1) == 1 ? 100 : 0);
        audio.SetGameParameter(AudioNames.SoundsVolume, settings.GetInt(SoundsToggleKey, 1) == 1 ? 100 : 0);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        CanvasGroup = GetComponent<CanvasGroup>();
        LinkGoogleText = LinkGoogleButton?.GetComponentInChildren<Text>(includeInactive: true);
        LinkDeviceText = LinkDeviceButton?.GetComponentInChildren<Text>(includeInactive: true);

        // A toggle set to a different value fires its change event: that is how a stored "off" reaches the audio.
        var settings = Runtime.StoredSettings;
        if (MusicToggle != null)
        {
            MusicToggle.IsOn = settings.GetInt(MusicToggleKey, 1) == 1;
        }

        if (SoundToggle != null)
        {
            SoundToggle.IsOn = settings.GetInt(SoundsToggleKey, 1) == 1;
        }

        ScreenShakeToggle?.SetIsOnWithoutNotify(settings.GetInt(ScreenShakeKey, 1) == 1);
        if (FullscreenToggle != null)
        {
            // The switch follows the window, whichever way it changed (F11, Alt+Enter, the switch itself).
            var row = FullscreenToggle.Transform.Parent?.SceneObject ?? FullscreenToggle.SceneObject;
            row.SetActive(Window != null);
            if (Window != null)
            {
                FullscreenToggle.SetIsOnWithoutNotify(Window.State.Fullscreen);
                Window.StateChanged += OnWindowChanged;
            }
        }

        OnLinkedStatusChanged();
        OnDeviceLinkedStatusChanged();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Window != null)
        {
            Window.StateChanged -= OnWindowChanged;
        }
    }

    private void OnWindowChanged(WindowState state) => FullscreenToggle?.SetIsOnWithoutNotify(state.Fullscreen);

    private static void Rewire(Button? button, Text? label, string text, Action click)
    {
        if (label != null)
        {
            label.Value = text;
        }

        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(click);
        }
    }

    private void Switch(string key, string parameter, bool on)
    {
        Runtime.StoredSettings.SetInt(key, on ? 1 : 0);
        AudioEngine.Of(Runtime).SetGameParameter(parameter, on ? 100 : 0);
    }
}
