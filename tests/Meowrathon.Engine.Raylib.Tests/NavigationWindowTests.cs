/*
 * Shows a two-button menu in a real window on a private X display, works it with xdotool keys, and
 * judges it by the names the click handlers recorded and by the pixels of a screenshot. The Ready
 * handler builds the scene, and an EveryFrame component counts frames and acts at fixed ones. The
 * pixel check comes after the run, with the button rectangles as coordinates in the saved picture.
 */
using System.Numerics;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Testing;
using RL = Raylib_cs.Raylib;

namespace Meowrathon.Engine.Raylib.Tests;

/// <summary>A menu used from the keyboard in the real window: the focus shows on screen and Enter presses it.</summary>
[Collection(WindowCollection.Name)]
public sealed class NavigationWindowTests
{
    [SkippableFact]
    public void The_arrows_move_a_ring_that_shows_over_the_panel_and_Enter_presses_the_focused_button()
    {
        using var display = TestDisplay.Start(1280, 720);
        var dir = Directory.CreateTempSubdirectory("meow-focus-");
        try
        {
            var shot = Path.Combine(dir.FullName, "focus.png");
            var runner = new WindowRunner(new WindowOptions { TargetFrameRate = 30, Audio = false });
            var pressed = new List<string>();
            Button? play = null, store = null;
            int frame = 0;
            runner.Ready += rt =>
            {
                var canvasObj = new SceneObject("Canvas");
                canvasObj.AddComponent<Canvas>();
                var panel = RectTransform.Create("Panel", canvasObj).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
                panel.SceneObject.AddComponent<Image>().Color = Color.FromHex("#f5ecd7");
                var scope = panel.SceneObject.AddComponent<FocusScope>();
                Button Make(string name, float y)
                {
                    var r = RectTransform.Create(name, panel.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(200, 50));
                    r.SceneObject.AddComponent<Image>().Color = Color.FromHex("#f0a040");
                    var b = r.SceneObject.AddComponent<Button>();
                    b.OnClick.AddListener(() => pressed.Add(name));
                    return b;
                }

                play = Make("Play", 60);
                store = Make("Store", -60);
                // Play holds the focus first, so a single Down has to take the ring away from it
                // and give it to Store.
                scope.FirstSelected = play;
                rt.Add(canvasObj);
                var probe = new SceneObject("Probe");
                probe.AddComponent(new EveryFrame(() =>
                {
                    // The gaps leave time for a key to reach the window and for its effect to be
                    // drawn: from Down at frame 5 to the picture at 20 is about half a second at
                    // 30 frames a second. The picture is requested before Return is sent, so it
                    // shows focus alone and not a press.
                    switch (++frame)
                    {
                        case 5:
                            display.XdoTool("key", "Down").Dispose();
                            break;
                        case 20:
                            runner.RequestScreenshot(shot);
                            break;
                        case 25:
                            display.XdoTool("key", "Return").Dispose();
                            break;
                        case 40:
                            rt.Quit();
                            break;
                    }
                }));
                rt.Add(probe);
            };

            runner.Run(new Runtime());

            // One entry proves both that Enter went to the focused button and that it pressed it
            // only once.
            Assert.Equal(["Store"], pressed);
            Assert.True(File.Exists(shot), "no screenshot was written");
            var style = FocusRingStyle.Default;
            var storeRect = store!.Rect!.ScreenRect;
            var playRect = play!.Rect!.ScreenRect;
            // Just outside each button's edge: the ring's bands around Store, plain panel around Play.
            Assert.True(RingColoursAbove(shot, storeRect, style), "no focus ring shows around the focused button");
            Assert.False(RingColoursAbove(shot, playRect, style), "a ring still shows around the button that lost the focus");
        }
        finally
        {
            // Setting MEOW_KEEP_SHOT keeps the folder, so the picture can be looked at after a
            // failure.
            if (Environment.GetEnvironmentVariable("MEOW_KEEP_SHOT") == null)
            {
                dir.Delete(true);
            }
        }
    }

    /// <summary>True when the column of pixels above the middle of <paramref name="rect"/>'s top edge holds both of the ring's colours.</summary>
    private static unsafe bool RingColoursAbove(string png, Rect rect, FocusRingStyle style)
    {
        var image = RL.LoadImage(png);
        // This is a pointer to memory that raylib allocated, which the garbage collector does not
        // free; the finally block has to unload it as well as the image.
        var pixels = RL.LoadImageColors(image);
        try
        {
            bool inner = false, outer = false;
            int x = (int)rect.Center.X;
            // Walks upwards from the row just above the edge, at most twelve rows: a top edge at
            // 100 reads rows 99 to 88. Near the top of the picture it stops at row 0, which keeps
            // the index from going negative.
            for (int y = (int)rect.Y - 1; y >= Math.Max(0, (int)rect.Y - 12); y--)
            {
                var c = pixels[(y * image.Width) + x];
                inner |= Near(c, style.Inner);
                outer |= Near(c, style.Outer);
            }

            // Both colours are required, so a background that happens to resemble one of them is
            // not taken for a ring.
            return inner && outer;
        }
        finally
        {
            RL.UnloadImageColors(pixels);
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// The wanted channels run from 0 to 1 and raylib's from 0 to 255, so they are scaled first.
    /// Each may differ by less than 8: 0.5 becomes 127.5 and accepts 120 to 135. Alpha is not
    /// compared.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, Color want) =>
        Math.Abs(c.R - (want.R * 255)) < 8 && Math.Abs(c.G - (want.G * 255)) < 8 && Math.Abs(c.B - (want.B * 255)) < 8;

    private sealed class EveryFrame(Action step) : Component
    {
        protected override void Update() => step();
    }
}
