/*
 * Runs the account settings against a backend node shared by the class and tries to unlink the
 * only sign-in an account has, once for a device and once for Google. Each test builds an
 * AccountWorld, signs in through the screens, clicks the unlink button, and checks the explanation
 * and that the link is still there. The device test then starts a second world on the same stored
 * settings to show that the account is found again. Worlds are collected in a list as they are
 * made, and Dispose releases them after each test, even a failed one.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Platform;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Account;

/// <summary>A player who tries to unlink the only way into the account: the game explains, and the account is there at the next start.</summary>
public sealed class LastSignInTests : IClassFixture<BackendNode>, IDisposable
{
    private readonly BackendNode _backend;
    private readonly List<AccountWorld> _worlds = new();

    public LastSignInTests(BackendNode backend) => _backend = backend;

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            w.Dispose();
        }
    }

    [Fact]
    public void Unlinking_the_device_of_a_device_only_account_is_refused_and_explained_and_the_next_start_finds_the_account()
    {
        // Both worlds below get this one object, so what the first run stores is there for the
        // second, as after a restart.
        var settings = StoredSettings.InMemory();
        var world = new AccountWorld(_backend, AppEnvironment.Android, settings, ownDialog: false);
        _worlds.Add(world);
        world.SignInThroughScreens();
        string player = world.Backend.PlayerId!;
        // Kept because the second world must present the same device identifier to reach the same
        // account.
        string device = world.Runtime.App.DeviceUniqueIdentifier;

        var screen = world.Find<SettingsUIManager>("Settings");
        world.Click(world.Find<Button>("SettingsButton"));
        Assert.Equal(SettingsUIManager.UnlinkDeviceLabel, screen.LinkDeviceText!.Value);
        // The label has just read as unlink, so this click asks to remove the link rather than to
        // add one.
        world.Click(screen.LinkDeviceButton!);
        world.Until(() => world.Dialog.IsShown, "the explanation");

        Assert.Equal(AuthenticationManager.LastSignInDeviceMessage, world.Dialog.DescriptionText!.Value);
        Assert.Equal(AuthenticationManager.UnderstoodLabel, world.Dialog.PositiveButton!.GetComponent<Text>()!.Value);
        world.Click(world.Dialog.PositiveButton!);
        Assert.False(world.Dialog.IsShown);
        // Closing the explanation must leave both the link state and the button's label as they
        // were before the click.
        Assert.True(world.Auth!.IsAndroidDeviceLinked);
        Assert.Equal(SettingsUIManager.UnlinkDeviceLabel, screen.LinkDeviceText.Value);
        Assert.True(world.IsReachable(screen.LinkDeviceButton!));

        var next = new AccountWorld(_backend, AppEnvironment.Android, settings, ownDialog: false);
        _worlds.Add(next);
        // Set before the main menu loads, so the silent login already sees the first run's device.
        next.Runtime.App = new AppEnvironment { Platform = AppEnvironment.Android, DeviceUniqueIdentifier = device };
        next.LoadMainMenu();
        next.Until(() => next.Backend.IsLoggedIn, "the silent login of the next start");
        // An equal player id shows that the login found the old account; a newly made one would
        // have another id.
        Assert.Equal(player, next.Backend.PlayerId);
    }

    [Fact]
    public void Unlinking_google_from_a_google_only_account_is_refused_and_explained()
    {
        var world = new AccountWorld(_backend, AppEnvironment.Linux, StoredSettings.InMemory(), ownDialog: false);
        _worlds.Add(world);
        // The backend is shared by the class, so a fresh name keeps this account apart from others
        // on it.
        string account = "only-google-" + Guid.NewGuid().ToString("N");
        // Installed before signing in, because the Google button pressed next gets its account
        // from this prompt.
        world.UseSignIn(new GamesSignInStandIn(() => world.Platform, world.Settings, () => new AnsweringPrompt(account, account)));
        world.SignInThroughScreens(button: "GoogleLoginButton");
        Assert.True(world.Auth!.IsGoogleLinked);

        var screen = world.Find<SettingsUIManager>("Settings");
        world.Click(world.Find<Button>("SettingsButton"));
        Assert.Equal(SettingsUIManager.UnlinkGoogleLabel, screen.LinkGoogleText!.Value);
        world.Click(screen.LinkGoogleButton!);
        world.Until(() => world.Dialog.IsShown, "the explanation");

        Assert.Equal(AuthenticationManager.LastSignInGoogleMessage, world.Dialog.DescriptionText!.Value);
        world.Click(world.Dialog.PositiveButton!);
        Assert.True(world.Auth.IsGoogleLinked);
        Assert.Equal(SettingsUIManager.UnlinkGoogleLabel, screen.LinkGoogleText.Value);
    }
}
