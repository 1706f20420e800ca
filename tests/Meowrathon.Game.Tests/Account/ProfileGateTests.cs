/*
 * Checks the gates a new player passes after signing in: the name input, the terms dialog and the
 * check of the minimum version. AtNameInput opens a world, signs in by device and stops at the
 * name input; Submit types a name and sends it, after which the terms and version checks follow.
 * Results are read from the screens, the raised channels and the number of requests sent to each
 * path. The tests share one backend node, so names carry random parts, and only the gated version
 * case starts a node of its own.
 */
using System.Text.Json.Nodes;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Account;

/// <summary>The sign-up screen, the name input, the terms dialog and the update gate in the real main menu scene.</summary>
public sealed class ProfileGateTests : IClassFixture<BackendNode>, IDisposable
{
    private readonly BackendNode _backend;
    private readonly List<AccountWorld> _worlds = new();

    public ProfileGateTests(BackendNode backend) => _backend = backend;

    public void Dispose()
    {
        foreach (var w in _worlds)
        {
            w.Dispose();
        }
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 3 and 25 are the shortest and longest names
    /// accepted, 2 and 26 the nearest ones refused.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(25, true)]
    [InlineData(26, false)]
    public void Names_of_3_to_25_characters_are_sent_and_others_are_refused_without_asking_the_backend(int length, bool sent)
    {
        var world = AtNameInput(_backend);
        // A GUID in this format has 32 characters, so two give 64, enough to cut any tested length
        // from.
        string name = (Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N"))[..length];

        Submit(world, name);

        var screen = world.Find<NameInputManager>("NameInput");
        if (sent)
        {
            world.UntilRaised(ChannelNames.NameSet);
            Assert.Equal(string.Empty, screen.ErrorField!.Value);
            Assert.False(screen.IsShown);
            Assert.Contains(ChannelNames.LoginSuccessful, world.Raised);
        }
        else
        {
            // A refusal made on the client raises nothing to wait for, so the world is left to
            // settle first; a request sent by mistake would then show up in the record.
            world.Settle(10);
            Assert.Equal(NameInputManager.LengthMessage, screen.ErrorField!.Value);
            Assert.True(screen.IsShown);
            Assert.Empty(world.Network.SentTo("/api/profile/update-display-name"));
        }
    }

    [Fact]
    public async Task A_name_of_three_spaces_is_sent_as_typed_and_the_backends_refusal_shown_in_the_error_line()
    {
        var world = AtNameInput(_backend);
        var screen = world.Find<NameInputManager>("NameInput");

        Submit(world, "   ");

        // The length rule lets it through; the backend refuses a name that shows nothing.
        world.Until(() => screen.ErrorField!.Value.Length > 0, "the refusal");
        Assert.Equal(NameInputManager.TakenMessage, screen.ErrorField!.Value);
        Assert.Single(world.Network.SentTo("/api/profile/update-display-name"));
        Assert.True(screen.IsShown);
        Assert.DoesNotContain(ChannelNames.NameSet, world.Raised);
        // Logs in again with the stored id, without creating an account, to read the profile
        // afresh from the backend and prove that no name was saved.
        var again = await world.Backend.LoginWithCustomIdAsync(world.Settings.GetString(AuthenticationManager.CustomIdKey), createAccount: false);
        Assert.Null(again.Value!.Profile.DisplayName);
    }

    [Fact]
    public void Taken_and_profane_names_keep_the_screen_open_with_their_message_and_other_failures_offer_a_retry()
    {
        string taken = "Taken" + Guid.NewGuid().ToString("N")[..8];
        var first = AtNameInput(_backend);
        Submit(first, taken);
        first.UntilRaised(ChannelNames.NameSet);
        // Only the name this player took on the backend is needed from here on. The world stays in
        // the list, so it is disposed a second time when the test ends.
        first.Dispose();

        var world = AtNameInput(_backend);
        var screen = world.Find<NameInputManager>("NameInput");
        // The same name in capitals must count as taken, so the comparison cannot depend on case.
        Submit(world, taken.ToUpperInvariant());
        world.Until(() => screen.ErrorField!.Value.Length > 0, "the taken message");
        Assert.Equal(NameInputManager.TakenMessage, screen.ErrorField!.Value);

        Submit(world, "TheIdiotCat");
        // The error line may still hold the previous message, so waiting for any text would end
        // too early; the wait is for this exact message.
        world.Until(() => screen.ErrorField!.Value == NameInputManager.ProfaneMessage, "the profane message");
        Assert.True(screen.IsShown);
        Assert.DoesNotContain(ChannelNames.NameSet, world.Raised);

        // The fault hits the next request to this path, and the retry further down gets through.
        world.Network.Inject(NetworkFault.Refused, "/api/profile/update-display-name");
        string good = "Good" + Guid.NewGuid().ToString("N")[..8];
        Submit(world, good);
        world.Until(() => world.Dialog.IsShown, "the error dialog");
        Assert.Equal(NameInputManager.FailedMessage, world.Dialog.DescriptionText!.Value);
        Assert.Equal(["Retry", "Cancel"], [Label(world.Dialog.PositiveButton!), Label(world.Dialog.NegativeButton!)]);

        world.Click(world.Dialog.PositiveButton!);
        world.UntilRaised(ChannelNames.NameSet);
        // Four requests: the taken name, the profane one, the refused one and its retry. The first
        // player's request went through another world's network and is not counted.
        Assert.Equal(4, world.Network.SentTo("/api/profile/update-display-name").Count);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("TRUE", true)]
    [InlineData("yes", true)]
    [InlineData("true", false)]
    public void The_terms_dialog_shows_unless_the_stored_acceptance_is_exactly_true(string? stored, bool shown)
    {
        var world = AtNameInput(_backend);
        if (stored != null)
        {
            bool written = false;
            // The value has to be on the backend before the name is submitted, because the terms
            // check reads it after that step. Anything but exactly "true" counts as not accepted,
            // so "TRUE" still shows the dialog.
            world.Backend.UpdateUserData(new Dictionary<string, string?> { [TermsDialogManager.AcceptedKey] = stored }, _ => written = true, e => throw new InvalidOperationException(e.ToString()));
            world.Until(() => written, "the stored acceptance");
        }

        Submit(world, "Reader" + Guid.NewGuid().ToString("N")[..8]);
        var terms = world.Find<TermsDialogManager>("TermsDialog");
        // Waits for either outcome, so a wrong one fails at the assertions below instead of
        // running out the wait.
        world.Until(() => terms.IsShown || world.Auth!.TosAccepted, "the terms check");

        Assert.Equal(shown, terms.IsShown);
        Assert.Equal(!shown, world.Auth!.TosAccepted);
    }

    [Fact]
    public void Continue_needs_both_toggles_and_stores_the_acceptance()
    {
        var world = AtNameInput(_backend);
        Submit(world, "Signer" + Guid.NewGuid().ToString("N")[..8]);
        var terms = world.Find<TermsDialogManager>("TermsDialog");
        world.Until(() => terms.IsShown, "the terms dialog");
        Assert.StartsWith("Welcome to Meowrathon!", world.Find<Text>("TermsText").Value);
        Assert.StartsWith("Your privacy matters to us.", world.Find<Text>("PrivacyText").Value);
        var proceed = terms.ContinueButton!;

        Assert.False(proceed.IsInteractable());
        world.Click(terms.TosToggle!);
        Assert.False(proceed.IsInteractable());
        world.Click(terms.PrivacyToggle!);
        Assert.True(proceed.IsInteractable());
        world.Click(terms.TosToggle!);
        Assert.False(proceed.IsInteractable());
        // The terms toggle is off again at this point, so this click lands on a disabled button
        // and must not close the dialog.
        world.Click(proceed);
        Assert.True(terms.IsShown);

        world.Click(terms.TosToggle!);
        world.Click(proceed);
        world.Until(() => !terms.IsShown, "the dialog closing");

        Assert.True(world.Auth!.TosAccepted);
        string? value = null;
        // Reads the value back from the backend, as the flag on the client alone would not show
        // that it was stored.
        world.Backend.GetUserData([TermsDialogManager.AcceptedKey], r => value = r.Data[TermsDialogManager.AcceptedKey].Value, e => throw new InvalidOperationException(e.ToString()));
        world.Until(() => value != null, "the stored acceptance");
        Assert.Equal("true", value);
    }

    [Fact]
    public void Cancel_after_the_terms_could_not_be_read_leaves_the_terms_to_accept_and_not_the_game()
    {
        var world = AtNameInput(_backend);
        world.Network.Inject(NetworkFault.Refused, "/api/user-data/get");
        Submit(world, "Reader" + Guid.NewGuid().ToString("N")[..8]);
        world.Until(() => world.Dialog.IsShown, "the error dialog");
        // Cancelling the failed read must not count as acceptance: the dialog opens and keeps the
        // play button out of reach until both toggles are set.
        world.Click(world.Dialog.NegativeButton!);

        var terms = world.Find<TermsDialogManager>("TermsDialog");
        Assert.True(terms.IsShown);
        Assert.False(world.IsReachable(world.Find<Button>("PlayButton")));
        world.Click(terms.TosToggle!);
        world.Click(terms.PrivacyToggle!);
        world.Click(terms.ContinueButton!);
        world.Until(() => !terms.IsShown && world.IsReachable(world.Find<Button>("PlayButton")), "the menu after accepting");
    }

    [Fact]
    public void Back_from_a_match_the_version_check_runs_again_and_the_terms_check_too_while_they_are_not_accepted_without_a_new_login()
    {
        var world = AtNameInput(_backend);
        Submit(world, "Returner" + Guid.NewGuid().ToString("N")[..8]);
        var terms = world.Find<TermsDialogManager>("TermsDialog");
        world.Until(() => terms.IsShown, "the terms dialog");
        int logins = world.Network.SentTo("/api/login/custom").Count;

        world.LoadMainMenu();
        // The reload built new objects, so the dialog is looked up again. Request counts run on
        // across scenes: 2 means one check per visit, while the login count must not move.
        terms = world.Find<TermsDialogManager>("TermsDialog");
        world.Until(() => terms.IsShown && world.Network.SentTo("/api/title-data/get").Count >= 2, "the checks of the new scene");

        Assert.Equal(logins, world.Network.SentTo("/api/login/custom").Count);
        Assert.Equal(2, world.Network.SentTo("/api/user-data/get").Count);
        Assert.True(world.Find<ForceUpdateManager>("UpdateGate").Initialised);
        Assert.True(world.Find<SignUpUIManager>("SignUpCanvas").MainMenu!.Alpha > 0);

        world.Click(terms.TosToggle!);
        world.Click(terms.PrivacyToggle!);
        world.Click(terms.ContinueButton!);
        world.Until(() => !terms.IsShown, "the acceptance");
        world.LoadMainMenu();
        world.Until(() => world.Network.SentTo("/api/title-data/get").Count >= 3, "the version check");
        world.Settle(10);
        // The third visit repeats the version check but not the terms check, so the count of user
        // data reads stays at 2 once the terms are accepted.
        Assert.Equal(2, world.Network.SentTo("/api/user-data/get").Count);
    }

    [Theory]
    [InlineData("6", false)]
    [InlineData("7", true)]
    public async Task The_update_gate_opens_when_the_minimum_version_is_above_this_build(string minVersion, bool gated)
    {
        // The minimum version is given when a node starts, so the gated case needs its own; the
        // other uses the shared node, and disposing the null does nothing.
        await using var backend = minVersion == "6" ? null : await BackendNode.StartAsync(new Dictionary<string, JsonNode?> { ["min_version"] = minVersion });
        var world = AtNameInput(backend ?? _backend);
        Submit(world, "Versioned" + Guid.NewGuid().ToString("N")[..8]);
        var gate = world.Find<ForceUpdateManager>("UpdateGate");
        world.Until(() => gate.HasChecked, "the version check");

        Assert.Equal(gated, gate.IsShown);
        Assert.Equal(gated, world.Find<ForceUpdateManager>("UpdateGate").CanvasGroup!.BlocksRaycasts);
    }

    private AccountWorld AtNameInput(BackendNode backend)
    {
        var world = new AccountWorld(backend, ownDialog: false);
        _worlds.Add(world);
        world.LoadMainMenu();
        var signUp = world.Find<SignUpUIManager>("SignUpCanvas");
        world.Until(() => signUp.IsShown, "the sign-up screen");
        world.Click(world.Find<Button>("DeviceLoginButton"));
        var name = world.Find<NameInputManager>("NameInput");
        // Both conditions are awaited, so tests begin with the screen visible and its channel
        // already in the record.
        world.Until(() => name.IsShown && world.Raised.Contains(ChannelNames.ShowNameInput), "the name input");
        return world;
    }

    private static void Submit(AccountWorld world, string name)
    {
        var screen = world.Find<NameInputManager>("NameInput");
        world.Type(screen.InputField!, name);
        world.Click(screen.SubmitButton!);
    }

    private static string Label(Button b) => b.GetComponent<Text>()!.Value;
}
