using Meowrathon.Game.Account;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Match;
using Meowrathon.Game.Online;
using Meowrathon.Game.Store;

namespace Meowrathon.Game.Scenes;

/// <summary>The channels of one game, by the part of the game that answers them; the scene builders hand them to raisers and listeners.</summary>
public sealed class GameChannels
{
    /// <summary>The loading overlays and the error dialog.</summary>
    public FrontendChannels Frontend { get; } = new();

    /// <summary>Sign-in, the profile gates and the settings screen.</summary>
    public AccountChannels Account { get; } = new();

    /// <summary>The main menu's game modes.</summary>
    public MenuChannels Menu { get; } = new();

    /// <summary>The store, its purchases and the adverts.</summary>
    public StoreChannels Store { get; } = new();

    /// <summary>The network session, matchmaking and the start handshake.</summary>
    public SessionChannels Session { get; } = new();

    /// <summary>The match's world.</summary>
    public MatchChannels Match { get; } = new();
}
