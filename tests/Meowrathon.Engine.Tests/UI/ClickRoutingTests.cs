/*
 * Checks which control receives a pointer click when elements overlap, are grouped or are hidden,
 * and which listeners then run. Each test builds its elements with a UiFixture, calls Start,
 * queues input through ui.Input and calls Drain before it looks at the counters. Elements are
 * placed in canvas units with y upwards, while pointer positions are screen pixels with y
 * downwards, at two pixels to the unit. Later siblings lie on top of earlier ones.
 */
using System.Numerics;
using Meowrathon.Engine.UI;

namespace Meowrathon.Engine.Tests.UI;

public sealed class ClickRoutingTests
{
    /// <summary>
    /// A button lies under an overlay panel (drawn later, so on top). Whether a click reaches the button depends
    /// on the overlay's canvas group, as a loading overlay or a hidden dialog must behave.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)] // shown overlay: blocks, the button underneath gets nothing
    [InlineData(false, true, true)] // hidden overlay (alpha 0, no input): the click goes through
    [InlineData(false, false, true)]
    [InlineData(true, false, false)] // blocking even though not interactable: still swallows the click
    public void Overlay_blocks_clicks_only_while_its_group_blocks_input(bool blocks, bool interactable, bool buttonClicked)
    {
        var ui = new UiFixture();
        int clicks = 0;
        var button = ui.Button("Play", 100, 100, 80, 30);
        button.OnClick.AddListener(() => clicks++);
        var overlay = ui.Element("Overlay", 0, 0, 640, 360);
        // The image gives the overlay a graphic for the pointer to hit; it covers the whole 640 by
        // 360 canvas and so the button too.
        ui.With<Image>(overlay);
        var group = ui.With<CanvasGroup>(overlay);
        // Alpha and BlocksRaycasts change together here, so the rows cover a fully shown and a
        // fully hidden overlay, each with and without Interactable.
        group.Alpha = blocks ? 1 : 0;
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        ui.Start();

        ui.Input.ClickOn(button);
        ui.Drain();

        Assert.Equal(buttonClicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Nested_groups_multiply_alpha_and_any_non_interactable_ancestor_disables_controls()
    {
        var ui = new UiFixture();
        var outer = ui.Element("Outer", 0, 0, 640, 360);
        var outerGroup = ui.With<CanvasGroup>(outer);
        outerGroup.Alpha = 0.5f;
        var inner = ui.Element("Inner", 0, 0, 640, 360, outer.SceneObject);
        var innerGroup = ui.With<CanvasGroup>(inner);
        innerGroup.Alpha = 0.5f;
        int clicks = 0;
        var button = ui.Button("Ok", 10, 10, 50, 20, inner.SceneObject);
        button.OnClick.AddListener(() => clicks++);
        var backend = new RecordingBackend();
        // The renderer is set before Start, since the fills are examined straight after it.
        ui.Runtime.Renderer = new Meowrathon.Engine.Rendering.SceneRenderer(backend);
        ui.Start();

        // The button is in both groups, so its alpha is 0.5 x 0.5 = 0.25, compared with a
        // tolerance because it is a float product.
        Assert.Contains(backend.Fills, f => MathF.Abs(f.Color.A - 0.25f) < 1e-4f);

        // The inner group is left interactable: one ancestor that is not is enough to disable the
        // button.
        outerGroup.Interactable = false;
        ui.Input.ClickOn(button);
        ui.Drain();
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);

        // Setting the flag back is all it takes to make the button work again.
        outerGroup.Interactable = true;
        ui.Input.ClickOn(button);
        ui.Drain();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_control()
    {
        var ui = new UiFixture();
        int a = 0, b = 0;
        var left = ui.Button("A", 0, 0, 100, 50);
        left.OnClick.AddListener(() => a++);
        var right = ui.Button("B", 200, 0, 100, 50);
        right.OnClick.AddListener(() => b++);
        ui.Start();

        ui.Input.PointerDown(left.Rect!.ScreenCenter);
        ui.Input.PointerUp(right.Rect!.ScreenCenter);
        ui.Drain();
        // Neither the control that was pressed nor the one that was released counts a click.
        Assert.Equal((0, 0), (a, b));

        // The top-most of two overlapping buttons takes the click: the later sibling.
        var cover = ui.Button("Cover", 0, 0, 100, 50);
        int c = 0;
        cover.OnClick.AddListener(() => c++);
        // The cover was added after Start, so a frame runs before the click is aimed.
        ui.Step();
        // ClickOn aims at the place of the left button, not at the button itself, so the cover
        // above it gets the click and a stays 0.
        ui.Input.ClickOn(left);
        ui.Drain();
        Assert.Equal((0, 1), (a, c));
    }

    [Fact]
    public void Code_listeners_are_replaced_while_the_scene_builders_listeners_stay()
    {
        var ui = new UiFixture();
        var calls = new List<string>();
        var button = ui.Button("Retry", 0, 0, 100, 40);
        button.OnClick.AddPersistentListener(() => calls.Add("click sound"));
        button.OnClick.AddListener(() => calls.Add("old retry"));
        ui.Start();

        // This drops only what AddListener added; the persistent listener stays and still runs
        // ahead of the new one.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => calls.Add("new retry"));
        ui.Input.ClickOn(button);
        ui.Drain();

        Assert.Equal(["click sound", "new retry"], calls);
        // ListenerCount leaves the persistent listener out: there are two in all, one of each
        // kind.
        Assert.Equal((1, 1), (button.OnClick.PersistentCount, button.OnClick.ListenerCount));
    }

    [Fact]
    public void A_listener_that_replaces_the_listeners_during_a_click_takes_effect_from_the_next_click()
    {
        var ui = new UiFixture();
        var calls = new List<string>();
        var button = ui.Button("B", 0, 0, 100, 40);
        button.OnClick.AddListener(() =>
        {
            calls.Add("first");
            // The click in progress keeps the list it began with. "also first" therefore still
            // runs although it has just been removed, and "second" has to wait for the next click.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => calls.Add("second"));
        });
        button.OnClick.AddListener(() => calls.Add("also first"));
        ui.Start();

        ui.Input.ClickOn(button);
        ui.Input.ClickOn(button);
        ui.Drain();

        Assert.Equal(["first", "also first", "second"], calls);
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_neither_drawn_nor_hit()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var under = ui.Button("Under", 0, 0, 100, 100);
        under.OnClick.AddListener(() => clicks++);
        // The next three elements cover the button exactly and come later, so each would take the
        // click if it could be hit. One is inactive, one has its image disabled and one has
        // RaycastTarget off.
        var hiddenPanel = ui.Element("Hidden", 0, 0, 100, 100);
        ui.With<Image>(hiddenPanel);
        hiddenPanel.SceneObject.SetActive(false);
        var disabled = ui.Element("NoGraphic", 0, 0, 100, 100);
        ui.With<Image>(disabled).Enabled = false;
        var passThrough = ui.Element("Decoration", 0, 0, 100, 100);
        ui.With<Image>(passThrough).RaycastTarget = false;
        ui.Start();

        // Screen (100, 620) is canvas (50, 50): 100 / 2 across and (720 - 620) / 2 up, the middle
        // of all four elements.
        ui.Input.Click(new Vector2(100, 620));
        ui.Drain();

        Assert.Equal(1, clicks);
    }
}
