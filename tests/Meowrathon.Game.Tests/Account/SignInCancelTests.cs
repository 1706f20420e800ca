/*
 * Covers recovery from a refused login. A fault is set on the login path, the error dialog is
 * cancelled, and the sign-up button must then be reachable and complete a second attempt up to the
 * name input. The rows cover both login paths and, on Android, players with and without a stored
 * device login.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Platform;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Account;

/// <summary>A sign-in that fails and the player who presses Cancel: the sign-up screen is there, and its button signs in.</summary>
public sealed class SignInCancelTests : IClassFixture<BackendNode>, IDisposable
{
    private readonly BackendNode _backend;
    private readonly List<AccountWorld> _worlds = new();

    public SignInCancelTests(BackendNode backend) => _backend = backend;

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            w.Dispose();
        }
    }

    [Theory]
    [InlineData(AppEnvironment.Linux, true, "/api/login/custom")]
    [InlineData(AppEnvironment.Android, false, "/api/login/device")]
    [InlineData(AppEnvironment.Android, true, "/api/login/device")]
    public void Cancel_after_a_failed_sign_in_leaves_the_sign_up_screen_whose_button_signs_in(string platform, bool returning, string login)
    {
        var settings = StoredSettings.InMemory();
        if (returning)
        {
            // The stored key makes the menu sign in by itself, so a returning player meets the
            // error without a click.
            settings.SetString(AuthenticationManager.DeviceLoginKey, "true");
        }

        var world = new AccountWorld(_backend, platform, settings, ownDialog: false);
        _worlds.Add(world);
        // Set before the menu loads, because a returning player's login starts with the scene.
        world.Network.Inject(NetworkFault.Refused, login);
        world.LoadMainMenu();
        var signUp = world.Find<SignUpUIManager>("SignUpCanvas");
        if (!returning)
        {
            world.Until(() => signUp.IsShown, "the sign-up screen");
            world.Click(world.Find<Button>("DeviceLoginButton"));
        }

        world.Until(() => world.Dialog.IsShown, "the error dialog");
        world.Click(world.Dialog.NegativeButton!);

        Assert.False(world.Dialog.IsShown);
        Assert.True(signUp.IsShown);
        var button = world.Find<Button>("DeviceLoginButton");
        // Being shown is not enough: an overlay could still catch the click.
        world.Until(() => world.IsReachable(button), "the sign-up button under the pointer");
        world.Click(button);
        world.Until(() => world.Backend.IsLoggedIn && world.Find<Meowrathon.Game.Account.Profile.NameInputManager>("NameInput").IsShown, "the name input of the new account");
    }
}
