namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// Names of the match's channel assets in the asset registry. A channel is the same object in every scene
/// and component that names it, so the raiser and its listeners only have to agree on these names.
/// </summary>
public static class MatchChannels
{
    /// <summary>Every player is verified and dressed (raised by the start handshake, answered by the match session).</summary>
    public const string SkinsReady = "skinsReady";

    /// <summary>The match begins for every listener.</summary>
    public const string GameReady = "gameReady";

    /// <summary>This side cannot obtain its own identity key: the match is to be left.</summary>
    public const string ExitMatch = "exitMatch";

    /// <summary>One player's skin for the characters: <c>objectId</c> = net id, <c>sentString</c> = the skin.</summary>
    public const string OnSkinData = "onSkinData";

    /// <summary>The match cannot start for the reason in <c>sentString</c>.</summary>
    public const string MatchFailed = "matchFailed";

    /// <summary>The local character announces its object id in <c>sentInt</c>.</summary>
    public const string InitLocalPlayerId = "initLocalPlayerId";

    /// <summary>The local character's health reached zero.</summary>
    public const string DeathEvent = "deathEvent";

    /// <summary>Refills the local character's health (<c>objectId</c>: the local player's object id).</summary>
    public const string RestoreHealth = "restoreHealth";

    /// <summary>Play resumes after the continuation.</summary>
    public const string GameResumed = "gameResumed";

    /// <summary>The local character cannot be hurt.</summary>
    public const string ActivateInvulnerability = "activateInvulnerability";

    /// <summary>The local character can be hurt again.</summary>
    public const string DisableInvulnerability = "disableInvulnerability";

    /// <summary>Plays an advert: <c>sentString</c> = the advert type's name, <c>firstCallback</c> = the reward.</summary>
    public const string PlayAd = "playAd";

    /// <summary>Leave the match and return to the main menu.</summary>
    public const string Disconnect = "disconnect";

    /// <summary>The joining client lost the host.</summary>
    public const string OnServerDisconnect = "onServerDisconnect";

    /// <summary>The host lost the other player.</summary>
    public const string OnOtherPlayerDisconnect = "onOtherPlayerDisconnect";

    /// <summary>A client was told to load the play scene.</summary>
    public const string OnGameStarted = "onGameStarted";

    /// <summary>Hosting failed for good.</summary>
    public const string ServerFatalError = "serverFatalError";

    /// <summary>This process's client stopped.</summary>
    public const string OnClientStopped = "onClientStopped";

    /// <summary>The host can be reached; text: the address, "#", the port.</summary>
    public const string OnServerPrepared = "onServerPrepared";

    /// <summary>An obstacle hit a cat head-on: <c>sentInt</c> = the hearts it costs, <c>objectId</c> = the cat's object id.</summary>
    public const string DamagingCollision = "damagingCollision";

    /// <summary>The local cat's health: <c>sentInt</c> = current hearts.</summary>
    public const string HealthChanged = "healthChanged";

    /// <summary>The local cat's maximum health: <c>sentInt</c> = hearts.</summary>
    public const string MaxHealthChanged = "maxHealthChanged";

    /// <summary>A cat touched a coin: <c>sentString</c> = the pickup's JSON.</summary>
    public const string CoinPickedUp = "coinPickedUp";

    /// <summary>A coin goes: <c>sentString</c> = its id.</summary>
    public const string DestroyCoin = "destroyCoin";

    /// <summary>A player's coin count changed: <c>objectId</c> = the player's cat, <c>sentInt</c> = the count.</summary>
    public const string NewCoinCount = "newCoinCount";

    /// <summary>A cat touched a power-up: <c>sentString</c> = the touch's JSON.</summary>
    public const string OnPickedUp = "onPickedUp";

    /// <summary>The local player won a power-up: <c>sentString</c> = the kind's data.</summary>
    public const string OnLocalPickedUp = "onLocalPickedUp";

    /// <summary>A power-up acts on a cat: <c>sentString</c> = the effect's JSON (kind data and the cat's net id).</summary>
    public const string HandlePowerUp = "handlePowerUp";

    /// <summary>The jump control was pressed.</summary>
    public const string JumpEvent = "jumpEvent";

    /// <summary>The sideways controls are held: <c>sentFloat</c> = the signed input.</summary>
    public const string JoystickInUse = "joystickInUse";

    /// <summary>The local cat jumped off the ground.</summary>
    public const string GroundJumpEvent = "groundJumpEvent";

    /// <summary>The local cat jumped in the air.</summary>
    public const string AirJumpEvent = "airJumpEvent";

    /// <summary>The play scene's camera has set its view for the first time.</summary>
    public const string CameraInitialised = "cameraInitialised";

    /// <summary>The use control was pressed.</summary>
    public const string UsePowerUp = "usePowerUp";
}
