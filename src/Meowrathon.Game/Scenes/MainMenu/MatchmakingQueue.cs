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
    /// <summary>Adds the search to <paramref name="scene"/>, writing its status to <paramref name="status"/> and counting in <paramref name="counter"/>.</summary>
    public static MatchmakingManager Add(SceneBuilder scene, Text status, Text counter)
    {
        var runtime = scene.Runtime;
        var obj = scene.Add("Matchmaking");
        var manager = obj.AddComponent<MatchmakingManager>();
        manager.SearchingText = status;
        manager.EndMatchmaking = runtime.Channel(MainMenuScene.MatchmakingEndedChannel);
        manager.ErrorDialog = runtime.Channel(FrontendScreens.ErrorDialogChannel);

        var timer = counter.SceneObject.AddComponent<TimerUI>();
        timer.Group = counter.GetComponent<CanvasGroup>() ?? counter.SceneObject.AddComponent<CanvasGroup>();

        // The answers sit on the always-active matchmaking object, so the counter hears the end of a search
        // even while the queue panel that holds it is closed.
        var listener = obj.AddComponent<EventListener>();
        var started = listener.On(runtime, MainMenuScene.MatchmakingStartedChannel).Response;
        started.AddListener(manager.OnStartMatchmaking);
        started.AddListener(timer.OnMatchmakingStarted);
        var ended = listener.On(runtime, MainMenuScene.MatchmakingEndedChannel).Response;
        ended.AddListener(manager.OnEndMatchmaking);
        ended.AddListener(timer.OnMatchmakingStopped);
        listener.On(runtime, MatchChannels.OnServerPrepared).ResponseForSentString.AddListener(manager.OnServerPrepared);
        listener.On(runtime, MatchChannels.OnClientStopped).Response.AddListener(manager.OnClientStopped);
        listener.On(runtime, MatchChannels.ServerFatalError).Response.AddListener(manager.OnServerFatalError);
        return manager;
    }
}
