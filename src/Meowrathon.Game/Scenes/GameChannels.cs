using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Scenes;

/// <summary>The channels of one game, by the part of the game that answers them; the scene builders hand them to raisers and listeners.</summary>
public sealed class GameChannels
{
    /// <summary>The loading overlays and the error dialog.</summary>
    public FrontendChannels Frontend { get; } = new();
}
