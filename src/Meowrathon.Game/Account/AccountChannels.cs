namespace Meowrathon.Game.Account;

/// <summary>Names of the channel assets of sign-in, the profile gates and the settings screen.</summary>
public static class AccountChannels
{
    /// <summary>Shows the sign-up screen.</summary>
    public const string ShowSignupScreen = "showSignupScreen";

    /// <summary>Hides the sign-up screen.</summary>
    public const string HideSignupScreen = "hideSignupScreen";

    /// <summary>The login is complete; text payload: the backend player id.</summary>
    public const string LoginSuccessful = "loginSuccessful";

    /// <summary>Asks the player for a display name.</summary>
    public const string ShowNameInput = "showNameInput";

    /// <summary>A display name was saved (completes a new player's login).</summary>
    public const string NameSet = "nameSet";

    /// <summary>Closes the settings screen.</summary>
    public const string HideSettings = "hideSettings";

    /// <summary>The signed-in player's entity key; text payload: type + "#" + id.</summary>
    public const string OnEntityLoggedIn = "onEntityLoggedIn";

    /// <summary>The Google link flag changed.</summary>
    public const string GoogleLinkStatusChanged = "googleLinkStatusChanged";

    /// <summary>The device link flag changed.</summary>
    public const string AndroidDeviceLinkStatusChanged = "androidDeviceLinkStatusChanged";
}
