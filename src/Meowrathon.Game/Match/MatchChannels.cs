using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.PowerUps;

namespace Meowrathon.Game.Match;

/// <summary>The channels of a match's world: its start, the cats' health, coins, power-ups and controls.</summary>
public sealed class MatchChannels
{
    /// <summary>The match begins for every listener.</summary>
    public Channel GameReady { get; } = new("gameReady");

    /// <summary>The local character has started on this side.</summary>
    public Channel<LocalCharacter> InitLocalPlayerId { get; } = new("initLocalPlayerId");

    /// <summary>The local character's health reached zero.</summary>
    public Channel<CatDeath> DeathEvent { get; } = new("deathEvent");

    /// <summary>Refills the local character's health.</summary>
    public Channel<HealthRefill> RestoreHealth { get; } = new("restoreHealth");

    /// <summary>Play resumes after the continuation.</summary>
    public Channel GameResumed { get; } = new("gameResumed");

    /// <summary>The local character cannot be hurt.</summary>
    public Channel ActivateInvulnerability { get; } = new("activateInvulnerability");

    /// <summary>The local character can be hurt again.</summary>
    public Channel DisableInvulnerability { get; } = new("disableInvulnerability");

    /// <summary>An obstacle hit a cat head-on.</summary>
    public Channel<Damage> DamagingCollision { get; } = new("damagingCollision");

    /// <summary>The local cat's hearts.</summary>
    public Channel<Hearts> HealthChanged { get; } = new("healthChanged");

    /// <summary>The local cat's most hearts.</summary>
    public Channel<Hearts> MaxHealthChanged { get; } = new("maxHealthChanged");

    /// <summary>A cat touches a coin.</summary>
    public Channel<CoinTouch> CoinPickedUp { get; } = new("coinPickedUp");

    /// <summary>A coin goes.</summary>
    public Channel<CoinRemoval> DestroyCoin { get; } = new("destroyCoin");

    /// <summary>A coin was created in this world.</summary>
    public Channel<CoinCreation> CoinCreated { get; } = new("coinCreated");

    /// <summary>A player's coin count changed.</summary>
    public Channel<CoinCount> NewCoinCount { get; } = new("newCoinCount");

    /// <summary>A cat touched a power-up.</summary>
    public Channel<PowerUpTouch> OnPickedUp { get; } = new("onPickedUp");

    /// <summary>The local player won a power-up of this kind.</summary>
    public Channel<PowerUpData> OnLocalPickedUp { get; } = new("onLocalPickedUp");

    /// <summary>A power-up acts on a cat.</summary>
    public Channel<HandlePowerUpData> HandlePowerUp { get; } = new("handlePowerUp");

    /// <summary>The jump control was pressed.</summary>
    public Channel JumpEvent { get; } = new("jumpEvent");

    /// <summary>A sideways control is held, raised every physics step while it is.</summary>
    public Channel<SidewaysInput> JoystickInUse { get; } = new("joystickInUse");

    /// <summary>The local cat jumped off the ground.</summary>
    public Channel GroundJumpEvent { get; } = new("groundJumpEvent");

    /// <summary>The local cat jumped in the air.</summary>
    public Channel AirJumpEvent { get; } = new("airJumpEvent");

    /// <summary>The play scene's camera has set its view for the first time.</summary>
    public Channel CameraInitialised { get; } = new("cameraInitialised");

    /// <summary>The use control was pressed.</summary>
    public Channel UsePowerUp { get; } = new("usePowerUp");

    /// <summary>The match clock's periodic tick.</summary>
    public Channel Timestep { get; } = new("timestep");
}
