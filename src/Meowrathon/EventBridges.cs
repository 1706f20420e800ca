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
    public static void Install(GameServices game, bool hosting)
    {
        var runtime = game.Runtime;
        if (!runtime.Events.IsEnabled)
        {
            return;
        }

        var obj = new SceneObject("EventBridges");
        obj.Listen(game.Channels.Frontend.ErrorDialog, request => runtime.Events.Write("dialog", new { message = request.Description }));

        if (hosting)
        {
            WriteHostingEvents(game, obj);
        }

        obj.DontDestroyOnLoad();
        runtime.Add(obj);
    }

    private static void WriteHostingEvents(GameServices game, SceneObject obj)
    {
        var runtime = game.Runtime;
        obj.Listen(game.Channels.Session.OnServerPrepared, host =>
        {
            // The continuation hosts again, alone, from the play scene: nobody can join that.
            if (runtime.Scenes.ActiveSceneName == PlayScene.SceneName)
            {
                return;
            }

            runtime.Events.Write("hosting", new { address = host.Address, port = host.Port });
        });
    }
}
