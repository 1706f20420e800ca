using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>The pause button and pause menu of a match ("PlayScene"): resume, or leave for the main menu.</summary>
public static class PauseMenu
{
    /// <summary>Drawing order: over the match's own interface, under the loading overlays.</summary>
    public const int SortOrder = 50;

    /// <summary>Adds the pause button and the (closed) pause menu to the scene being built.</summary>
    public static PauseUIManager Build(SceneBuilder scene, GameServices game)
    {
        var runtime = scene.Runtime;
        var ui = new UiKit(runtime);
        var canvas = UiKit.Canvas("PauseCanvas", SortOrder);
        var pauseButton = ui.IconButton(canvas, "PauseButton", "UI/icon_pause", new Vector2(1, 1), new Vector2(-30, -26));

        var menu = UiKit.Modal(canvas, "PauseMenu", shown: true).SceneObject;
        var panel = ui.Panel(menu, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 170)).SceneObject;
        UiKit.InkLabel(panel, "Title", "Paused", 20, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(200, 26));
        var resume = ui.Button(panel, "ResumeButton", "Resume", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(180, 30));
        var leave = ui.Button(panel, "MainMenuButton", "Main menu", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(180, 30));

        UiKit.Focus(menu, resume, resume);
        var manager = canvas.AddComponent<PauseUIManager>();
        manager.PauseMenu = menu;
        pauseButton.OnClick.AddPersistentListener(manager.OnMenuPressed);
        resume.OnClick.AddPersistentListener(manager.OnResumePressed);
        manager.Session = game.Session;
        var disconnect = game.Channels.Session.Disconnect;
        leave.OnClick.AddPersistentListener(() =>
        {
            manager.OnResumePressed();
            disconnect.Raise();
        });
        canvas.AddComponent<PauseKey>().Pause = manager;
        menu.SetActive(false);
        scene.Add(canvas);
        return manager;
    }
}
