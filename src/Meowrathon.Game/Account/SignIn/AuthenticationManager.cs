using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Platform;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Account.SignIn;

/// <summary>
/// Signs the player in to the backend and keeps the signed-in identity for the rest of the run. It repeats the
/// last successful kind of login silently at start, shows the sign-up screen when there is none, asks a new
/// player for a name before the login completes, and links, unlinks and logs out from the settings screen.
/// One instance per game survives scene changes; the screens that show the identity are handed it by their builders.
/// </summary>
public sealed partial class AuthenticationManager : BaseComponent
{
    /// <summary>Stored-settings key; "true" after a successful Google login.</summary>
    public const string GoogleLoginKey = "google_login";

    /// <summary>Stored-settings key; "true" after a successful device login.</summary>
    public const string DeviceLoginKey = "device_login";

    /// <summary>Stored-settings key of the profile's custom id (generated once).</summary>
    public const string CustomIdKey = "custom_id";

    /// <summary>The signed-in player is an administrator.</summary>
    public bool IsAdmin { get; set; }

    /// <summary>The signed-in player's display name, once known (from the login, or as just saved).</summary>
    public string? DisplayName { get; set; }

    /// <summary>The account has a Google account linked.</summary>
    public bool IsGoogleLinked { get; set; }

    /// <summary>The account has a device linked.</summary>
    public bool IsAndroidDeviceLinked { get; set; }

    /// <summary>The backend client the logins go to; set by the builder.</summary>
    public Client? Backend { get; set; }

    /// <summary>The games sign-in service, where the platform has one; set by the builder.</summary>
    public IGamesSignIn? SignIn { get; set; }

    /// <summary>Shows the sign-up screen.</summary>
    public Channel? ShowSignupScreen { get; set; }

    /// <summary>Hides the sign-up screen.</summary>
    public Channel? HideSignupScreen { get; set; }

    /// <summary>Shows the full-screen loading overlay.</summary>
    public Channel? ShowLoading { get; set; }

    /// <summary>Shows the lighter loading overlay.</summary>
    public Channel? ShowSoftLoading { get; set; }

    /// <summary>The login is complete.</summary>
    public Channel<LoginSuccess>? LoginSuccessful { get; set; }

    /// <summary>Asks for a display name.</summary>
    public Channel? ShowNameInput { get; set; }

    /// <summary>Closes the settings screen.</summary>
    public Channel? HideSettings { get; set; }

    /// <summary>Hides the loading overlays.</summary>
    public Channel? HideLoading { get; set; }

    /// <summary>The signed-in player's entity key.</summary>
    public Channel<EntityKey>? OnEntityLoggedIn { get; set; }

    /// <summary>The Google link flag changed.</summary>
    public Channel? GoogleLinkStatusChanged { get; set; }

    /// <summary>The device link flag changed.</summary>
    public Channel? AndroidDeviceLinkStatusChanged { get; set; }

    /// <summary>The signed-in player's backend player id.</summary>
    public string? BackendPlayerId { get; set; }

    /// <summary>The signed-in player's entity type.</summary>
    public string? EntityType { get; set; }

    /// <summary>The signed-in player's entity id.</summary>
    public string? EntityId { get; set; }

    /// <summary>The terms were accepted (kept by the terms dialog).</summary>
    public bool TosAccepted { get; set; }

    /// <summary>
    /// The custom id of the custom-id login on platforms other than Android. Empty: the profile's own, generated
    /// once and kept in the stored settings.
    /// </summary>
    public string CustomId { get; set; } = string.Empty;

    private AppEnvironment? _app;

    /// <summary>On Android, initialises the games sign-in service; elsewhere nothing.</summary>
    public void InitLoginProviders()
    {
        if (App.IsAndroid)
        {
            InitGoogle();
        }
    }

    /// <summary>Configures the games sign-in service (scope "profile", a server code without forced refresh) and activates it.</summary>
    public void InitGoogle()
    {
        var signIn = SignIn;
        if (signIn == null)
        {
            LogWarning("No games sign-in service on this platform.");
            return;
        }

        var configuration = new GamesSignInConfiguration()
            .AddOauthScope("profile")
            .RequestServerAuthCodeWith(forceRefresh: false);
        signIn.Initialize(configuration);
        signIn.Activate();
    }

    /// <summary>The start-up decision: repeat the stored kind of login (Google first), or let the player choose.</summary>
    public void CheckLoginType()
    {
        var settings = Settings;
        if (settings.GetString(GoogleLoginKey) == "true")
        {
            LoginWithGoogle();
        }
        else if (settings.GetString(DeviceLoginKey) == "true")
        {
            PlatformDeviceLogin();
        }
        else
        {
            ShowSignupScreen?.Raise();
            HideLoading?.Raise();
        }
    }

    /// <summary>The device login: the device sign-up on Android, the custom-id login elsewhere.</summary>
    public void PlatformDeviceLogin()
    {
        if (App.IsAndroid)
        {
            DeviceSignUp();
        }
        else
        {
            CustomIdLogin();
        }
    }

    /// <summary>Announces the completed login to the rest of the game.</summary>
    public void CompleteLogin()
    {
        HideLoading?.Raise();
        HideSignupScreen?.Raise();
        LoginSuccessful?.Raise(new LoginSuccess(BackendPlayerId ?? string.Empty));
        OnEntityLoggedIn?.Raise(new EntityKey(EntityId ?? string.Empty, EntityType ?? string.Empty));

        Runtime.Events.Write("signedIn", new { playerId = BackendPlayerId ?? string.Empty });
    }

    /// <summary>Asks the player for a display name before the login completes.</summary>
    public void RequireName()
    {
        ShowNameInput?.Raise();
        HideLoading?.Raise();
    }

    /// <summary>Forgets the session and the stored login choice and returns to the sign-up screen.</summary>
    public void Logout()
    {
        Log("On logout");
        Backend?.ForgetAllCredentials();
        SignIn?.SignOut();
        var settings = Settings;
        settings.DeleteKey(DeviceLoginKey);
        settings.DeleteKey(GoogleLoginKey);
        HideSettings?.Raise();
        ShowSignupScreen?.Raise();
    }

    /// <summary>
    /// The platform's pause and resume notices. Only a resume while nobody is signed in does anything: the
    /// backend session was lost, so the start-up decision runs again.
    /// </summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus || Backend?.IsLoggedIn == true)
        {
            return;
        }

        Log("On application resumed");
        if (App.IsAndroid)
        {
            InitGoogle();
        }

        CheckLoginType();
    }

    /// <inheritdoc />
    protected override void Awake() => SceneObject.DontDestroyOnLoad();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _app = Runtime.App;
        _app.PauseChanged += OnApplicationPause;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_app != null)
        {
            _app.PauseChanged -= OnApplicationPause;
            _app = null;
        }
    }

    private StoredSettings Settings => Runtime.StoredSettings;

    private AppEnvironment App => Runtime.App;

    /// <summary>The custom id to log in with: the configured one, or the profile's own.</summary>
    private string LoginCustomId()
    {
        if (!string.IsNullOrWhiteSpace(CustomId))
        {
            return CustomId;
        }

        var settings = Settings;
        string id = settings.GetString(CustomIdKey);
        if (string.IsNullOrWhiteSpace(id))
        {
            id = GuidText.NewGuid();
            settings.SetString(CustomIdKey, id);
        }

        return id;
    }

    private void DeviceSignUp()
    {
        ShowLoading?.Raise();
        if (!TryBackend(out var backend))
        {
            return;
        }

        backend.LoginWithDevice(App.DeviceUniqueIdentifier, createAccount: true, result =>
        {
            IdentitySteps(result, () =>
            {
                Settings.SetString(DeviceLoginKey, "true");
                Log("Player name: " + result.AccountInfo?.Username);
            });
        }, error =>
        {
            FailToSignIn(error, DeviceLogin);
        });
    }

    private void DeviceLogin()
    {
        ShowLoading?.Raise();
        if (!TryBackend(out var backend))
        {
            return;
        }

        backend.LoginWithDevice(App.DeviceUniqueIdentifier, createAccount: false, result =>
        {
            IdentitySteps(result, () =>
            {
                Settings.SetString(DeviceLoginKey, "true");
                Log("Player name: " + result.Profile?.DisplayName);
            });
        }, error =>
        {
            if (error.Code == BackendError.AccountNotFound)
            {
                HideLoading?.Raise();
                ShowSignupScreen?.Raise();
                return;
            }

            FailToSignIn(error, DeviceLogin);
        });
    }

    private void CustomIdLogin()
    {
        if (!TryBackend(out var backend))
        {
            return;
        }

        backend.LoginWithCustomId(LoginCustomId(), createAccount: true, result =>
        {
            // On the desktop this is the device login, so it is remembered like one: the next start repeats it silently.
            IdentitySteps(result, () => Settings.SetString(DeviceLoginKey, "true"));
        }, error =>
        {
            if (error.Code == BackendError.AccountNotFound)
            {
                ShowSignupScreen?.Raise();
                return;
            }

            FailToSignIn(error, CustomIdLogin);
        });
    }

    // A failed sign-in: the sign-up screen waits behind the dialog (a returning player's silent login runs with
    // nothing on screen), so Cancel leaves the player somewhere to go on from; Retry tries the same way again.
    private void FailToSignIn(BackendError error, Action retry)
    {
        Log("Error code:" + error.Name);
        HideLoading?.Raise();
        ShowSignupScreen?.Raise();
        ShowError(error.Message, _ => retry());
    }

    /// <summary>The steps every successful login shares; <paramref name="remember"/> stores the choice and logs the name.</summary>
    private void IdentitySteps(LoginResult result, Action? remember)
    {
        TakeIdentity(result);
        remember?.Invoke();
        IsAdmin = result.ReadOnlyData?.ContainsKey("isAdmin") == true;
        CompleteOrAskForName(result);
    }

    private void TakeIdentity(LoginResult result)
    {
        BackendPlayerId = result.PlayerId;
        EntityType = result.Entity?.Type;
        EntityId = result.Entity?.Id;
        SetLinkedFlags(result.AccountInfo);
    }

    private void SetLinkedFlags(AccountInfo? info)
    {
        IsGoogleLinked = info?.Google != null;
        IsAndroidDeviceLinked = info?.AndroidDevice != null;
    }

    private void CompleteOrAskForName(LoginResult result)
    {
        DisplayName = result.Profile?.DisplayName;
        if (!result.NewlyCreated && !string.IsNullOrEmpty(result.Profile?.DisplayName))
        {
            CompleteLogin();
        }
        else
        {
            ShowSignupScreen?.Raise();
            RequireName();
        }
    }

    /// <summary>The backend client, or false after reporting that there is none.</summary>
    private bool TryBackend(out Client backend)
    {
        backend = Backend!;
        if (backend != null)
        {
            return true;
        }

        LogError("No backend client is installed; nobody can sign in.");
        HideLoading?.Raise();
        ShowError("The game service is not available, please try again later");
        return false;
    }
}
