/*
 * Checks the arithmetic that turns anchors, pivots and insets into canvas rectangles and then into
 * screen pixels.
 */
using System.Numerics;
using Meowrathon.Engine.UI;

namespace Meowrathon.Engine.Tests.UI;

public sealed class LayoutTests
{
    [Fact]
    public void Elements_are_placed_by_anchor_and_pivot_in_canvas_units_and_mapped_to_screen_pixels()
    {
        var ui = new UiFixture();
        var panel = RectTransform.Create("Panel", ui.CanvasObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        ui.With<Image>(panel);
        var corner = RectTransform.Create("Corner", panel.SceneObject).Place(new Vector2(1, 1), new Vector2(-5, -5), new Vector2(20, 10));
        var filled = RectTransform.Create("Filled", panel.SceneObject).Stretch(10, 10, 10, 10);
        ui.Start();

        Assert.Equal(2, ui.Canvas.Scale);
        // Centred on 640 by 360: (640 - 300) / 2 = 170 and (360 - 120) / 2 = 120.
        Assert.Equal(new Rect(170, 120, 300, 120), panel.CanvasRect);
        Assert.Equal(new Rect(340, 240, 600, 240), panel.ScreenRect);
        // The panel's top right corner is (470, 240); minus the offset 5 and the size 20 by 10
        // this gives (445, 225).
        Assert.Equal(new Rect(445, 225, 20, 10), corner.CanvasRect);
        Assert.Equal(new Rect(180, 130, 280, 100), filled.CanvasRect);
        Assert.Same(panel.SceneObject.GetComponent<Image>(), ui.Ui.HitTest(new Vector2(640, 360)));
    }
}
