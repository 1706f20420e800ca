/*
 * Keeps the spelling of the channel names in one place for tests that search the record of raised
 * channels. Each value has to match the name its channel carries in the game, letter case
 * included. A wrong value makes a wait for that channel run out, and it lets a check that the
 * channel was not raised pass without testing anything.
 */
namespace Meowrathon.Game.Tests;

/// <summary>The names of the game's channels, as the probes of these tests note their raises.</summary>
internal static class ChannelNames
{
    public const string ShowLoading = "showLoading";
    public const string ShowSoftLoading = "showSoftLoading";
    public const string HideLoading = "hideLoading";
    public const string ErrorDialog = "errorDialog";
    public const string ShowSignupScreen = "showSignupScreen";
    public const string HideSignupScreen = "hideSignupScreen";
    public const string LoginSuccessful = "loginSuccessful";
    public const string ShowNameInput = "showNameInput";
    /// <summary>
    /// Used both ways: awaited after an accepted name and required to be absent after a refused
    /// one.
    /// </summary>
    public const string NameSet = "nameSet";
    public const string HideSettings = "hideSettings";
    public const string OnEntityLoggedIn = "onEntityLoggedIn";
    public const string GoogleLinkStatusChanged = "googleLinkStatusChanged";
    public const string AndroidDeviceLinkStatusChanged = "androidDeviceLinkStatusChanged";
    /// <summary>
    /// Matchmaking has a start and an end channel, and a cancelled queue raises them in this order.
    /// </summary>
    public const string MatchmakingStarted = "matchmakingStarted";
    public const string MatchmakingEnded = "matchmakingEnded";
    public const string SuccessfulPurchase = "successfulPurchase";
    public const string StoreUpdated = "storeUpdated";
    public const string SkinsReady = "skinsReady";
    public const string ExitMatch = "exitMatch";
    public const string OnSkinData = "onSkinData";
    public const string MatchFailed = "matchFailed";
    /// <summary>
    /// The disconnect channels have similar names but are separate, so a test must pick the exact
    /// one.
    /// </summary>
    public const string Disconnect = "disconnect";
    public const string OnServerDisconnect = "onServerDisconnect";
    public const string OnOtherPlayerDisconnect = "onOtherPlayerDisconnect";
    public const string OnGameStarted = "onGameStarted";
    public const string ServerFatalError = "serverFatalError";
    public const string OnClientStopped = "onClientStopped";
    public const string OnServerPrepared = "onServerPrepared";
    public const string HealthChanged = "healthChanged";
    public const string DeathEvent = "deathEvent";
    public const string GameReady = "gameReady";
    public const string RestoreHealth = "restoreHealth";
    public const string GameResumed = "gameResumed";
    public const string ActivateInvulnerability = "activateInvulnerability";
    public const string DisableInvulnerability = "disableInvulnerability";
}
