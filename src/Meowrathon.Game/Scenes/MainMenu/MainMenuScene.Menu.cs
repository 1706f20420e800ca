/*
 * Builds the main menu canvas: the title and its button column, plus the game-mode, map and queue
 * panels, which start deactivated. BuildMenu creates one MenuManager, fills it with channels and
 * services, then passes it to the three panel builders, each of which stores its layer in the
 * manager and points its buttons at the manager's handlers. The four menu buttons are returned
 * unwired in MenuParts, because the screens they open are built later; WireMenuButtons connects
 * them afterwards. The game services and the sign-in component must exist before BuildMenu runs,
 * since it copies their references.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.Leaderboards;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.MainMenu;

public static partial class MainMenuScene
{
    /// <summary>Builds the main menu (title, Play, Store, Leaderboards, Settings) with its game-mode, map and queue panels.</summary>
    private static MenuParts BuildMenu(SceneBuilder scene, GameServices game, UiControls ui)
    {
        var runtime = scene.Runtime;
        var kit = ui.Kit;
        var canvas = UiKit.Canvas("MenuCanvas", MenuSortOrder);
        // The title and buttons live in a group of their own, so Build can show or hide them
        // through MenuParts.MenuCanvas without touching the panels, which are attached to the
        // canvas directly.
        var menuGroup = UiKit.Group(canvas, "Menu", shown: true);
        var menu = menuGroup.SceneObject;

        // The text title and tagline are only the fallback for a missing logo sprite; with a logo,
        // neither is created.
        if (!AddLogo(menu, kit.Sprite("UI/logo")))
        {
            var title = UiKit.Label(menu, "Title", "MEOWRATHON", 40, new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(600, 50));
            title.Shadow = true;
            title.Color = Color.FromHex("#fff1c9");
            var tagline = UiKit.Label(menu, "Tagline", "Run. Jump. Meow. Repeat.", 10, new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(400, 14));
            tagline.Color = UiKit.PanelColor;
        }

        // The size fits the four buttons exactly: 4 × 28 + 3 gaps of 8 + 14 of padding at top and
        // bottom = 164 high, and 172 + 2 × 14 = 200 wide. One more button would need another 36 of
        // height.
        var panel = kit.Panel(menu, "Buttons", new Vector2(0.5f, 0.5f), new Vector2(0, -28), new Vector2(200, 164)).SceneObject;
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.Padding = (14, 14, 14, 14);
        column.Spacing = 8;
        column.ChildForceExpandWidth = true;
        // The group spaces the buttons but leaves their heights alone, so the 28 set on each
        // button holds.
        column.ChildControlHeight = false;
        var buttons = new Dictionary<string, Button>();
        foreach (var label in new[] { "Play", "Store", "Leaderboards", "Settings" })
        {
            var button = kit.Button(panel, label + "Button", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(172, 28));
            button.GetComponent<RectTransform>()!.SizeDelta = new Vector2(172, 28);
            // The caption doubles as the key. WireMenuButtons and Build look the buttons up by
            // these exact words, and a changed caption would make the lookup throw
            // KeyNotFoundException.
            buttons[label] = button;
        }

        var manager = canvas.AddComponent<MenuManager>();
        manager.MenuCanvas = menuGroup;
        manager.MatchmakingStarted = game.Channels.Menu.MatchmakingStarted;
        manager.MatchmakingEnded = game.Channels.Menu.MatchmakingEnded;
        manager.ShowLoading = game.Channels.Frontend.ShowLoading;
        manager.MapSelected = game.Channels.Menu.MapSelected;
        // These three are copied as they stand now, which is why Build creates the game services
        // and the sign-in component before the menu.
        manager.Authentication = game.Authentication;
        manager.Session = game.Session;
        manager.Maps = game.Maps;

        // Drawn in this order, so the game-mode choice opens over the map choice an administrator came from.
        BuildMapSelector(canvas, ui, manager);
        BuildGameModeSelector(canvas, ui, manager);
        BuildQueue(scene, game, canvas, ui, manager);
        // The canvas joins the scene last, when the manager already holds its panels and the
        // handlers are connected.
        scene.Add(canvas);
        return new MenuParts(manager, buttons);
    }

    /// <summary>The game's logo at the top of <paramref name="parent"/>, at twice its pixel size; false when there is no logo sprite.</summary>
    private static bool AddLogo(SceneObject parent, Sprite? logo)
    {
        // No sprite means no object is created, and the caller draws the text title instead.
        if (logo == null)
        {
            return false;
        }

        // Anchor and pivot are both at the top centre, so the logo hangs 20 below the top edge and
        // a taller picture grows downwards. A sprite of 150 × 40 pixels, for example, is drawn at
        // 300 × 80.
        var rt = RectTransform.Create("Logo", parent).Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(logo.PixelRect.Width * 2, logo.PixelRect.Height * 2), new Vector2(0.5f, 1));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = logo;
        image.RaycastTarget = false;
        return true;
    }

    /// <summary>
    /// Builds the choice between single player and multiplayer and stores its layer in the manager.
    /// The buttons report to the manager, which decides what follows; nothing is started from here.
    /// </summary>
    private static void BuildGameModeSelector(SceneObject canvas, UiControls ui, MenuManager manager)
    {
        var layer = UiControls.Modal(canvas, "GameModeSelector", shown: true).SceneObject;
        var panel = ui.Panel(layer, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(280, 180)).SceneObject;
        UiControls.InkLabel(panel, "Title", "Ready to run?", 20, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(200, 26), TextAnchor.MiddleCenter).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var single = ui.Button(panel, "SinglePlayerButton", "Single player", new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(200, 30));
        var multi = ui.Button(panel, "MultiPlayerButton", "Multiplayer", new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(200, 30));
        UiControls.InkLabel(panel, "Hint", "Race a cat from anywhere, or run alone.", 10, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(250, 14));
        var back = ui.IconButton(panel, "CloseButton", "UI/icon_close", new Vector2(1, 1), new Vector2(-26, -26));
        single.OnClick.AddPersistentListener(manager.OnSinglePlayerClick);
        multi.OnClick.AddPersistentListener(manager.OnMultiPlayerClick);
        back.OnClick.AddPersistentListener(manager.DisableGameModeSelector);
        manager.GameModeSelector = layer;
        // The modal was built as shown, so this flag alone keeps the panel away until it is
        // activated. The map and queue panels work the same way.
        layer.SetActive(false);
    }

    /// <summary>
    /// Builds the map choice as an empty column. The manager receives the column and a button
    /// template, so the buttons are made from its map list and not laid out here.
    /// </summary>
    private static void BuildMapSelector(SceneObject canvas, UiControls ui, MenuManager manager)
    {
        var layer = UiControls.Modal(canvas, "MapSelector", shown: true).SceneObject;
        var panel = ui.Panel(layer, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(280, 236)).SceneObject;
        UiControls.InkLabel(panel, "Title", "Choose the map", 20, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(200, 26)).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        // Room for the four entries of MapNames: 4 × 30 + 3 gaps of 6 = 138 of the 160 available.
        // A fifth would need 174, so the column and the panel would have to grow.
        var content = RectTransform.Create("Maps", panel).Place(new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(200, 160), new Vector2(0.5f, 1));
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = false;
        var close = ui.IconButton(panel, "CloseButton", "UI/icon_close", new Vector2(1, 1), new Vector2(-26, -26));
        close.OnClick.AddPersistentListener(manager.HideMapSelector);
        var kit = ui.Kit;
        manager.MapButton = new ObjectTemplate("MapButton", () =>
        {
            // The kit builds a button only under a parent, so a temporary holder serves as one.
            // The button is then detached, and the template yields a free object that can be
            // placed in the column.
            var holder = new SceneObject("Holder");
            var button = kit.Button(holder, "MapButton", string.Empty, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 30));
            button.SceneObject.Transform.SetParent(null, false);
            return button.SceneObject;
        });
        manager.MapSelector = layer;
        manager.MapSelectorContent = content.SceneObject;
        layer.SetActive(false);
    }

    /// <summary>
    /// Builds the waiting panel for multiplayer. Control is split: the manager owns the layer and
    /// handles the cancel click, while MatchmakingQueue gets the status, the counter and the cancel
    /// button's text to write to.
    /// </summary>
    private static void BuildQueue(SceneBuilder scene, GameServices game, SceneObject canvas, UiControls ui, MenuManager manager)
    {
        var layer = UiControls.Modal(canvas, "Queue", shown: true).SceneObject;
        var panel = ui.Panel(layer, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(280, 170)).SceneObject;
        UiControls.InkLabel(panel, "Title", "Multiplayer", 20, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(240, 26)).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);

        // Matchmaking writes its status here and counts the seconds of the search in the counter.
        var status = UiControls.InkLabel(panel, "StatusLabel", string.Empty, 10, new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(240, 16));
        status.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var counter = UiControls.InkLabel(panel, "CounterLabel", "0", 20, new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(120, 26));
        counter.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        // A group of its own lets the counter be shown or hidden apart from the rest of the panel.
        counter.SceneObject.AddComponent<CanvasGroup>();
        var cancel = ui.Button(panel, "CancelButton", "Cancel", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(140, 30));
        cancel.OnClick.AddPersistentListener(manager.OnCancelClick);
        manager.Queue = layer;
        layer.SetActive(false);
        MatchmakingQueue.Add(scene, game, status, counter, cancel.GetComponent<Text>());
    }

    /// <summary>The menu's manager and its buttons, wired once the screens they open exist.</summary>
    private sealed record MenuParts(MenuManager Manager, Dictionary<string, Button> Buttons)
    {
        /// <summary>
        /// Read through the manager on each access, so there is one reference to keep up to date.
        /// BuildMenu sets it before creating this record, which is what Build relies on when it
        /// treats it as non-null.
        /// </summary>
        public CanvasGroup? MenuCanvas => Manager.MenuCanvas;

        /// <summary>
        /// Connects the four buttons to their screens. Call it once per built menu: it adds
        /// listeners and removes none.
        /// </summary>
        public void WireMenuButtons(LeaderboardManager leaderboards, SettingsUIManager settings)
        {
            Buttons["Play"].OnClick.AddPersistentListener(Manager.OnPlayClick);
            Buttons["Leaderboards"].OnClick.AddPersistentListener(leaderboards.ShowLeaderboard);
            Buttons["Settings"].OnClick.AddPersistentListener(settings.OnShowSettings);

            // The store screen opens once it is part of the scene.
            Buttons["Store"].OnClick.AddPersistentListener(() =>
            {
                // Tested at each click, not while wiring, because Build assigns StoreCanvas only
                // after this method has run. A click before that does nothing here.
                if (Manager.StoreCanvas != null)
                {
                    Manager.OnStoreClick();
                }
            });
        }
    }
}
