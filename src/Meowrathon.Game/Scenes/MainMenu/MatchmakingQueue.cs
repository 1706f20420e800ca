using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Scenes.MainMenu;

/// <summary>
/// Puts the multiplayer search into the main menu scene: the matchmaking component on its own object, the
/// seconds counter on the queue panel's counter label, and their answers to the menu's and the session's channels.
/// </summary>
public static class MatchmakingQueue
{
    /// <summary>
    /// Adds the search to <paramref name="scene"/>, writing its status to <paramref name="status"/>, counting in
    /// <paramref name="counter"/>, and naming the panel's leave button in <paramref name="leave"/>.
    /// </summary>
    public static MatchmakingManager Add(SceneBuilder scene, GameServices game, Text status, Text counter, Text? leave = null)
    {
        var runtime = scene.Runtime;
        var obj = scene.Add("Matchmaking");
        var manager = obj.AddComponent<MatchmakingManager>();
        manager.SearchingText = status;
        manager.LeaveText = leave;
        manager.EndMatchmaking = game.Channels.Menu.MatchmakingEnded;
        manager.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        manager.NetworkManager = game.Session;
        manager.Relays = game.Relays;
        manager.EntityRepository = game.Entities;
        manager.Backend = game.Backend;
        manager.Next = game.NextMatch;

        var timer = counter.SceneObject.AddComponent<TimerUI>();
        timer.Group = counter.GetComponent<CanvasGroup>() ?? counter.SceneObject.AddComponent<CanvasGroup>();

        // The answers sit on the always-active matchmaking object, so the counter hears the end of a search
        // even while the queue panel that holds it is closed.
        var menu = game.Channels.Menu;
        obj.Listen(menu.MatchmakingStarted, () =>
        {
            manager.OnStartMatchmaking();
            timer.OnMatchmakingStarted();
        });
        obj.Listen(menu.MatchmakingEnded, () =>
        {
            manager.OnEndMatchmaking();
            timer.OnMatchmakingStopped();
        });
        var session = game.Channels.Session;
        obj.Listen(session.OnServerPrepared, manager.OnServerPrepared);
        obj.Listen(session.OnClientStopped, manager.OnClientStopped);
        obj.Listen(session.ServerFatalError, manager.OnServerFatalError);
        return manager;
    }
}
