/*
 * Checks the arithmetic that fits a low-resolution picture onto a screen by whole-number zoom, and
 * the camera component that applies it. The first tests drive PixelCameraInternal directly:
 * settings go in, CalculateCameraProperties works out zoom, image size, rects and grid, and
 * CalculatePostRenderPixelRect then uses those results. The later tests put a PixelCamera beside a
 * Camera in a running Runtime and read what it has set on that camera after a step.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Cameras;

namespace Meowrathon.Game.Tests.Match;

public sealed class PixelCameraTests
{
    /// <summary>Settings for the calculation, as a camera component would hold them.</summary>
    private sealed class Settings : IPixelCamera
    {
        /// <summary>
        /// With these defaults the uncropped height shown is 180 / 100 units, so the orthographic
        /// size, half of that, is 0.9 wherever the reference height fits exactly.
        /// </summary>
        public int AssetsPpu { get; set; } = 100;

        public int RefResolutionX { get; set; } = 320;

        public int RefResolutionY { get; set; } = 180;

        public bool UpscaleRT { get; set; }

        public bool PixelSnapping { get; set; }

        public bool CropFrameX { get; set; }

        public bool CropFrameY { get; set; }

        public bool StretchFill { get; set; }
    }

    // Flags: X = crop x, Y = crop y, U = upscale, S = stretch fill, P = pixel snapping.
    [Theory]
    [InlineData(1920, 1080, "", 6, false, 0, 0, 0, 0, 0, 0, 0.9f, 1f / 600)]
    [InlineData(2340, 1080, "Y", 6, false, 0, 0, 0, 0, 2340, 1080, 0.9f, 1f / 600)]
    [InlineData(200, 100, "", 1, false, 0, 0, 0, 0, 0, 0, 0.5f, 1f / 100)] // smaller than the reference: zoom stays 1
    [InlineData(1920, 1080, "P", 6, false, 0, 0, 0, 0, 0, 0, 0.9f, 1f / 100)]
    [InlineData(1366, 768, "XY", 4, false, 0, 0, 43, 24, 1280, 720, 0.9f, 1f / 400)] // letterbox and pillarbox, centred
    [InlineData(1366, 768, "X", 4, false, 0, 0, 43, 0, 1280, 768, 0.96f, 1f / 400)] // 320 / (1280/768) / 2 / 100
    [InlineData(1366, 768, "U", 4, true, 340, 192, 0, 0, 340, 192, 0.96f, 1f / 100)] // even(341) x even(192)
    [InlineData(1366, 768, "YU", 4, true, 340, 180, 0, 0, 340, 180, 0.9f, 1f / 100)]
    [InlineData(1366, 768, "XU", 4, true, 320, 192, 0, 0, 320, 192, 0.96f, 1f / 100)]
    [InlineData(1366, 768, "XYU", 4, true, 320, 180, 0, 0, 320, 180, 0.9f, 1f / 100)]
    [InlineData(1366, 768, "XYS", 4, true, 1280, 720, 0, 0, 1280, 720, 0.9f, 1f / 400)]
    [InlineData(1280, 720, "X", 4, false, 0, 0, 0, 0, 1280, 720, 0.9f, 1f / 400)]
    public void Calculates_zoom_offscreen_image_pixel_rect_ortho_size_and_grid(
        int w, int h, string flags, int zoom, bool offscreen, int rtW, int rtH, int rx, int ry, int rw, int rh, float ortho, float upp)
    {
        // Zoom is the smaller whole number of times the reference fits: 1366 / 320 and 768 / 180
        // are both about 4.27, so 4. For 200 x 100 both give 0, which is raised to 1.
        var settings = new Settings
        {
            CropFrameX = flags.Contains('X'),
            CropFrameY = flags.Contains('Y'),
            UpscaleRT = flags.Contains('U'),
            StretchFill = flags.Contains('S'),
            PixelSnapping = flags.Contains('P'),
        };
        var calc = new PixelCameraInternal(settings);

        calc.CalculateCameraProperties(w, h);

        Assert.Equal(zoom, calc.Zoom);
        Assert.Equal((offscreen, rtW, rtH), (calc.UseOffscreenRT, calc.OffscreenRTWidth, calc.OffscreenRTHeight));
        // The bars are shared evenly: (1366 - 1280) / 2 = 43 and (768 - 720) / 2 = 24. Cases with
        // neither a crop nor an off-screen image expect a rect of zeros, and those with an image
        // expect the image's own size at the origin.
        Assert.Equal(new RectInt(rx, ry, rw, rh), calc.PixelRect);
        // Half the visible height in units: 768 / 4 / 2 / 100 = 0.96 when the height is not
        // cropped.
        Assert.Equal(ortho, calc.OrthoSize, 5);
        // One screen pixel is 1 / (zoom x 100) units, so 1 / 600 at zoom 6. Snapping and upscaling
        // use the coarser grid of one art pixel, 1 / 100, whatever the zoom.
        Assert.Equal(upp, calc.UnitsPerPixel, 7);
    }

    [Theory]
    [InlineData(1366, 768, 4, 342, 192, -1, 0)] // 341.5 art pixels wide: one more, cut by a screen pixel a side
    [InlineData(1920, 1200, 6, 320, 200, 0, 0)] // fits exactly
    [InlineData(2560, 1080, 6, 428, 180, -4, 0)] // 426.7 wide: 428 (even), 8 screen pixels over
    public void Filling_the_screen_rounds_the_low_resolution_image_up_so_its_whole_pixels_cover_every_edge(int w, int h, int zoom, int rtW, int rtH, int x, int y)
    {
        // Upscaling without FillScreen rounds down to an even 340 on a 1366 pixel screen and
        // covers 1360 of it. Here 341.5 goes up to 342, which is 1368 pixels, so the image starts
        // at (1366 - 1368) / 2 = -1.
        var calc = new PixelCameraInternal(new Settings { UpscaleRT = true }) { FillScreen = true };
        calc.CalculateCameraProperties(w, h);
        var rect = calc.CalculatePostRenderPixelRect(rtW / (float)rtH, w, h);

        Assert.Equal((zoom, rtW, rtH), (calc.Zoom, calc.OffscreenRTWidth, calc.OffscreenRTHeight));
        Assert.Equal(new RectInt(x, y, zoom * rtW, zoom * rtH), rect);
        // Holds for any screen size: the rect may reach past an edge but must not stop short of
        // one.
        Assert.True(rect.X <= 0 && rect.Y <= 0 && rect.X + rect.Width >= w && rect.Y + rect.Height >= h);
    }

    [Theory]
    [InlineData("XYU", 1366, 768, 1280, 720, 43, 24)] // zoom x off-screen size, centred
    [InlineData("XYS", 1366, 768, 1365, 768, 0, 0)] // stretch, screen wider than 16:9: full height, width truncated
    [InlineData("XYS", 1024, 768, 1024, 576, 0, 96)] // stretch, screen narrower: full width
    public void Post_render_rect_scales_the_offscreen_image_up_or_stretches_it(string flags, int w, int h, int pw, int ph, int px, int py)
    {
        // Both crops are on in all the cases; the flags choose between whole-number upscaling and
        // stretching.
        var calc = new PixelCameraInternal(new Settings { CropFrameX = true, CropFrameY = true, UpscaleRT = flags.Contains('U'), StretchFill = flags.Contains('S') });
        // Must come first, because the rect for upscaling is built from the zoom and image size
        // this call stores.
        calc.CalculateCameraProperties(w, h);

        // Stretching takes the largest rect of this aspect: 768 x 320 / 180 = 1365.3, cut to 1365,
        // or 1024 x 180 / 320 = 576 high with (768 - 576) / 2 = 96 left above and below.
        var rect = calc.CalculatePostRenderPixelRect(320f / 180f, w, h);

        Assert.Equal(new RectInt(px, py, pw, ph), rect);
    }

    [Fact]
    public void Round_to_pixel_rounds_halves_to_even_and_leaves_points_alone_without_a_grid()
    {
        var camera = new PixelCamera();
        // Nothing has been calculated yet, so there is no grid and the point comes back as it went
        // in.
        Assert.Equal(new Vector3(0.37f, 1, 2), camera.RoundToPixel(new Vector3(0.37f, 1, 2)));

        camera.Internal.UnitsPerPixel = 0.5f;
        // In steps of 0.5 the values are 0.5, 1.5 and -1.5, which go to the even 0, 2 and -2 and
        // so to 0, 1 and -1. Rounding halves away from zero would give 0.5 for the first.
        Assert.Equal(new Vector3(0, 1, -1), camera.RoundToPixel(new Vector3(0.25f, 0.75f, -0.75f)));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(16, 16)]
    public void Settings_below_one_are_stored_as_one(int value, int stored)
    {
        // The calculation divides by these numbers, so zero or a negative one must not get
        // through.
        var camera = new PixelCamera { AssetsPpu = value, RefResolutionX = value, RefResolutionY = value };
        Assert.Equal((stored, stored, stored), (camera.AssetsPpu, camera.RefResolutionX, camera.RefResolutionY));
    }

    [Fact]
    public void The_camera_sets_its_view_raises_its_channel_once_and_snaps_only_its_view_matrix()
    {
        var runtime = new Runtime();
        var channel = new Channel("cameraInitialised");
        var listenerObj = new SceneObject("Background");
        int raised = 0;
        // The listener joins the runtime before the camera does, so it cannot miss a signal raised
        // in the camera's first frame.
        listenerObj.Listen(channel, () => raised++);
        runtime.Add(listenerObj);

        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0.123f, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        var pixel = camObj.AddComponent<PixelCamera>();
        // Ten pixels to the unit makes the grid 0.1 wide, coarse enough for 0.123 to move visibly
        // when snapped.
        pixel.AssetsPpu = 10;
        pixel.PixelSnapping = true;
        pixel.CameraInitialised = channel;
        runtime.Add(camObj);

        // More than one frame, so that a signal raised again each frame would show in the count.
        for (int i = 0; i < 5; i++)
        {
            runtime.Step(1 / 60.0);
        }

        Assert.Equal(1, raised);
        Assert.True(pixel.CameraReady);
        Assert.Equal(4, pixel.PixelRatio); // 1280 x 720 screen
        // The size goes inversely with the pixels per unit: 720 / 4 / 2 / 10 = 9.
        Assert.Equal(0.9f * 100 / 10, cam.OrthographicSize, 4);
        // The position keeps its fraction; if snapping wrote to it, the rounding would feed back
        // into whatever moves the camera.
        Assert.Equal(new Vector3(0.123f, 0, -10), camObj.Transform.Position);
        // The view is shifted to x = 0.1, the nearest tenth: the world origin lands 0.1 units left of centre.
        Assert.Equal(-0.1f, Vector3.Transform(Vector3.Zero, cam.WorldToCameraMatrix).X, 4);

        // Switching the component off must undo what it did to the camera: the snapped matrix goes
        // and the size returns from 9 to 5.
        pixel.Enabled = false;
        Assert.False(cam.HasCustomViewMatrix);
        Assert.Equal(5, cam.OrthographicSize);
    }

    [Fact]
    public void With_upscaling_the_camera_renders_small_and_is_copied_up_by_whole_pixels()
    {
        var runtime = new Runtime();
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        var pixel = camObj.AddComponent<PixelCamera>();
        // Upscaling with both crops fixes the off-screen image at the reference size of 320 x 180.
        pixel.UpscaleRT = true;
        pixel.CropFrameX = true;
        pixel.CropFrameY = true;
        runtime.Add(camObj);

        runtime.Step(1 / 60.0);

        Assert.True(cam.ForceIntoRenderTexture);
        Assert.Equal(new RectInt(0, 0, 1280, 720), cam.PixelRect); // after rendering: 4 x (320 x 180)
        // Point filtering copies the nearest pixel without blending, so the enlarged art pixels
        // keep hard edges.
        Assert.Equal(FilterMode.Point, cam.IntermediateFilter);
    }
}
