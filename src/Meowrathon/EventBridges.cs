using System.Globalization;
using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.Play;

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
        listener.On(runtime, FrontendScreens.ErrorDialogChannel).ResponseForSentString.AddListener(json =>
        {
            string message = EngineJson.TryFromJson<ErrorManager.ErrorDialogData>(json, out var data, out _) ? data.Description : json;
            runtime.Events.Write("dialog", new { message });
        });

        if (hosting)
        {
            WriteHostingEvents(runtime, listener);
        }

        obj.DontDestroyOnLoad();
        runtime.Add(obj);
    }

    private static void WriteHostingEvents(Runtime runtime, EventListener listener)
    {
        listener.On(runtime, MatchChannels.OnServerPrepared).ResponseForSentString.AddListener(text =>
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
    }
}
