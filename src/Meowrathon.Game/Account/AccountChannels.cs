using Meowrathon.Contracts;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Account;

/// <summary>The channels of sign-in, the profile gates and the settings screen.</summary>
public sealed class AccountChannels
{
    /// <summary>Shows the sign-up screen.</summary>
    public Channel ShowSignupScreen { get; } = new("showSignupScreen");

    /// <summary>Hides the sign-up screen.</summary>
    public Channel HideSignupScreen { get; } = new("hideSignupScreen");

    /// <summary>The login is complete: the signed-in player.</summary>
    public Channel<LoginSuccess> LoginSuccessful { get; } = new("loginSuccessful");

    /// <summary>Asks the player for a display name.</summary>
    public Channel ShowNameInput { get; } = new("showNameInput");

    /// <summary>A display name was saved (completes a new player's login).</summary>
    public Channel NameSet { get; } = new("nameSet");

    /// <summary>Closes the settings screen.</summary>
    public Channel HideSettings { get; } = new("hideSettings");

    /// <summary>The signed-in player's entity key.</summary>
    public Channel<EntityKey> OnEntityLoggedIn { get; } = new("onEntityLoggedIn");

    /// <summary>The Google link flag changed.</summary>
    public Channel GoogleLinkStatusChanged { get; } = new("googleLinkStatusChanged");

    /// <summary>The device link flag changed.</summary>
    public Channel AndroidDeviceLinkStatusChanged { get; } = new("androidDeviceLinkStatusChanged");
}
