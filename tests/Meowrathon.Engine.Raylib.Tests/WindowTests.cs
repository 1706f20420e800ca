/*
 * Runs the real window against the test X server and judges it by the screenshots it writes. Each
 * test writes a small sprite library to a temporary folder, installs it in a Runtime, builds its
 * scene in the runner's Ready event and lets WindowRunner.Run go on until something quits the
 * runtime. The PNG is then read back through raylib, either to count colours or to compare two
 * renderings pixel by pixel. TestDisplay.Require comes first in both tests, so nothing touches the
 * window library when no display is set.
 */
using System.Numerics;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>The real window under an X server: it opens, draws sprites and UI, and shuts down cleanly.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    [SkippableFact]
    public void Window_draws_sprites_and_ui_into_a_screenshot_and_quits_cleanly()
    {
        TestDisplay.Require();
        var dir = Directory.CreateTempSubdirectory("meow-window-");
        try
        {
            var assets = WriteTestAssets(dir.FullName);
            var shot = Path.Combine(dir.FullName, "shot.png");
            var runtime = new Runtime();
            var errors = new List<string>();
            runtime.Log.AddSink((level, line) =>
            {
                if (level >= LogLevel.Error)
                {
                    errors.Add(line);
                }
            });
            // The library must be installed before Run, because the Ready handler loads
            // Test/checker from the runtime's resources.
            AssetLibrary.Install(runtime, assets);

            // The first frame is photographed; the run then goes on for frames, not for a stretch of wall time,
            // and ends itself after ten (the frame cap only stops a run that never would).
            bool saved = false;
            // The lambda captures the variable itself, so the counter sees the change made later
            // by the ScreenshotSaved handler. Exit code 7 differs from the usual 0, which shows
            // that the value given to Quit is what Run returns.
            var counter = new QuitAfterFrames(10, () => saved, exitCode: 7);
            var runner = new WindowRunner(new WindowOptions { ScreenshotPath = shot, ScreenshotAfterSeconds = 0, TargetFrameRate = 60, Audio = false, MaxFrames = 600 });
            runner.Ready += rt =>
            {
                BuildScene(rt);
                rt.Add(new SceneObject("Frames")).AddComponent(counter);
            };
            runner.ScreenshotSaved += _ => saved = true;

            int exit = runner.Run(runtime);

            Assert.Empty(errors);
            Assert.Equal(7, exit);
            Assert.True(File.Exists(shot), "no screenshot was written");
            var colours = DistinctColours(shot, out int width, out int height);
            Assert.Equal((1280, 720), (width, height));
            // The scene has five colours of its own: the background, two checker colours, the
            // panel and the label. Losing the sprites or the UI takes the count below five, unless
            // blended edge pixels make up for it.
            Assert.True(colours >= 5, $"the screenshot looks blank ({colours} distinct colours)");
            // Exactly ten updates also means the screenshot was saved by the tenth; had it come
            // later, the counter would have gone on past ten.
            Assert.Equal(10, counter.Updates);
            Assert.Equal(runner.Frames, counter.Updates);
        }
        finally
        {
            // Setting MEOW_KEEP_SHOT to any value keeps the folder, so the screenshot can be
            // looked at after a failure.
            if (Environment.GetEnvironmentVariable("MEOW_KEEP_SHOT") == null) { dir.Delete(true); }
        }
    }

    [SkippableFact]
    public void Half_transparent_sprites_drawn_small_and_copied_up_look_as_drawn_on_the_screen()
    {
        TestDisplay.Require();
        var dir = Directory.CreateTempSubdirectory("meow-window-");
        try
        {
            var assets = WriteTestAssets(dir.FullName);
            // Renders one scene to a file of its own and returns the path. The two calls differ
            // only in the camera's route to the screen, so any difference between the images comes
            // from the small render and the copy.
            string Shot(bool small)
            {
                var shot = Path.Combine(dir.FullName, small ? "small.png" : "direct.png");
                var runtime = new Runtime();
                AssetLibrary.Install(runtime, assets);
                var runner = new WindowRunner(new WindowOptions { ScreenshotPath = shot, ScreenshotAfterSeconds = 0, TargetFrameRate = 60, Audio = false, MaxFrames = 600 });
                runner.Ready += rt =>
                {
                    var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                    camObj.Transform.Position = new Vector3(0, 0, -10);
                    var cam = camObj.AddComponent<Camera>();
                    // The sizes are chosen so that both routes can match exactly. A half height of
                    // 9 units makes 720 pixels 40 per unit, and a sprite at 10 pixels per unit
                    // covers 4 screen pixels per texel. At 320 x 180 that is one pixel per texel,
                    // and the sprite positions also fall on whole pixels.
                    cam.OrthographicSize = 9;
                    cam.BackgroundColor = Color.FromHex("#2b6fa8");
                    if (small)
                    {
                        cam.ForceIntoRenderTexture = true;
                        camObj.AddComponent(new SmallThenScreen());
                    }

                    rt.Add(camObj);
                    var checker = rt.Resources.Load<Sprite>("Test/checker")!;
                    // Sprites are 2 units wide but only 1.5 apart, so neighbours overlap and blend
                    // with each other as well as with the background. Alpha rises 0.25, 0.45,
                    // 0.65, 0.85, and the sorting order fixes which is blended over which.
                    for (int i = 0; i < 4; i++)
                    {
                        var s = new SceneObject($"Sprite {i}");
                        s.Transform.Position = new Vector3(-6 + (i * 1.5f), i * 0.5f, 0);
                        var r = s.AddComponent<SpriteRenderer>();
                        r.Sprite = checker;
                        r.SortingOrder = i;
                        r.Color = Color.White.WithAlpha(0.25f + (i * 0.2f));
                        rt.Add(s);
                    }
                };
                runner.ScreenshotSaved += _ => runtime.Quit();
                runner.Run(runtime);
                Assert.True(File.Exists(shot), "no screenshot was written");
                return shot;
            }

            var direct = Pixels(Shot(small: false));
            var small = Pixels(Shot(small: true));

            // The comparison below indexes one array by positions in the other, so the lengths
            // must be known to agree first.
            Assert.Equal(direct.Length, small.Length);
            int differing = direct.Where((c, i) => c != small[i]).Count();
            Assert.Equal(0, differing);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Returns the image row by row as 0xRRGGBB values. Alpha is dropped, so two pixels that differ
    /// only in alpha count as equal. The image and its colour array are native memory, so each is
    /// freed in its own finally block, the array first.
    /// </summary>
    private static unsafe int[] Pixels(string png)
    {
        var image = RL.LoadImage(png);
        try
        {
            var pixels = RL.LoadImageColors(image);
            try
            {
                var all = new int[image.Width * image.Height];
                for (int i = 0; i < all.Length; i++)
                {
                    all[i] = (pixels[i].R << 16) | (pixels[i].G << 8) | pixels[i].B;
                }

                return all;
            }
            finally
            {
                RL.UnloadImageColors(pixels);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void BuildScene(Runtime rt)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 9;
        cam.BackgroundColor = Color.FromHex("#2b6fa8");
        rt.Add(camObj);

        var checker = rt.Resources.Load<Sprite>("Test/checker")!;
        // Twelve sprites run from x = -14 to 13.5, inside the 16 units the camera sees to each
        // side, with y cycling through -1, 0 and 1. Those with an even index are flipped, so both
        // orientations are drawn.
        for (int i = 0; i < 12; i++)
        {
            var s = new SceneObject($"Sprite {i}");
            s.Transform.Position = new Vector3(-14 + (i * 2.5f), (i % 3) - 1, 0);
            var r = s.AddComponent<SpriteRenderer>();
            r.Sprite = checker;
            r.FlipX = i % 2 == 0;
            rt.Add(s);
        }

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var panel = RectTransform.Create("Panel", canvasObj).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        panel.SceneObject.AddComponent<Image>().Color = Color.FromHex("#f2d16b");
        var label = RectTransform.Create("Label", panel.SceneObject).Stretch(10, 10, 10, 10);
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = "MEOWRATHON";
        text.FontSize = 20;
        text.Color = Color.FromHex("#3b1f4a");
        rt.Add(canvasObj);
    }

    private static string WriteTestAssets(string dir)
    {
        var assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "sprites"));
        // Generating and exporting an image is work on ordinary memory, so it needs no open
        // window. The 20 x 16 size must agree with the frame in the index below, whose path is the
        // name the scenes load.
        var image = RL.GenImageChecked(20, 16, 4, 4, new Raylib_cs.Color(230, 90, 60, 255), new Raylib_cs.Color(250, 240, 220, 255));
        RL.ExportImage(image, Path.Combine(assets, "sprites", "checker.png"));
        RL.UnloadImage(image);
        File.WriteAllText(Path.Combine(assets, "sprites", "index.json"), """
            { "pixelsPerUnit": 10, "sheets": [ { "path": "Test/checker", "file": "checker.png",
              "frames": [ { "name": "checker", "x": 0, "y": 0, "w": 20, "h": 16, "pivotX": 0.5, "pivotY": 0.0 } ] } ] }
            """);
        return assets;
    }

    /// <summary>
    /// Counts distinct RGB values in a sample of one pixel in seven, so the result is a lower
    /// bound. The width of 1280 is not a multiple of 7, so the sampled columns shift from row to
    /// row instead of missing the same ones throughout.
    /// </summary>
    private static unsafe int DistinctColours(string png, out int width, out int height)
    {
        var image = RL.LoadImage(png);
        try
        {
            width = image.Width;
            height = image.Height;
            var pixels = RL.LoadImageColors(image);
            try
            {
                var set = new HashSet<int>();
                for (int i = 0; i < width * height; i += 7)
                {
                    var c = pixels[i];
                    set.Add((c.R << 16) | (c.G << 8) | c.B);
                }

                return set.Count;
            }
            finally
            {
                RL.UnloadImageColors(pixels);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Counts the frames the window steps the scene through and ends the run after enough of them, once <c>ready</c> holds.</summary>
    private sealed class QuitAfterFrames(int frames, Func<bool> ready, int exitCode) : Component
    {
        public int Updates { get; private set; }

        protected override void Update()
        {
            // Counting comes before the test, so the tenth call sees 10. While ready is false the
            // run simply continues, and the check is made again on the next update.
            Updates++;
            if (Updates >= frames && ready())
            {
                Runtime.Quit(exitCode);
            }
        }
    }

    /// <summary>Draws the camera into a quarter-size image, then has it copied onto the whole screen.</summary>
    private sealed class SmallThenScreen : Component, ICameraListener
    {
        /// <summary>
        /// The small rectangle is set before drawing and the full one restored afterwards, so the
        /// copy that follows fills the screen. The order matters: without the restore the copy
        /// would be aimed at the 320 x 180 corner.
        /// </summary>
        public void OnPreCull(Camera camera) => camera.PixelRect = new RectInt(0, 0, 320, 180);

        public void OnPostRender(Camera camera) => camera.PixelRect = new RectInt(0, 0, 1280, 720);
    }
}
