using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;

namespace Meowrathon;

/// <summary>
/// Event lines that follow channels rather than one component: every error dialog shown, and the address a
/// host can be joined at. A listener object that survives scene loads writes them.
/// </summary>
internal static class EventBridges
{
    /// <summary>Listens for the channels behind the "dialog" events, and the "hosting" events of a host run.</summary>
    public static void Install(Runtime runtime, bool hosting)
    {
        if (!runtime.Events.IsEnabled)
        {
            return;
        }

        var obj = new SceneObject("EventBridges");
        var listener = obj.AddComponent<EventListener>();

        var dialog = new EventAndResponse { name = "dialog", gameEvent = runtime.Assets.GetOrCreate<GameEvent>(FrontendScreens.ErrorDialogChannel) };
        dialog.responseForSentString.AddListener(json =>
        {
            string message = EngineJson.TryFromJson<ErrorManager.ErrorDialogData>(json, out var data, out _) ? data.description : json;
            runtime.Events.Write("dialog", new { message });
        });
        listener.eventAndResponses.Add(dialog);

        if (hosting)
        {
            listener.eventAndResponses.Add(HostingEvent(runtime));
        }

        obj.DontDestroyOnLoad();
        runtime.Add(obj);
    }

    private static EventAndResponse HostingEvent(Runtime runtime)
    {
        var hosting = new EventAndResponse { name = "hosting", gameEvent = runtime.Assets.GetOrCreate<GameEvent>(MatchChannels.OnServerPrepared) };
        hosting.responseForSentString.AddListener(text =>
        {
            // The continuation hosts again, alone, from the play scene: nobody can join that.
            if (runtime.Scenes.ActiveSceneName == PlayScene.SceneName)
            {
                return;
            }

            int hash = text.LastIndexOf('#');
            if (hash > 0 && int.TryParse(text[(hash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port))
            {
                runtime.Events.Write("hosting", new { address = text[..hash], port });
            }
        });
        return hosting;
    }
}
