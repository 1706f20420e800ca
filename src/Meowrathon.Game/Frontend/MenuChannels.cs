using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Frontend;

/// <summary>The channels of the main menu's game modes.</summary>
public sealed class MenuChannels
{
    /// <summary>The player joined the multiplayer queue.</summary>
    public Channel MatchmakingStarted { get; } = new("matchmakingStarted");

    /// <summary>Matchmaking ended (cancelled, single player chosen, or failed).</summary>
    public Channel MatchmakingEnded { get; } = new("matchmakingEnded");

    /// <summary>An administrator chose the map of the next matches.</summary>
    public Channel<MapSelection> MapSelected { get; } = new("mapSelected");
}
