using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Online;

namespace Meowrathon.Game.Scenes;

// The session half of the play scene: the start handshake, the match session and its end-of-match panel,
// and the channel wiring between them and the world.
public static partial class PlayScene
{
    /// <summary>Retries of a failing backend call of the start handshake before it gives up.</summary>
    public const int HandshakeRetries = 3;

    /// <summary>Builds the session's objects into <paramref name="scene"/>.</summary>
    public static void BuildSession(SceneBuilder scene)
    {
        BuildHandshake(scene);
    }

    /// <summary>The start handshake: the players' repository and the networked <see cref="PlayersManager"/>.</summary>
    public static PlayersManager BuildHandshake(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var repository = scene.Add("PlayerDataRepository").AddComponent<PlayerDataRepository>();
        var players = scene.Add("PlayersManager").AddComponent<PlayersManager>();
        players.gameReady = Channel(runtime, MatchChannels.SkinsReady);
        players.exitMatch = Channel(runtime, MatchChannels.ExitMatch);
        players.onSkinData = Channel(runtime, MatchChannels.OnSkinData);
        players.matchFailed = Channel(runtime, MatchChannels.MatchFailed);
        players.repository = repository;
        players.errorDialog = Channel(runtime, FrontendScreens.ErrorDialogChannel);
        players.exponentialBackoffLimit = HandshakeRetries;
        return players;
    }

    /// <summary>
    /// Makes a player character dressable: a <see cref="ReSkinManager"/> on it, listening for the skins the
    /// handshake hands out. The character's template calls this while it builds the character.
    /// </summary>
    public static ReSkinManager AddSkinning(Runtime runtime, SceneObject character)
    {
        var skins = character.AddComponent<ReSkinManager>();
        var entry = new EventAndResponse { name = "Skin", gameEvent = Channel(runtime, MatchChannels.OnSkinData) };
        entry.responseForSentIdAndString.AddListener(skins.OnSkinData);
        character.AddComponent<EventListener>().eventAndResponses.Add(entry);
        return skins;
    }
}
