using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes;

/// <summary>
/// The loading overlays and the error dialog, built once and kept across scene loads, wired to their channels.
/// The dialog's canvas is drawn over the overlays', so it stays usable while a loading overlay is up.
/// </summary>
public static class FrontendScreens
{
    /// <summary>Drawing order of the loading overlays' canvas.</summary>
    public const int LoadingSortOrder = 200;

    /// <summary>Drawing order of the error dialog's canvas (over the overlays).</summary>
    public const int ErrorSortOrder = 300;

    /// <summary>Builds the overlays' canvas with its <see cref="LoadingManager"/> and listener; the caller adds the root.</summary>
    public static (SceneObject Root, LoadingManager Manager) BuildLoading(GameServices game)
    {
        var runtime = game.Runtime;
        var kit = new UiKit(runtime);
        var root = UiKit.Canvas("LoadingOverlays", LoadingSortOrder);
        var hard = UiKit.Group(root, "HardLoading", shown: false);
        UiKit.Fill(hard.SceneObject, "Backdrop", Color.FromHex("#1b1530"));
        UiKit.Label(hard.SceneObject, "Title", "MEOWRATHON", 20, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(400, 30));
        UiKit.Label(hard.SceneObject, "Text", "Loading...", 10, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(300, 20));
        var soft = UiKit.Group(root, "SoftLoading", shown: false);
        UiKit.Fill(soft.SceneObject, "Dim", new Color(0.05f, 0.03f, 0.1f, 0.45f));
        var badge = kit.Panel(soft.SceneObject, "Badge", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(110, 30)).SceneObject;
        badge.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        UiKit.Label(badge, "Text", "Please wait", 10, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 30));

        var manager = root.AddComponent<LoadingManager>();
        manager.HardLoadingCanvasGroup = hard;
        manager.SoftLoadingCanvasGroup = soft;
        var channels = game.Channels.Frontend;
        root.Listen(channels.ShowLoading, manager.ShowLoading);
        root.Listen(channels.ShowLoadingInstant, manager.ShowLoadingInstant);
        root.Listen(channels.ShowSoftLoading, manager.ShowSoftLoading);
        root.Listen(channels.HideLoading, manager.HideLoading);
        return (root, manager);
    }

    /// <summary>Builds the error dialog's canvas with its <see cref="ErrorManager"/> and listener; the caller adds the root.</summary>
    public static (SceneObject Root, ErrorManager Manager) BuildErrorDialog(GameServices game)
    {
        var runtime = game.Runtime;
        var kit = new UiKit(runtime);
        var root = UiKit.Canvas("ErrorDialog", ErrorSortOrder);
        var group = UiKit.Group(root, "Dialog", shown: false);
        UiKit.Fill(group.SceneObject, "Dim", new Color(0.05f, 0.03f, 0.1f, 0.6f));
        var panel = kit.Panel(group.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 170)).SceneObject;
        // The panel art is light paper; the flat fallback panel is dark.
        var ink = kit.Sprite("UI/panel") != null ? UiKit.ButtonInk : UiKit.Ink;
        UiKit.Label(panel, "Title", "Oops!", 20, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(300, 24)).Color = ink;
        var description = UiKit.Label(panel, "Description", string.Empty, 10, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(300, 60));
        description.Color = ink;
        var positive = kit.Button(panel, "PositiveButton", ErrorManager.DefaultPositiveLabel, new Vector2(0.5f, 0), new Vector2(-75, 30), new Vector2(130, 32));
        var negative = kit.Button(panel, "NegativeButton", ErrorManager.DefaultNegativeLabel, new Vector2(0.5f, 0), new Vector2(75, 30), new Vector2(130, 32));

        UiKit.Focus(group.SceneObject, positive, negative);
        var manager = root.AddComponent<ErrorManager>();
        manager.PositiveButton = positive;
        manager.NegativeButton = negative;
        manager.DescriptionText = description;
        manager.CanvasGroup = group;
        root.Listen(game.Channels.Frontend.ErrorDialog, manager.OnError);
        return (root, manager);
    }
}
