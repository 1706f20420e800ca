/*
 * Puts a camera and a garden behind the menu. When the sky art is found, BuildBackdrop stacks
 * sprite layers and hands the moving ones to a MenuBackdrop, which shifts them on each update.
 * Otherwise it composes a still garden from coloured UI images, shaped by Cloud and Block. The
 * camera and the sprite placement share ViewHalfHeight, so the layers line up with the view only
 * while both use it.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Match;

namespace Meowrathon.Game.Scenes;

public static partial class MainMenuScene
{
    /// <summary>World units of the menu's view: 32 x 18, the play view.</summary>
    private const float ViewHalfHeight = 9;

    private static void BuildBackdrop(SceneBuilder scene, UiKit kit)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        // Half the visible height: 9 shows 18 world units, from -9 to 9 with the camera at y 0.
        // Layer counts on that range.
        cam.OrthographicSize = ViewHalfHeight;
        cam.BackgroundColor = Color.FromHex("#7cc8ef");
        var pixel = camObj.AddComponent<PixelCamera>();
        pixel.assetsPPU = 10;
        pixel.pixelSnapping = true;
        scene.Add(camObj);

        // The sky alone decides which garden is built; the other strips are optional, and a
        // missing one is skipped.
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
            // Bands run from the top down: of 8, band 0 spans 0.875 to 1 of the height. The float
            // cast keeps the division from truncating to 0.
            band.AnchorMin = new Vector2(0, 1 - ((i + 1) / (float)bands.Length));
            band.AnchorMax = new Vector2(1, 1 - (i / (float)bands.Length));
            band.SizeDelta = Vector2.Zero;
            band.SceneObject.AddComponent<Image>().Color = Color.FromHex(bands[i]);
        }

        Cloud(canvas, 0.18f, 0.78f, 1.0f);
        Cloud(canvas, 0.72f, 0.86f, 0.8f);
        Cloud(canvas, 0.9f, 0.7f, 0.6f);
        // The fixed seed repeats the same heights on each load. Hills draw first from the shared
        // sequence, so changing their count also changes the bushes.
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
        // Runs after the last shape is added, since it reaches only images that exist by now.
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
            // Rests the strip's bottom edge y units above the view's bottom: a strip 6 high with
            // pivot 0.5 gives -9 + 3 = -6. The sky is centred instead: 20 high gives -9 + 10 - 1 =
            // 0.
            copy.Transform.LocalPosition = new Vector3(i * width, y - ViewHalfHeight + (sprite.Pivot.Y * sprite.WorldSize.Y) + (name == "Sky" ? (18 - sprite.WorldSize.Y) * 0.5f : 0), 0);
            var r = copy.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayer = sortingLayer;
            r.SortingOrder = order;
        }

        // The parent moves, not the copies, so they stay one width apart. After a full width the
        // second copy stands where the first began, which hides the jump back.
        drift?.layers.Add((layer.Transform, speed, width));
    }

    private static void Cloud(SceneObject canvas, float x, float y, float scale)
    {
        var c = RectTransform.Create("Cloud", canvas).Place(new Vector2(x, y), Vector2.Zero, new Vector2(90 * scale, 22 * scale));
        c.SceneObject.AddComponent<Image>().Color = Color.FromHex("#f4fbff");
        // A child of the body, so it follows the cloud; its offset and size use the same scale to
        // keep the shape.
        var top = RectTransform.Create("Cloud top", c.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(-8 * scale, 8 * scale), new Vector2(46 * scale, 18 * scale));
        top.SceneObject.AddComponent<Image>().Color = Color.FromHex("#f4fbff");
    }

    private static void Block(SceneObject canvas, string name, Vector2 at, Vector2 size, string color)
    {
        var rt = RectTransform.Create(name, canvas).Place(Vector2.Zero, at, size);
        rt.SceneObject.AddComponent<Image>().Color = Color.FromHex(color);
    }
}
