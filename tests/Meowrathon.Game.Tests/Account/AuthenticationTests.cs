/*
 * Runs the account sign-in against a backend service: first logins, returning players, retries,
 * logout, linking and the sign-in provider's codes. A test makes one or more AccountWorld objects
 * through World, adds an AuthenticationManager, calls it and then runs frames until an expected
 * channel raise or condition arrives. It then compares the raised channels, the requests sent, the
 * stored settings and the login state. AnsweringPrompt, CodeSpy and SteppedClock stand for the
 * player, a listener on the sign-in service and the time, so that tests can steer or count what
 * happens there.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Platform;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Account;

/// <summary>
/// The class fixture gives all these tests one BackendNode, so accounts made by one test are still
/// there for the next. That is why custom ids and player names carry random parts.
/// </summary>
public sealed class AuthenticationTests : IClassFixture<BackendNode>, IDisposable
{
    private readonly BackendNode _backend;
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so this holds the worlds
    /// of one test. Some tests dispose a world early and it stays in the list, so
    /// AccountWorld.Dispose must bear a second call.
    /// </summary>
    private readonly List<AccountWorld> _worlds = new();

    public AuthenticationTests(BackendNode backend) => _backend = backend;

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            w.Dispose();
        }
    }

    /// <summary>
    /// An empty string means that the key is not stored at all. The "TRUE" row expects "none"
    /// because the stored value has to match "true" in exact case.
    /// </summary>
    [Theory]
    [InlineData("true", "true", "google")]
    [InlineData("", "true", "device")]
    [InlineData("true", "", "google")]
    [InlineData("TRUE", "", "none")]
    [InlineData("", "", "none")]
    public void The_stored_choice_decides_the_login_and_google_wins_when_both_are_set(string google, string device, string expected)
    {
        var world = World();
        var prompt = new AnsweringPrompt("player-" + Guid.NewGuid().ToString("N"));
        world.UseSignIn(new GamesSignInStandIn(() => world.Platform, world.Settings, () => prompt));
        Store(world, AuthenticationManager.GoogleLoginKey, google);
        Store(world, AuthenticationManager.DeviceLoginKey, device);
        var auth = world.AddAuthentication();

        auth.CheckLoginType();

        if (expected == "none")
        {
            // Checked before a frame has run, so both raises must happen inside CheckLoginType
            // itself. Settle then runs 30 frames with pauses, giving a stray request time to show
            // up in Sent.
            Assert.Equal([ChannelNames.ShowSignupScreen, ChannelNames.HideLoading], world.Raised);
            world.Settle();
            Assert.Empty(world.Network.Sent);
            return;
        }

        // A new account asks for a name first; either way the backend knows the player now.
        world.UntilRaised(ChannelNames.ShowNameInput);
        Assert.True(world.Backend.IsLoggedIn);
        // Both lines run for both outcomes. With "device", the custom login must have been sent
        // exactly once, while the Google comparison expects its count not to be one. The world is
        // a Linux one, so the device choice goes to the custom-id address.
        Assert.Equal(expected == "google", world.Network.SentTo("/api/login/google").Count == 1);
        Assert.Equal(expected == "device", world.Network.SentTo("/api/login/custom").Count == 1);
        Assert.Equal(expected == "google", auth.IsGoogleLinked);
    }

    [Fact]
    public void A_returning_player_with_a_name_completes_with_the_player_id_and_then_the_entity_key()
    {
        string customId = "returning-" + Guid.NewGuid().ToString("N");
        var first = World();
        first.AddAuthentication(customId).PlatformDeviceLogin();
        first.UntilRaised(ChannelNames.ShowNameInput);
        // The name goes straight to the backend, so the first world's login stays incomplete, yet
        // the account has a name when the second world signs in with the same id.
        SaveName(first, "Whiskers" + Suffix());
        first.Dispose();

        var world = World();
        // The second world has fresh settings of its own. Without this stored choice,
        // CheckLoginType would show the sign-up screen instead of logging in.
        Store(world, AuthenticationManager.DeviceLoginKey, "true");
        var auth = world.AddAuthentication(customId);

        auth.CheckLoginType();
        world.UntilRaised(ChannelNames.OnEntityLoggedIn);

        // The wait above ends on the last of the four raises, so the whole list can be compared.
        // Listeners of OnEntityLoggedIn may thus count on LoginSuccessful having come first.
        Assert.Equal(
            [ChannelNames.HideLoading, ChannelNames.HideSignupScreen, ChannelNames.LoginSuccessful, ChannelNames.OnEntityLoggedIn],
            world.Raised);
        Assert.Equal(world.Backend.PlayerId, ((LoginSuccess)world.Payloads[ChannelNames.LoginSuccessful]).PlayerId);
        Assert.Equal(auth.BackendPlayerId, world.Backend.PlayerId);
        var key = world.Backend.Entity!;
        Assert.Equal(key, world.Payloads[ChannelNames.OnEntityLoggedIn]);
        Assert.Equal("title_player_account", auth.EntityType);
    }

    [Fact]
    public void A_new_account_is_asked_for_a_name_and_the_login_completes_only_once_it_is_saved()
    {
        var world = World();
        var auth = world.AddAuthentication("new-" + Guid.NewGuid().ToString("N"));
        var completes = world.Game.Channels.Account.NameSet;
        var obj = new SceneObject("NameSetWiring");
        // The test connects NameSet to CompleteLogin itself, so raising the channel further down
        // finishes the login without going through the name screen.
        obj.Listen(completes, auth.CompleteLogin);
        world.Runtime.Add(obj);

        auth.PlatformDeviceLogin();
        world.UntilRaised(ChannelNames.HideLoading);

        // HideLoading comes last, so the list is complete here, and the absence of LoginSuccessful
        // shows that the login is still waiting for the name. The device choice is stored already
        // at this point.
        Assert.Equal([ChannelNames.ShowSignupScreen, ChannelNames.ShowNameInput, ChannelNames.HideLoading], world.Raised);
        Assert.Equal("true", world.Settings.GetString(AuthenticationManager.DeviceLoginKey));

        SaveName(world, "Paws" + Suffix());
        // No frame runs between the raise and the checks, so CompleteLogin has to raise
        // LoginSuccessful within this call.
        completes.Raise();
        Assert.Contains(ChannelNames.LoginSuccessful, world.Raised);
        Assert.Equal(world.Backend.PlayerId, ((LoginSuccess)world.Payloads[ChannelNames.LoginSuccessful]).PlayerId);
    }

    [Fact]
    public void A_failed_device_sign_up_retries_as_a_plain_login_and_an_unknown_account_returns_to_sign_up_without_a_dialog()
    {
        var world = World(AppEnvironment.Android);
        var auth = world.AddAuthentication();
        world.Network.Inject(NetworkFault.Refused, "/api/login/device");

        auth.PlatformDeviceLogin();
        world.Until(() => world.Dialog.IsShown, "the error dialog");

        // The sign-up screen waits behind the dialog, with the overlay down.
        Assert.Equal([ChannelNames.ShowLoading, ChannelNames.HideLoading, ChannelNames.ShowSignupScreen], world.Raised);
        // UntilRaised counts all raises since the list was last cleared. Without this, the earlier
        // ShowSignupScreen would end the wait below at once, before the retry had answered.
        world.Raised.Clear();
        world.Click(world.Dialog.PositiveButton!);
        world.UntilRaised(ChannelNames.ShowSignupScreen);

        Assert.Equal([ChannelNames.ShowLoading, ChannelNames.HideLoading, ChannelNames.ShowSignupScreen], world.Raised);
        Assert.False(world.Dialog.IsShown);
        Assert.False(world.Backend.IsLoggedIn);
        // One request is the sign-up refused by the network, the other the retry from the dialog's
        // button. Neither logged in, so no device choice may be remembered.
        Assert.Equal(2, world.Network.SentTo("/api/login/device").Count);
        Assert.False(world.Settings.HasKey(AuthenticationManager.DeviceLoginKey));
    }

    [Fact]
    public void The_android_branch_signs_up_with_the_device_identifier_and_remembers_the_choice()
    {
        var world = World(AppEnvironment.Android);
        var auth = world.AddAuthentication();

        auth.PlatformDeviceLogin();
        world.UntilRaised(ChannelNames.ShowNameInput);

        Assert.Single(world.Network.SentTo("/api/login/device"));
        Assert.Empty(world.Network.SentTo("/api/login/custom"));
        Assert.True(auth.IsAndroidDeviceLinked);
        Assert.Equal("true", world.Settings.GetString(AuthenticationManager.DeviceLoginKey));
    }

    [Fact]
    public void The_desktop_custom_id_is_generated_once_per_profile_and_an_explicit_one_overrides_it()
    {
        // The same settings object goes to all three worlds and so plays the part of one profile.
        // Left out, each world would get empty settings and generate a new custom id.
        var settings = StoredSettings.InMemory();
        var first = World(settings: settings);
        first.AddAuthentication().PlatformDeviceLogin();
        first.UntilRaised(ChannelNames.ShowNameInput);
        string firstPlayer = first.Backend.PlayerId!;
        string stored = settings.GetString(AuthenticationManager.CustomIdKey);
        first.Dispose();

        var again = World(settings: settings);
        again.AddAuthentication().PlatformDeviceLogin();
        again.UntilRaised(ChannelNames.ShowNameInput);
        // Each world gets a new random device identifier, so the same player can only come back
        // through the custom id kept in the shared settings.
        Assert.Equal(firstPlayer, again.Backend.PlayerId);
        Assert.Equal(stored, settings.GetString(AuthenticationManager.CustomIdKey));
        again.Dispose();

        var overridden = World(settings: settings);
        // The settings still hold the generated id here, so a different player shows that the
        // explicit id was used in its place.
        overridden.AddAuthentication("explicit-" + Guid.NewGuid().ToString("N")).PlatformDeviceLogin();
        overridden.UntilRaised(ChannelNames.ShowNameInput);
        Assert.NotEqual(firstPlayer, overridden.Backend.PlayerId);
    }

    [Fact]
    public void A_resume_while_signed_in_does_nothing_and_one_after_the_session_was_lost_signs_in_again()
    {
        var world = World(AppEnvironment.Android);
        var signIn = new GamesSignInStandIn(() => world.Platform, world.Settings, () => new AnsweringPrompt());
        world.UseSignIn(signIn);
        var auth = world.AddAuthentication();
        auth.PlatformDeviceLogin();
        world.UntilRaised(ChannelNames.ShowNameInput);
        var app = world.Runtime.App;

        app.ReportPause(true);
        app.ReportPause(false);
        world.Settle();
        // The session is still valid, so the resume must not even activate the sign-in service.
        Assert.False(signIn.IsActive);

        world.Backend.ForgetAllCredentials();
        app.ReportPause(true);
        app.ReportPause(false);
        // Raised was not cleared, so the second raise is the one that belongs to the resume. The
        // name screen is asked for again because this account never saved a name.
        world.UntilRaised(ChannelNames.ShowNameInput, 2);

        Assert.True(signIn.IsActive);
        Assert.Equal(["profile"], signIn.Configuration.Scopes);
        Assert.True(signIn.Configuration.RequestServerAuthCode);
        Assert.False(signIn.Configuration.ForceRefresh);
        Assert.True(world.Backend.IsLoggedIn);
    }

    [Fact]
    public void Logout_forgets_the_session_and_the_choice_but_the_identity_values_stay_until_the_next_login()
    {
        var world = World();
        var prompt = new AnsweringPrompt("leaver-" + Guid.NewGuid().ToString("N"));
        var signIn = new GamesSignInStandIn(() => world.Platform, world.Settings, () => prompt);
        world.UseSignIn(signIn);
        var auth = world.AddAuthentication();
        auth.LoginWithGoogle();
        world.UntilRaised(ChannelNames.ShowNameInput);
        string player = world.Backend.PlayerId!;
        // The Google login stored only its own choice. Setting the device key by hand puts both in
        // place, so the checks below can see that Logout removes the two of them.
        Store(world, AuthenticationManager.DeviceLoginKey, "true");
        world.Raised.Clear();

        auth.Logout();

        Assert.Equal([ChannelNames.HideSettings, ChannelNames.ShowSignupScreen], world.Raised);
        Assert.False(world.Backend.IsLoggedIn);
        Assert.False(world.Settings.HasKey(AuthenticationManager.GoogleLoginKey));
        Assert.False(world.Settings.HasKey(AuthenticationManager.DeviceLoginKey));
        Assert.Null(signIn.RememberedAccount);
        // The backend session is gone, but the manager's own copy of the player id remains. Code
        // that wants to know whether someone is signed in must ask the backend, not this property.
        Assert.Equal(player, auth.BackendPlayerId);
    }

    /// <summary>
    /// The presence of the key decides, not its value: "false" and an empty string both give an
    /// administrator. Only the null row, where the key is never written, gives an ordinary player.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", true)]
    [InlineData("", true)]
    [InlineData(null, false)]
    public async Task Any_isAdmin_key_in_the_read_only_data_makes_an_administrator(string? value, bool admin)
    {
        string customId = "admin-" + Guid.NewGuid().ToString("N");
        var first = World();
        first.AddAuthentication(customId).PlatformDeviceLogin();
        first.UntilRaised(ChannelNames.ShowNameInput);
        string player = first.Backend.PlayerId!;
        // The account has to exist before data can be attached to its player id, so a first world
        // creates it and a second one logs in to read the data.
        first.Dispose();
        if (value != null)
        {
            await _backend.SetReadOnlyAsync(player, "isAdmin", value);
        }

        var world = World();
        world.AddAuthentication(customId).PlatformDeviceLogin();
        world.UntilRaised(ChannelNames.ShowNameInput);

        // Read as soon as the name is asked for, so the flag must be known before the login
        // completes.
        Assert.Equal(admin, world.Auth!.IsAdmin);
    }

    [Fact]
    public void The_google_login_asks_the_sign_in_service_once_and_never_writes_the_code_to_the_log()
    {
        var world = World();
        string account = "cat.lover." + Guid.NewGuid().ToString("N");
        var prompt = new AnsweringPrompt(account);
        var codes = new List<string>();
        var signIn = new GamesSignInStandIn(() => world.Platform, world.Settings, () => prompt);
        // The spy sits between the game and the sign-in service and collects the codes, while the
        // test keeps the inner object to read RememberedAccount from it.
        world.UseSignIn(new CodeSpy(signIn, codes));
        var auth = world.AddAuthentication();

        auth.LoginWithGoogle();
        world.UntilRaised(ChannelNames.ShowNameInput);

        Assert.Equal(1, prompt.Asked);
        Assert.Equal(account, signIn.RememberedAccount);
        Assert.True(auth.IsGoogleLinked);
        Assert.Equal("true", world.Settings.GetString(AuthenticationManager.GoogleLoginKey));
        // One login must fetch exactly one code; a second fetch would make Single fail.
        string code = Assert.Single(codes);
        Assert.False(world.LogContains(code));

        // A later Google login of the same profile asks nothing and reaches the same account.
        string player = world.Backend.PlayerId!;
        world.Backend.ForgetAllCredentials();
        auth.LoginWithGoogle();
        world.UntilRaised(ChannelNames.ShowNameInput, 2);
        // The count is still one because the remembered account answers the second login. Only the
        // backend credentials were forgotten, not the settings.
        Assert.Equal(1, prompt.Asked);
        Assert.Equal(player, world.Backend.PlayerId);
        Assert.All(codes, c => Assert.False(world.LogContains(c)));
    }

    [Fact]
    public void A_remembered_account_is_signed_in_on_activation_and_its_code_is_used_until_it_grows_too_old()
    {
        var world = World(AppEnvironment.Android);
        var clock = new SteppedClock();
        world.Settings.SetString(GamesSignInStandIn.AccountKey, "early.bird." + Guid.NewGuid().ToString("N"));
        world.Settings.SetString(AuthenticationManager.GoogleLoginKey, "true");
        // A prompt without answers cancels whenever it is asked, so the sign-in can succeed only
        // through the account stored above.
        var prompt = new AnsweringPrompt();
        var signIn = new GamesSignInStandIn(() => world.Platform, world.Settings, () => prompt, clock);
        var spy = new CodeSpy(signIn, new List<string>());
        world.UseSignIn(spy);
        var auth = world.AddAuthentication();

        auth.InitLoginProviders();
        // Waiting here makes sure that a code is ready before the login starts. The login can then
        // take it without calling Authenticate, which the zero count below checks.
        world.Until(() => signIn.IsAuthenticated, "the sign-in on activation");
        auth.CheckLoginType();
        world.UntilRaised(ChannelNames.ShowNameInput);

        Assert.Equal(0, spy.Authentications);
        Assert.Equal(0, prompt.Asked);
        // The login has used up the code, so the service no longer counts as authenticated.
        Assert.False(signIn.IsAuthenticated);

        // A code kept past its lifetime is not offered as authenticated: the next login asks for a fresh one.
        world.Backend.ForgetAllCredentials();
        // Called on the inner object and not on the spy, so Authentications stays at zero and the
        // later count of one belongs to LoginWithGoogle alone.
        signIn.Authenticate((_, _) => { });
        world.Until(() => signIn.IsAuthenticated, "a second code");
        // The clock moves by exactly the lifetime, which puts the limit itself on the expired
        // side: a code of that age is already too old.
        clock.Advance(GamesSignInStandIn.CodeLifetime);
        Assert.False(signIn.IsAuthenticated);
        auth.LoginWithGoogle();
        world.UntilRaised(ChannelNames.ShowNameInput, 2);
        Assert.Equal(1, spy.Authentications);
        Assert.True(world.Backend.IsLoggedIn);
    }

    [Fact]
    public void Cancelling_the_sign_in_dialog_is_a_readable_failure_whose_retry_asks_again()
    {
        var world = World();
        // The null makes the first question a cancel and the name answers the second, so Asked
        // ends at two: once for the first attempt and once for the retry.
        var prompt = new AnsweringPrompt(null, "second-try-" + Guid.NewGuid().ToString("N"));
        world.UseSignIn(new GamesSignInStandIn(() => world.Platform, world.Settings, () => prompt));
        var auth = world.AddAuthentication();

        auth.LoginWithGoogle();
        world.Until(() => world.Dialog.IsShown, "the error dialog");

        Assert.Equal("Google login error: " + GamesSignInStandIn.CancelledMessage, world.Dialog.DescriptionText!.Value);
        // The overlay comes down before the sign-up screen is shown, so the player is not left
        // behind a loading screen when the dialog closes.
        Assert.Equal([ChannelNames.ShowLoading, ChannelNames.HideLoading, ChannelNames.ShowSignupScreen], world.Raised);

        world.Click(world.Dialog.PositiveButton!);
        world.UntilRaised(ChannelNames.ShowNameInput);
        Assert.Equal(2, prompt.Asked);
    }

    [Fact]
    public void An_unreachable_sign_in_provider_fails_the_google_login_with_its_message()
    {
        var world = World();
        // The prompt has an account to give, so the failure comes from the refused request and not
        // from a cancel.
        world.UseSignIn(new GamesSignInStandIn(() => world.Platform, world.Settings, () => new AnsweringPrompt("nobody")));
        world.Network.Inject(NetworkFault.Refused, "/signin/authorize");
        var auth = world.AddAuthentication();

        auth.LoginWithGoogle();
        world.Until(() => world.Dialog.IsShown, "the error dialog");

        Assert.StartsWith("Google login error: Could not reach the game server", world.Dialog.DescriptionText!.Value);
        Assert.False(world.Backend.IsLoggedIn);
    }

    [Fact]
    public void Linking_and_unlinking_follow_the_backend_and_a_refused_link_keeps_the_flag()
    {
        var world = World();
        string account = "linker-" + Guid.NewGuid().ToString("N");
        // The same account is given twice, so a second question would not switch to another
        // account or cancel.
        var prompt = new AnsweringPrompt(account, account);
        world.UseSignIn(new GamesSignInStandIn(() => world.Platform, world.Settings, () => prompt));
        var auth = world.AddAuthentication("linker-" + Guid.NewGuid().ToString("N"));
        auth.PlatformDeviceLogin();
        world.UntilRaised(ChannelNames.ShowNameInput);
        // On Linux the device login goes by custom id, so it sets neither of the link flags and
        // both links start from false.
        Assert.False(auth.IsGoogleLinked);
        Assert.False(auth.IsAndroidDeviceLinked);

        auth.LinkAndroidDevice();
        world.UntilRaised(ChannelNames.AndroidDeviceLinkStatusChanged);
        auth.LinkGoogleAccount();
        world.UntilRaised(ChannelNames.GoogleLinkStatusChanged);
        Assert.True(auth.IsAndroidDeviceLinked);
        Assert.True(auth.IsGoogleLinked);

        auth.UnLinkGoogleAccount();
        // Waits count from the start of the test: the link was the first raise of this channel, so
        // the unlink is the second. Waiting after each step keeps two requests from overlapping.
        world.UntilRaised(ChannelNames.GoogleLinkStatusChanged, 2);
        auth.UnLinkAndroidDevice();
        world.UntilRaised(ChannelNames.AndroidDeviceLinkStatusChanged, 2);
        Assert.False(auth.IsGoogleLinked);
        Assert.False(auth.IsAndroidDeviceLinked);
        // One soft loading overlay for each of the four operations so far: two links and two
        // unlinks.
        Assert.Equal(4, world.Raised.Count(r => r == ChannelNames.ShowSoftLoading));

        // The device is now this player's: another player's attempt to link it is refused and changes nothing.
        auth.LinkAndroidDevice();
        world.UntilRaised(ChannelNames.AndroidDeviceLinkStatusChanged, 3);
        var other = World();
        var otherAuth = other.AddAuthentication("other-" + Guid.NewGuid().ToString("N"));
        otherAuth.PlatformDeviceLogin();
        other.UntilRaised(ChannelNames.ShowNameInput);
        // The second world now reports the first one's device identifier. With its own random one,
        // the device would belong to nobody and the link would not be refused.
        other.Runtime.App = world.Runtime.App;

        otherAuth.LinkAndroidDevice();
        other.Until(() => other.Dialog.IsShown, "the refused link's dialog");

        Assert.False(otherAuth.IsAndroidDeviceLinked);
        Assert.True(auth.IsAndroidDeviceLinked);
        Assert.DoesNotContain(ChannelNames.AndroidDeviceLinkStatusChanged, other.Raised);
        // The overlay must be the last thing to go, even after a refusal, with no status raise in
        // between.
        Assert.Equal(ChannelNames.HideLoading, other.Raised[^1]);
    }

    /// <summary>
    /// Tests should make their worlds here, because this also puts them on the list that Dispose
    /// works through.
    /// </summary>
    private AccountWorld World(string platform = AppEnvironment.Linux, StoredSettings? settings = null)
    {
        var world = new AccountWorld(_backend, platform, settings);
        _worlds.Add(world);
        return world;
    }

    /// <summary>
    /// An empty value leaves the key absent instead of storing an empty string, which is how the
    /// theory rows express "not set".
    /// </summary>
    private static void Store(AccountWorld world, string key, string value)
    {
        if (value.Length > 0)
        {
            world.Settings.SetString(key, value);
        }
    }

    private static string Suffix() => Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Saves the name through the backend client without the name screen, so NameSet is not raised;
    /// a test that needs it must raise it itself. Until runs the frames in which the client's
    /// answer is delivered, and an error answer throws with its text.
    /// </summary>
    private static void SaveName(AccountWorld world, string name)
    {
        bool saved = false;
        world.Backend.UpdateDisplayName(name, _ => saved = true, e => throw new InvalidOperationException(e.ToString()));
        world.Until(() => saved, "the name saved");
    }
}

/// <summary>The player in front of the sign-in dialog: answers each question with the next name (null: cancels).</summary>
internal sealed class AnsweringPrompt(params string?[] answers) : ISignInPrompt
{
    /// <summary>
    /// Pass no arguments for a player who always cancels. A single bare null would be taken as the
    /// array itself and make the Queue constructor throw.
    /// </summary>
    private readonly Queue<string?> _answers = new(answers);

    public int Asked { get; private set; }

    public void Ask(Action<string> onAccount, Action onCancel)
    {
        Asked++;
        // When the answers have run out the result is null too, so further questions are
        // cancelled. Asked counts those as well, and the callback runs before Ask returns.
        string? answer = _answers.Count > 0 ? _answers.Dequeue() : null;
        if (answer == null)
        {
            onCancel();
        }
        else
        {
            onAccount(answer);
        }
    }
}

/// <summary>Notes every server code the game takes from the sign-in service, so a test can look for it in the log.</summary>
internal sealed class CodeSpy(IGamesSignIn inner, List<string> codes) : IGamesSignIn
{
    public GamesSignInConfiguration Configuration => inner.Configuration;

    public bool IsActive => inner.IsActive;

    public bool IsAuthenticated => inner.IsAuthenticated;

    public void Initialize(GamesSignInConfiguration configuration) => inner.Initialize(configuration);

    public void Activate() => inner.Activate();

    /// <summary>
    /// Counts only the calls made through this wrapper. Calls that a test makes on the inner
    /// service, or that the service makes by itself, are not included.
    /// </summary>
    public int Authentications { get; private set; }

    public void Authenticate(Action<bool, string> callback)
    {
        Authentications++;
        inner.Authenticate(callback);
    }

    public string? GetServerAuthCode()
    {
        string? code = inner.GetServerAuthCode();
        // A null means that no code was available, so only real codes are noted and the log checks
        // never search for null.
        if (code != null)
        {
            codes.Add(code);
        }

        return code;
    }

    public void SignOut() => inner.SignOut();
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class SteppedClock : TimeProvider
{
    /// <summary>
    /// Starts at the real time but stands still until Advance is called, so a code's age depends on
    /// the test and not on how long it runs.
    /// </summary>
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
