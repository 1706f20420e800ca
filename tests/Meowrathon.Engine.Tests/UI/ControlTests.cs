/*
 * Checks the single controls and layout groups: toggle, dropdown, input field, scroll view,
 * horizontal layout, wrapped text and sprite swapping. Most tests build elements on a UiFixture,
 * call Start, queue pointer or key events, and call Drain before asserting, since queued input has
 * no effect until then. The expected numbers follow from a 640 by 360 canvas shown at two screen
 * pixels to the unit, with canvas y upwards and screen y downwards. Values set directly from code,
 * such as a dropdown's Value, are asserted without a Drain.
 */
using System.Numerics;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.UI;

namespace Meowrathon.Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void Toggle_fires_its_change_event_only_when_the_value_differs_whether_clicked_or_set_by_code()
    {
        var ui = new UiFixture();
        var rt = ui.Element("Music", 0, 0, 40, 40);
        ui.With<Image>(rt);
        var toggle = ui.With<Toggle>(rt);
        var check = ui.With<Image>(ui.Element("Check", 0, 0, 40, 40, rt.SceneObject));
        // The checkmark covers the whole toggle; with its raycast off, the click lands on the
        // toggle's own image.
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        // Sets the starting value without raising the event, so the later assignment of true is no
        // change.
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        ui.Start();

        toggle.IsOn = true; // same value: no event
        toggle.IsOn = false; // a stored "off" reaching the audio settings
        ui.Input.ClickOn(toggle);
        ui.Drain();

        // The false comes from the assignment and the true from the click, which flips the toggle
        // back on.
        Assert.Equal([false, true], seen);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, check.Color.A);
    }

    [Fact]
    public void Dropdown_refreshes_its_label_when_options_change_and_selects_by_clicking_an_entry()
    {
        var ui = new UiFixture();
        var rt = ui.Element("Boards", 100, 300, 200, 24);
        ui.With<Image>(rt);
        var dropdown = ui.With<Dropdown>(rt);
        var caption = ui.With<Text>(ui.Element("Label", 0, 0, 200, 24, rt.SceneObject));
        caption.RaycastTarget = false;
        dropdown.CaptionText = caption;
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        ui.Start();

        dropdown.AddOptions(["Total coins", "Best match", "Matches played"]);
        // The label follows the options at once, though the selected index was 0 before and still
        // is.
        Assert.Equal("Total coins", caption.Value);

        dropdown.Value = 1;
        Assert.Equal("Best match", caption.Value);

        // Clearing puts the index back from 1 to 0 without an event: picked ends as 1, 2 with no 0
        // between them.
        dropdown.ClearOptions();
        dropdown.AddOptions(["Weekly"]);
        Assert.Equal((0, "Weekly"), (dropdown.Value, caption.Value));

        dropdown.AddOptions(["Daily", "All time"]);
        ui.Input.ClickOn(dropdown);
        // The list has to be open before the place of an entry is asked for, so the first click is
        // drained on its own.
        ui.Drain();
        Assert.True(dropdown.IsExpanded);
        // The options are now Weekly, Daily and All time, so index 2 is the last.
        ui.Input.Click(dropdown.ItemScreenRect(2).Center);
        ui.Drain();

        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1, 2], picked);
        Assert.Equal("All time", caption.Value);
    }

    [Fact]
    public void Open_dropdown_list_takes_the_click_before_controls_beneath_it_and_a_click_beside_it_only_closes_it()
    {
        var ui = new UiFixture();
        var rt = ui.Element("Pick", 100, 300, 200, 24);
        ui.With<Image>(rt);
        var dropdown = ui.With<Dropdown>(rt);
        dropdown.AddOptions(["a", "b", "c"]);
        int underneath = 0;
        // The button spans y 230 to 290, right under the dropdown at y 300, where the open list
        // comes to lie over it.
        var below = ui.Button("Below", 100, 230, 200, 60);
        below.OnClick.AddListener(() => underneath++);
        ui.Start();

        ui.Input.ClickOn(dropdown);
        ui.Drain();
        ui.Input.Click(dropdown.ItemScreenRect(1).Center);
        ui.Drain();
        Assert.Equal((1, 0), (dropdown.Value, underneath));

        ui.Input.ClickOn(dropdown);
        ui.Drain();
        // Screen (1200, 50) is canvas (600, 335), clear of the dropdown, its list and the button.
        ui.Input.Click(new Vector2(1200, 50));
        ui.Drain();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, underneath);
    }

    [Fact]
    public void Input_field_types_at_the_caret_respects_its_limit_edits_and_submits()
    {
        var ui = new UiFixture();
        var rt = ui.Element("Name", 0, 0, 200, 30);
        ui.With<Image>(rt);
        var field = ui.With<InputField>(rt);
        var label = ui.With<Text>(ui.Element("Text", 0, 0, 200, 30, rt.SceneObject));
        label.RaycastTarget = false;
        field.TextComponent = label;
        field.CharacterLimit = 5;
        string? submitted = null;
        field.OnSubmit.AddListener(t => submitted = t);
        ui.Start();

        ui.Input.ClickOn(field);
        ui.Input.Type("Whiskers");
        ui.Drain();
        Assert.True(field.IsFocused);
        // Nine letters were typed, but the limit of 5 keeps only the first five.
        Assert.Equal("Whisk", field.Text);

        // From "Whisk", Left puts the caret before the k, Backspace removes the s and typing r
        // gives "Whirk". End and Backspace then remove the k, and the exclamation mark makes
        // "Whir!", again five characters.
        ui.Input.Press(Key.Left);
        ui.Input.Press(Key.Backspace);
        ui.Input.Type("r");
        ui.Input.Press(Key.End);
        ui.Input.Press(Key.Backspace);
        ui.Input.Type("!");
        ui.Input.Press(Key.Enter);
        ui.Drain();

        Assert.Equal("Whir!", submitted);
        Assert.Equal("Whir!", label.Value);
        // Enter submits and also ends the edit, as KeepFocusOnSubmit is not set here.
        Assert.False(field.IsFocused);

        // The limit also cuts text set by code, not just typed text.
        field.Text = "Longer than five";
        Assert.Equal("Longe", field.Text);
    }

    [Fact]
    public void Typing_reaches_only_the_focused_field_and_a_click_elsewhere_ends_the_edit()
    {
        var ui = new UiFixture();
        var a = ui.With<InputField>(ui.Element("A", 0, 0, 100, 20));
        ui.With<Image>(a.Rect!);
        var b = ui.With<InputField>(ui.Element("B", 0, 100, 100, 20));
        ui.With<Image>(b.Rect!);
        string? ended = null;
        a.OnEndEdit.AddListener(t => ended = t);
        ui.Start();

        ui.Input.ClickOn(a);
        ui.Input.Type("hi");
        // Canvas (500, 310) is empty space. The click ends the edit of the first field, so the x
        // that follows goes to neither field.
        ui.Input.Click(new Vector2(1000, 100));
        ui.Input.Type("x");
        ui.Drain();

        Assert.Equal(("hi", "", "hi"), (a.Text, b.Text, ended));
        Assert.Null(ui.Ui.Focused);
    }

    [Fact]
    public void Scroll_view_moves_with_wheel_and_drag_clips_its_rows_and_a_drag_is_not_a_click()
    {
        var ui = new UiFixture();
        var view = ui.Element("Scroll", 0, 0, 200, 100);
        ui.With<Image>(view);
        var scroll = ui.With<ScrollRect>(view);
        // The nesting matters: the viewport clips, the content inside it grows with its rows, and
        // the scroll view moves the content within the viewport.
        var viewport = RectTransform.Create("Viewport", view.SceneObject).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        var content = RectTransform.Create("Content", viewport.SceneObject);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        int clicks = 0;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var row = ui.Button($"Row {i}", 0, 0, 200, 30, content.SceneObject);
            // The fixed preferred height makes the sums below exact: 10 rows of 30 are 300, which
            // is 200 more than the view's 100.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
            row.OnClick.AddListener(() => clicks++);
            rows.Add(row);
        }

        ui.Start();
        Assert.Equal(300, content.CanvasRect.Height);
        Assert.Equal(200, scroll.Overflow);
        // 1 is the top of the list and 0 the end, so at the start the top edge of row 0 meets the
        // top of the view at y 100.
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
        Assert.Equal(100, rows[0].Rect!.CanvasRect.YMax);

        // Rows outside the viewport cannot be clicked even where they would lie.
        Assert.Null(ui.Ui.SelectableAt(new Vector2(100, 720 - 2 * 110)));

        ui.Input.Scroll(view.ScreenCenter, -2);
        ui.Drain();
        // Two wheel steps down move the content by 60 units, 30 a step, out of an overflow of 200:
        // 1 - 0.3 = 0.7.
        Assert.Equal(1 - (60f / 200), scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0;
        // The rows take their new places in a frame, so one must run before their rectangles are
        // read.
        ui.Step();
        Assert.Equal(0, rows[9].Rect!.CanvasRect.Y, 3);

        // 100 screen pixels are 50 canvas units. Dragging down pulls the content down towards its
        // start, so the position rises from 0 to 50 / 200 = 0.25. The press begins on a row's
        // button, yet counts as no click.
        ui.Input.Drag(rows[8].Rect!.ScreenCenter, rows[8].Rect!.ScreenCenter + new Vector2(0, 100), steps: 4);
        ui.Drain();
        Assert.Equal(50f / 200, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Horizontal_layout_places_children_with_padding_spacing_and_alignment()
    {
        var ui = new UiFixture();
        var bar = ui.Element("Buttons", 0, 0, 300, 50);
        var row = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = (10, 5, 10, 5);
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // With control of both sizes off, the children keep their own width and height and are
        // only positioned.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        var a = ui.Element("Reward", 0, 0, 80, 40, bar.SceneObject);
        // While inactive, this child takes neither width nor spacing; its 500 units would not even
        // fit in the bar.
        var hidden = ui.Element("Hidden", 0, 0, 500, 40, bar.SceneObject);
        hidden.SceneObject.SetActive(false);
        var b = ui.Element("Menu", 0, 0, 60, 20, bar.SceneObject);
        ui.Start();

        // 80 + 20 + 60 = 160 wide in 280: 60 spare each side, centred vertically.
        Assert.Equal(new Rect(70, 5, 80, 40), a.CanvasRect);
        // x is 70 + 80 + 20 = 170. The inner height is 50 - 10 = 40, so a child 20 high starts at
        // 5 + 10 = 15.
        Assert.Equal(new Rect(170, 15, 60, 20), b.CanvasRect);

        hidden.SceneObject.SetActive(true);
        hidden.SizeDelta = new Vector2(20, 40);
        // Recomputes the layout at once, without a frame. The row is now 80 + 20 + 20 + 20 + 60 =
        // 200 wide, which leaves 40 on each side, and 10 + 40 = 50.
        Canvas.ForceUpdateCanvases(ui.Runtime);
        Assert.Equal(new Rect(50, 5, 80, 40), a.CanvasRect);
    }

    [Fact]
    public void Text_wraps_at_words_and_breaks_a_word_longer_than_the_line()
    {
        var text = new SceneObject("t").AddComponent<Text>();
        text.FontSize = 10;
        text.Value = "Something went wrong while saving your name\nSupercalifragilistic";
        var m = Meowrathon.Engine.Rendering.ApproximateTextMeasurer.Instance;

        var lines = text.LinesAt(80, m);

        Assert.All(lines, l => Assert.True(m.MeasureWidth(l, 10) <= 80, $"'{l}' overflows"));
        // Joining the lines with single spaces gives the first paragraph back, so wrapping broke
        // it only at spaces and lost no word.
        Assert.Equal("Something went wrong while saving your name", string.Join(" ", lines.TakeWhile(l => !l.StartsWith("Super", StringComparison.Ordinal))));
        // The pieces of the long word join without a separator, so nothing such as a hyphen was
        // put in at the breaks.
        Assert.Equal("Supercalifragilistic", string.Concat(lines.SkipWhile(l => !l.StartsWith("Super", StringComparison.Ordinal))));
    }

    [Fact]
    public void Hovered_and_pressed_buttons_show_their_sprites_and_disabled_ones_their_disabled_sprite()
    {
        var ui = new UiFixture();
        var tex = new Meowrathon.Engine.Rendering.Texture("button.png", 64, 16);
        // Cuts one of four 16-pixel squares out of the 64-pixel texture, starting at x.
        Meowrathon.Engine.Rendering.Sprite S(string n, int x) => new(n, tex, new RectInt(x, 0, 16, 16), new Vector2(0.5f, 0.5f), 10);
        var button = ui.Button("B", 0, 0, 100, 40);
        var image = button.GetComponent<Image>()!;
        image.Sprite = S("normal", 0);
        button.Transition = SelectableTransition.SpriteSwap;
        button.HighlightedSprite = S("hover", 16);
        button.PressedSprite = S("pressed", 32);
        button.DisabledSprite = S("disabled", 48);
        ui.Start();

        ui.Input.MoveTo(button.Rect!.ScreenCenter);
        ui.Drain();
        Assert.Equal("hover", image.ActiveSprite!.Name);
        ui.Input.PointerDown(button.Rect!.ScreenCenter);
        ui.Drain();
        Assert.Equal("pressed", image.ActiveSprite!.Name);
        ui.Input.PointerUp(button.Rect!.ScreenCenter);
        // The pointer still rests on the button, so this also shows that the disabled state wins
        // over the hover state.
        button.Interactable = false;
        ui.Drain();
        Assert.Equal("disabled", image.ActiveSprite!.Name);
    }
}
