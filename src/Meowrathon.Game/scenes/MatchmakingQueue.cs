using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Online;

namespace Meowrathon.Game.Scenes;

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
        manager.searchingText = status;
        manager.endMatchmaking = Channel(runtime, MainMenuScene.MatchmakingEndedChannel);
        manager.errorDialog = Channel(runtime, FrontendScreens.ErrorDialogChannel);

        var timer = counter.SceneObject.AddComponent<TimerUI>();
        timer.group = counter.GetComponent<CanvasGroup>() ?? counter.SceneObject.AddComponent<CanvasGroup>();

        // The answers sit on the always-active matchmaking object, so the counter hears the end of a search
        // even while the queue panel that holds it is closed.
        var listener = obj.AddComponent<EventListener>();
        var started = Entry(listener, runtime, MainMenuScene.MatchmakingStartedChannel).response;
        started.AddListener(manager.OnStartMatchmaking);
        started.AddListener(timer.OnMatchmakingStarted);
        var ended = Entry(listener, runtime, MainMenuScene.MatchmakingEndedChannel).response;
        ended.AddListener(manager.OnEndMatchmaking);
        ended.AddListener(timer.OnMatchmakingStopped);
        Entry(listener, runtime, MatchChannels.OnServerPrepared).responseForSentString.AddListener(manager.OnServerPrepared);
        Entry(listener, runtime, MatchChannels.OnClientStopped).response.AddListener(manager.OnClientStopped);
        Entry(listener, runtime, MatchChannels.ServerFatalError).response.AddListener(manager.OnServerFatalError);
        return manager;
    }

    private static GameEvent Channel(Runtime runtime, string name) => runtime.Assets.GetOrCreate<GameEvent>(name);

    private static EventAndResponse Entry(EventListener listener, Runtime runtime, string channel)
    {
        var entry = new EventAndResponse { name = channel, gameEvent = Channel(runtime, channel) };
        listener.eventAndResponses.Add(entry);
        return entry;
    }
}
