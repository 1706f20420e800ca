using Meowrathon.Engine;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Scenes;

/// <summary>
/// The game of one runtime: what lives as long as the runtime does. Whoever composes a runtime (the
/// program, a test, a bench) makes one; the scene builders take from it what their components need and
/// pass it in. Nothing of it is shared with another runtime in the same process.
/// </summary>
public sealed class GameServices
{
    private MatchContent? _content;

    /// <summary>The game of <paramref name="runtime"/>.</summary>
    public GameServices(Runtime runtime) => Runtime = runtime;

    /// <summary>The runtime this game runs in.</summary>
    public Runtime Runtime { get; }

    /// <summary>The game's channels.</summary>
    public GameChannels Channels { get; } = new();

    /// <summary>The match's templates and maps, built the first time they are needed.</summary>
    public MatchContent Content => _content ??= new MatchContent(this);
}
