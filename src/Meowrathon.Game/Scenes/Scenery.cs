using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Backgrounds;
using Meowrathon.Game.Match.Cameras;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Scenes;

/// <summary>
/// The world view both scenes share: the pixel camera on the play view (32 x 18 units around the origin) and
/// the background manager that lays out the selected map's layers and recycles them at the left.
/// </summary>
public static class Scenery
{
    /// <summary>Clear colour of the camera, a sky blue for the moment before the map's sky is laid out.</summary>
    public static readonly Color SkyColor = Color.FromHex("#7cc8ef");

    /// <summary>Adds the main camera; <paramref name="initialised"/> is raised the first time it sets the view.</summary>
    public static PixelCamera BuildCamera(SceneBuilder scene, Channel? initialised = null)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.OrthographicSize = MatchLayout.ViewHalfHeight;
        cam.BackgroundColor = SkyColor;
        var pixel = obj.AddComponent<PixelCamera>();
        pixel.AssetsPpu = (int)TransformUtils.Ppu;
        pixel.PixelSnapping = true;
        // The world is drawn once at art resolution and copied up by whole pixels: the same picture as drawing it
        // at screen size, for a sixteenth of the fill at 1280 x 720 (the software renderer is bound by fill).
        pixel.UpscaleRT = true;
        pixel.FillScreen = true;
        pixel.CameraInitialised = initialised;
        obj.AddComponent<ScreenShake>().PixelSize = 1f / pixel.AssetsPpu;
        scene.Add(obj);
        return pixel;
    }

    /// <summary>
    /// Adds the background manager with its recycling area. In the main menu it lays the selected map out at its
    /// own start, so it must be added after whatever selects the map there.
    /// </summary>
    public static BackgroundManager BuildBackgroundManager(SceneBuilder scene, GameServices game, PixelCamera camera)
    {
        var layer = Math.Max(0, PhysicsWorld.Of(scene.Runtime)?.Settings.NameToLayer(GameLayers.Scenery) ?? 0);
        var obj = new SceneObject("BackgroundManager") { Layer = layer };
        var manager = obj.AddComponent<BackgroundManager>();
        manager.Maps = game.Maps;
        manager.Speed = game.Speed;
        manager.Camera = camera.GetComponent<Camera>();

        // A layer copy reaches this area once its right edge has passed the left of the view.
        var recycle = obj.AddComponent<BoxCollider2D>();
        recycle.IsTrigger = true;
        recycle.Size = new Vector2(20, 40);
        recycle.Offset = new Vector2((-3 * MatchLayout.ViewHalfWidth) - 10, 0);
        scene.Add(obj);
        return manager;
    }
}
