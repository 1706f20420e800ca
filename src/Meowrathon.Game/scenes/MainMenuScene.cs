using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Match;

namespace Meowrathon.Game.Scenes;

/// <summary>The main menu scene: where the game starts and where every match returns to.</summary>
public static class MainMenuScene
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "MainMenu";

    /// <summary>The names of the maps, in the order the map selector lists them; the first is the "no forced map" placeholder.</summary>
    public static readonly string[] MapNames = [MapManager.RandomMapName, "Garden", "Alley", "Frost"];

    /// <summary>World units of the menu's view: 32 x 18, the play view.</summary>
    private const float ViewHalfHeight = 9;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneBuilder scene)
    {
        var runtime = scene.Runtime;
        var assets = runtime.Assets;

        // Game-wide services live on from the first scene that holds them.
        var services = scene.Add("GameServices");
        var maps = services.AddComponent<MapManager>();
        foreach (string name in MapNames)
        {
            maps.maps.Add(assets.GetOrCreate<Map>(name));
        }

        services.AddComponent<TimeManager>();
        services.AddComponent<SixtyFPS>();
        services.AddComponent<DisableLogsOutsideEditor>();

        // The overlays and the dialog are built once and survive every later scene.
        if (LoadingManager.instance == null || LoadingManager.instance.IsDestroyed || LoadingManager.instance.SceneObject.Runtime != runtime)
        {
            scene.Add(FrontendScreens.BuildLoading(runtime).Root);
            var dialog = FrontendScreens.BuildErrorDialog(runtime).Root;
            dialog.DontDestroyOnLoad();
            scene.Add(dialog);
        }

        var kit = new UiKit(runtime);
        BuildBackdrop(scene, kit);
        BuildMenu(scene, kit);

        var debug = scene.Add("DebugKeys").AddComponent<MenuDebugKeys>();
        debug.errorDialog = assets.GetOrCreate<GameEvent>(FrontendScreens.ErrorDialogChannel);
        debug.showLoading = assets.GetOrCreate<GameEvent>(FrontendScreens.ShowLoadingChannel);
        debug.hideLoading = assets.GetOrCreate<GameEvent>(FrontendScreens.HideLoadingChannel);
    }

    private static void BuildBackdrop(SceneBuilder scene, UiKit kit)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = ViewHalfHeight;
        cam.BackgroundColor = Color.FromHex("#7cc8ef");
        var pixel = camObj.AddComponent<PixelCamera>();
        pixel.assetsPPU = 10;
        pixel.pixelSnapping = true;
        scene.Add(camObj);

        var sky = kit.Sprite("Maps/Garden/sky");
        if (sky != null)
        {
            // The generated garden, drifting slowly behind the menu.
            var root = new SceneObject("Backdrop");
            var drift = root.AddComponent<MenuBackdrop>();
            Layer(root, "Sky", sky, 0, SortingLayers.Background, 0, null, 0);
            foreach (var (name, order, speed) in new[] { ("far", 1, 0.6f), ("near", 2, 1.4f), ("ground", 3, 3f), ("foreground", 4, 4f) })
            {
                if (kit.Sprite($"Maps/Garden/{name}") is { } sprite)
                {
                    Layer(root, name, sprite, order, name == "foreground" ? SortingLayers.Foreground : SortingLayers.Background, 0, drift, speed);
                }
            }

            scene.Add(root);
            return;
        }

        // Without the art: a flat-shaded garden in the same palette, drawn as UI under everything.
        var canvas = UiKit.Canvas("Backdrop", -100);
        string[] bands = ["#4aa3de", "#58addf", "#67b8e3", "#77c2e7", "#88cbea", "#99d4ee", "#abdcf1", "#bde4f4"];
        for (int i = 0; i < bands.Length; i++)
        {
            var band = RectTransform.Create($"Sky {i}", canvas);
            band.AnchorMin = new Vector2(0, 1 - ((i + 1) / (float)bands.Length));
            band.AnchorMax = new Vector2(1, 1 - (i / (float)bands.Length));
            band.SizeDelta = Vector2.Zero;
            band.SceneObject.AddComponent<Image>().Color = Color.FromHex(bands[i]);
        }

        Cloud(canvas, 0.18f, 0.78f, 1.0f);
        Cloud(canvas, 0.72f, 0.86f, 0.8f);
        Cloud(canvas, 0.9f, 0.7f, 0.6f);
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            float h = 40 + rng.Next(0, 50);
            Block(canvas, $"Hill {i}", new Vector2((i * 52) - 20, 60), new Vector2(70, h), "#6fae5a");
        }

        for (int i = 0; i < 10; i++)
        {
            float h = 30 + rng.Next(0, 40);
            Block(canvas, $"Bush {i}", new Vector2((i * 72) - 10, 60), new Vector2(56, h), "#4f8f45");
        }

        Block(canvas, "Ground", new Vector2(-10, 0), new Vector2(700, 64), "#9a6a3f");
        Block(canvas, "Grass", new Vector2(-10, 56), new Vector2(700, 10), "#5fbf4a");
        Block(canvas, "Grass light", new Vector2(-10, 64), new Vector2(700, 3), "#8ee06b");
        foreach (var img in canvas.GetComponentsInChildren<Image>(true))
        {
            img.RaycastTarget = false;
        }

        scene.Add(canvas);
    }

    private static void Layer(SceneObject root, string name, Sprite sprite, int order, int sortingLayer, float y, MenuBackdrop? drift, float speed)
    {
        var layer = new SceneObject(name);
        layer.Transform.SetParent(root.Transform, false);
        float width = sprite.WorldSize.X;
        // Two copies side by side so the strip wraps without a gap.
        for (int i = 0; i < (drift == null ? 1 : 2); i++)
        {
            var copy = new SceneObject($"{name} {i}");
            copy.Transform.SetParent(layer.Transform, false);
            copy.Transform.LocalPosition = new Vector3(i * width, y - ViewHalfHeight + (sprite.Pivot.Y * sprite.WorldSize.Y) + (name == "Sky" ? (18 - sprite.WorldSize.Y) * 0.5f : 0), 0);
            var r = copy.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayer = sortingLayer;
            r.SortingOrder = order;
        }

        drift?.layers.Add((layer.Transform, speed, width));
    }

    private static void Cloud(SceneObject canvas, float x, float y, float scale)
    {
        var c = RectTransform.Create("Cloud", canvas).Place(new Vector2(x, y), Vector2.Zero, new Vector2(90 * scale, 22 * scale));
        c.SceneObject.AddComponent<Image>().Color = Color.FromHex("#f4fbff");
        var top = RectTransform.Create("Cloud top", c.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(-8 * scale, 8 * scale), new Vector2(46 * scale, 18 * scale));
        top.SceneObject.AddComponent<Image>().Color = Color.FromHex("#f4fbff");
    }

    private static void Block(SceneObject canvas, string name, Vector2 at, Vector2 size, string color)
    {
        var rt = RectTransform.Create(name, canvas).Place(Vector2.Zero, at, size);
        rt.SceneObject.AddComponent<Image>().Color = Color.FromHex(color);
    }

    private static void BuildMenu(SceneBuilder scene, UiKit kit)
    {
        var canvas = UiKit.Canvas("MenuCanvas", 0);
        var menu = UiKit.Group(canvas, "Menu", shown: true).SceneObject;

        if (kit.Sprite("UI/logo") is { } logo)
        {
            var rt = RectTransform.Create("Logo", menu).Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(logo.PixelRect.Width * 2, logo.PixelRect.Height * 2), new Vector2(0.5f, 1));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = logo;
            image.RaycastTarget = false;
        }
        else
        {
            var title = UiKit.Label(menu, "Title", "MEOWRATHON", 40, new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(600, 50));
            title.Shadow = true;
            title.Color = Color.FromHex("#fff1c9");
            var tagline = UiKit.Label(menu, "Tagline", "Run. Jump. Meow. Repeat.", 10, new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(400, 14));
            tagline.Color = Color.FromHex("#2d2443");
        }

        var panel = kit.Panel(menu, "Buttons", new Vector2(0.5f, 0.5f), new Vector2(0, -28), new Vector2(200, 164)).SceneObject;
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.Padding = (14, 14, 14, 14);
        column.Spacing = 8;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = false;
        foreach (var label in new[] { "Play", "Store", "Leaderboards", "Settings" })
        {
            var button = kit.Button(panel, label + "Button", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(172, 28));
            var rt = button.GetComponent<RectTransform>()!;
            button.OnClick.AddPersistentListener(() => button.Runtime.Log.Info($"Menu: {label} pressed"));
            rt.SizeDelta = new Vector2(172, 28);
        }

        var hint = UiKit.Label(menu, "Hint", "F9: loading overlay and error dialog", 10, new Vector2(0, 0), new Vector2(8, 6), new Vector2(400, 14), TextAnchor.LowerLeft);
        hint.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        hint.Color = Color.FromHex("#fff4dc").WithAlpha(0.85f);
        hint.Shadow = true;
        scene.Add(canvas);
    }
}
