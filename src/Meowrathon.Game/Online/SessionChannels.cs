using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Online;

/// <summary>The channels of the network session, matchmaking and the start handshake of a match.</summary>
public sealed class SessionChannels
{
    /// <summary>Leave the match and return to the main menu.</summary>
    public Channel Disconnect { get; } = new("disconnect");

    /// <summary>The joining client lost the host.</summary>
    public Channel OnServerDisconnect { get; } = new("onServerDisconnect");

    /// <summary>The host lost the other player.</summary>
    public Channel OnOtherPlayerDisconnect { get; } = new("onOtherPlayerDisconnect");

    /// <summary>A client was told to load the play scene.</summary>
    public Channel OnGameStarted { get; } = new("onGameStarted");

    /// <summary>The relay under the session is gone (host or joined client): nobody left, nobody won.</summary>
    public Channel RelayLost { get; } = new("relayLost");

    /// <summary>Hosting failed for good.</summary>
    public Channel ServerFatalError { get; } = new("serverFatalError");

    /// <summary>This process's client stopped.</summary>
    public Channel OnClientStopped { get; } = new("onClientStopped");

    /// <summary>The host can be reached.</summary>
    public Channel<HostAddress> OnServerPrepared { get; } = new("onServerPrepared");

    /// <summary>Every player is verified and dressed.</summary>
    public Channel SkinsReady { get; } = new("skinsReady");

    /// <summary>This side cannot obtain its own identity key: the match is to be left.</summary>
    public Channel ExitMatch { get; } = new("exitMatch");

    /// <summary>One player's skin, for the characters.</summary>
    public Channel<PlayerSkin> OnSkinData { get; } = new("onSkinData");

    /// <summary>The match cannot start.</summary>
    public Channel<MatchFailure> MatchFailed { get; } = new("matchFailed");
}
