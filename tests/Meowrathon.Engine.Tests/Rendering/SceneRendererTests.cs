/*
 * Tests what SceneRenderer sends to its backend: draw order, culling, sprite placement, camera
 * callbacks and the detour through a small texture. World builds a runtime with one camera and a
 * RecordingBackend, Add places sprites in it, and a single Step renders a frame, whose recorded
 * sprites, targets and blits are then compared. SmallImageWorld builds on World by making the
 * camera draw into a texture that is copied up to the screen. Expected rectangles follow from a
 * 1280 × 720 screen.
 */
using System.Numerics;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.Tests.UI;

namespace Meowrathon.Engine.Tests.Rendering;

public sealed class SceneRendererTests
{
    private static readonly Texture Sheet = new("sheet.png", 64, 64);

    [Fact]
    public void Sprites_draw_by_sorting_layer_then_order_then_enable_order_and_off_screen_ones_are_culled()
    {
        var (runtime, backend) = World();
        // Objects are added out of drawing order on purpose. "sky" has order 99 yet comes first,
        // as the layer outranks the order, and "b" precedes "a" because it was enabled earlier,
        // not because of its name.
        Add(runtime, "fg", new Vector3(0, 0, 0), SortingLayers.Foreground, 0);
        Add(runtime, "b", new Vector3(1, 0, 0), SortingLayers.Default, 5);
        Add(runtime, "a", new Vector3(2, 0, 0), SortingLayers.Default, 5);
        Add(runtime, "sky", new Vector3(3, 0, 0), SortingLayers.Background, 99);
        Add(runtime, "early", new Vector3(4, 0, 0), SortingLayers.Default, -1);
        // The view reaches 9 × 1280 / 720 = 16 units to each side, so x = 500 is far outside it.
        Add(runtime, "far away", new Vector3(500, 0, 0), SortingLayers.Foreground, 10);

        runtime.Step(1 / 60.0);

        Assert.Equal(["sky", "early", "b", "a", "fg"], backend.Sprites.Select(s => s.Sprite.Name));
    }

    [Fact]
    public void A_sprite_maps_its_pivot_to_the_screen_and_mirrors_about_it()
    {
        var (runtime, backend) = World();
        // Camera: 9 units above and below on a 720-pixel screen = 40 pixels per unit, origin at the centre.
        var r = Add(runtime, "cat", new Vector3(1, 2, 0), 0, 0);
        // A negative x scale has to give the same mirroring as FlipX, which the second sprite
        // uses.
        r.Transform.LocalScale = new Vector3(-1, 1, 1);
        var flipped = Add(runtime, "flip", new Vector3(-1, 0, 0), 0, 1);
        flipped.FlipX = true;

        runtime.Step(1 / 60.0);

        var cat = backend.Sprites.Single(s => s.Sprite.Name == "cat");
        // 20x16 px at 10 px per unit is 2x1.6 units: 80x64 screen pixels; pivot (0.25, 0) mirrored to 0.75.
        Assert.Equal(new Rect(680, 280, 80, 64), cat.Dest);
        // The origin is the pivot in screen pixels from the top left: 0.75 × 80 = 60 across, and
        // 64 down because the pivot sits on the bottom edge. The mirroring is passed as a flag and
        // not as a negative width.
        Assert.Equal((new Vector2(60, 64), true, 0f), (cat.Origin, cat.FlipX, cat.Rotation));
        var flip = backend.Sprites.Single(s => s.Sprite.Name == "flip");
        Assert.Equal((new Vector2(60, 64), true), (flip.Origin, flip.FlipX));
        // Mirrored about its pivot at x = -1: the box spans -2.5 to -0.5 instead of -1.5 to 0.5.
        Assert.Equal(-2.5f, flipped.Bounds.Min.X, 4);
        Assert.Equal(-0.5f, flipped.Bounds.Max.X, 4);
    }

    [Fact]
    public void Camera_listeners_run_around_each_camera_in_depth_order_headless_too()
    {
        // No renderer is assigned, yet the callbacks must still run, since game code may depend on
        // them without a screen.
        var runtime = new Runtime();
        var journal = new List<string>();
        // "front" is added first but has the higher depth, so the expected order can only come
        // from sorting by depth.
        foreach (var (name, depth) in new[] { ("front", 1), ("back", -1) })
        {
            var obj = new SceneObject(name);
            obj.AddComponent<Camera>().Depth = depth;
            obj.AddComponent(new Listener(journal, name));
            runtime.Add(obj);
        }

        runtime.Step(1 / 60.0);

        Assert.Equal(["back.cull", "back.pre", "back.post", "front.cull", "front.pre", "front.post"], journal);
    }

    [Fact]
    public void A_camera_forced_into_a_texture_draws_there_and_is_copied_into_its_pixel_rect_after_post_render()
    {
        var (runtime, backend) = SmallImageWorld();
        Add(runtime, "cat", Vector3.Zero, 0, 0);

        runtime.Step(1 / 60.0);

        var blit = Assert.Single(backend.Blits);
        // The texture takes the size the camera's pixel rectangle had before drawing, while the
        // copy goes to the rectangle that Upscaler set in OnPostRender. Reading the rectangle at
        // only one moment would get one of the two wrong.
        Assert.Equal((320, 180), (blit.Source.Width, blit.Source.Height));
        Assert.Equal(new Rect(0, 0, 1280, 720), blit.Dest);
        Assert.Equal(FilterMode.Point, blit.Filter);
        // A null target means the screen, so the first target that isn't null is the texture the
        // camera drew into.
        Assert.Same(blit.Source, backend.Targets.First(t => t != null));
    }

    [Theory]
    [InlineData("scaled")]
    [InlineData("turned")]
    [InlineData("off the pixel grid")]
    public void In_a_small_texture_copied_up_sprites_from_the_first_that_misses_whole_texels_on_are_drawn_on_the_screen(string odd)
    {
        var (runtime, backend) = SmallImageWorld();
        // 9 units above and below in 180 pixels: 10 pixels per unit, one texel per pixel for these sprites.
        Add(runtime, "sky", Vector3.Zero, 0, 0);
        var oddOne = Add(runtime, "odd", new Vector3(-5, 0, 0), 0, 1);
        Add(runtime, "top", Vector3.Zero, 0, 2);
        switch (odd)
        {
            case "scaled":
                // At 0.75, a 20-pixel-wide sprite covers 15 texture pixels, so its texels no
                // longer match whole pixels.
                oddOne.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
                break;
            case "turned":
                oddOne.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                break;
            default:
                // −4.95 × 10 = −49.5, which puts the sprite half a pixel off the texture's grid.
                oddOne.Transform.Position = new Vector3(-4.95f, 0, 0);
                break;
        }

        runtime.Step(1 / 60.0);

        // "top" would fit the grid by itself, but it has to follow "odd" onto the screen: drawn
        // into the texture, it would be copied before "odd" and end up beneath it.
        Assert.Equal(["sky (texture)", "blit", "odd", "top"], backend.Order);
        // In the texture at one texel per pixel; on the screen where drawing there directly puts it (4 x).
        Assert.Equal(new Rect(160, 90, 20, 16), backend.Sprites[0].Dest);
        // Index 2 is "top", as the blit is not in the sprite list; its rectangle is four times
        // that of "sky" at the same place, because 1280 / 320 = 4.
        Assert.Equal(new Rect(640, 360, 80, 64), backend.Sprites[2].Dest);
    }

    [Fact]
    public void In_a_small_texture_copied_up_sprites_on_whole_texels_all_go_into_the_texture()
    {
        var (runtime, backend) = SmallImageWorld();
        Add(runtime, "sky", Vector3.Zero, 0, 0);
        // −5 and 0.3 units are −50 and 3 pixels at 10 pixels per unit, so the sprite stays on the
        // grid even though 0.3 is not a whole unit.
        Add(runtime, "cat", new Vector3(-5, 0.3f, 0), 0, 1);
        Add(runtime, "top", Vector3.Zero, 0, 2);

        runtime.Step(1 / 60.0);

        Assert.Equal(["sky (texture)", "cat (texture)", "top (texture)", "blit"], backend.Order);
    }

    /// <summary>A world whose camera draws into a 320 x 180 image copied onto the whole 1280 x 720 screen.</summary>
    private static (Runtime, RecordingBackend) SmallImageWorld()
    {
        var (runtime, backend) = World();
        var cam = runtime.FindObjectOfType<Camera>()!;
        cam.ForceIntoRenderTexture = true;
        cam.PixelRect = new RectInt(0, 0, 320, 180);
        // Upscaler leaves the camera's rectangle at full screen size after the first frame, so
        // these worlds are meant for a single Step; a further frame would start from the large
        // rectangle.
        cam.SceneObject.AddComponent(new Upscaler());
        return (runtime, backend);
    }

    private static (Runtime, RecordingBackend) World()
    {
        var runtime = new Runtime();
        var backend = new RecordingBackend();
        runtime.Renderer = new SceneRenderer(backend);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Half the view height in units: 720 / 18 gives the 40 screen pixels per unit that the
        // expected rectangles are based on.
        cam.AddComponent<Camera>().OrthographicSize = 9;
        runtime.Add(cam);
        return (runtime, backend);
    }

    /// <summary>
    /// Adds a sprite 20 × 16 pixels in size at 10 pixels per unit, with its pivot a quarter in from
    /// the left on the bottom edge. The object joins the runtime last, fully set up, so enable
    /// order equals the order of the Add calls.
    /// </summary>
    private static SpriteRenderer Add(Runtime runtime, string name, Vector3 at, int layer, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, Sheet, new RectInt(0, 0, 20, 16), new Vector2(0.25f, 0), 10);
        r.SortingLayer = layer;
        r.SortingOrder = order;
        runtime.Add(obj);
        return r;
    }

    /// <summary>
    /// Writes each callback to a journal shared by several cameras, which makes their relative
    /// order visible.
    /// </summary>
    private sealed class Listener(List<string> journal, string name) : Component, ICameraListener
    {
        public void OnPreCull(Camera camera) => journal.Add($"{name}.cull");

        public void OnPreRender(Camera camera) => journal.Add($"{name}.pre");

        public void OnPostRender(Camera camera) => journal.Add($"{name}.post");
    }

    /// <summary>
    /// Widens the camera's rectangle to the whole screen once drawing is done, so the small image
    /// is stretched over it. Doing this before rendering would enlarge the texture instead.
    /// </summary>
    private sealed class Upscaler : Component, ICameraListener
    {
        public void OnPostRender(Camera camera) => camera.PixelRect = new RectInt(0, 0, 1280, 720);
    }
}
