/*
 * Checks moving the focus and pressing controls by keyboard and gamepad, without a pointer. A
 * FocusScope switches this on: it gives the first focus, bounds where the focus may go and handles
 * back, and without one the keys are left to the game. Most tests start from the nested Menu
 * class, which builds the screen but does not start it, so a test can add controls before it calls
 * Start. The Send, Tap and Pad helpers queue one input and drain it, so the focus can be read
 * right after them.
 */
using System.Numerics;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Engine.Tests.UI;

public sealed class NavigationTests
{
    /// <summary>
    /// A menu of four buttons: Play on top, Store and Board side by side below it (Store more under Play), Quit at the
    /// bottom. Each step is a key, a gamepad button or a stick push; the focus after each step is listed.
    /// </summary>
    [Theory]
    [InlineData("Down Right Down Up Up Up", "Store Board Quit Store Play Play")]
    [InlineData("Tab Tab Tab Tab ShiftTab ShiftTab", "Store Board Quit Play Quit Board")]
    [InlineData("PadDown PadRight StickDown StickLeft", "Store Board Quit Store")]
    public void The_focus_moves_to_the_nearest_control_in_a_direction_and_through_the_reading_order(string steps, string expected)
    {
        var menu = new Menu();
        menu.Ui.Start();
        // The scope's FirstSelected has the focus as soon as the screen starts, before any input.
        Assert.Equal("Play", menu.Ui.Ui.Selected?.Name);

        var seen = new List<string?>();
        foreach (var step in steps.Split(' '))
        {
            Send(menu.Ui, step);
            seen.Add(menu.Ui.Ui.Selected?.Name);
        }

        Assert.Equal(expected.Split(' '), seen);
    }

    [Fact]
    public void Enter_Space_and_A_press_the_focused_control_and_Escape_or_B_is_the_screens_back()
    {
        var menu = new Menu();
        var toggleRect = menu.Ui.Element("Sound", 20, 20, 60, 30, menu.Root);
        menu.Ui.With<Image>(toggleRect);
        var toggle = menu.Ui.With<Toggle>(toggleRect);
        var pickRect = menu.Ui.Element("Pick", 500, 20, 100, 24, menu.Root);
        menu.Ui.With<Image>(pickRect);
        var pick = menu.Ui.With<Dropdown>(pickRect);
        pick.AddOptions(["a", "b", "c"]);
        int backs = 0;
        // Back clicks this button and also raises OnBack, so one Escape shows up in both counters.
        menu.Scope.BackButton = menu.Quit;
        menu.Scope.OnBack.AddListener(() => backs++);
        menu.Ui.Start();

        Tap(menu.Ui, Key.Enter);
        menu.Ui.Input.Enqueue(InputEvent.Down(Key.Space), InputEvent.Repeated(Key.Space), InputEvent.Repeated(Key.Space), InputEvent.Up(Key.Space));
        Pad(menu.Ui, GamepadButton.A);
        menu.Ui.Input.Enqueue(InputEvent.Down(Key.Enter, KeyModifiers.Control));
        menu.Ui.Drain();
        Assert.Equal(3, menu.Clicks["Play"]); // the held Space's repeats and Ctrl+Enter press nothing

        menu.Ui.Ui.Select(toggle);
        Tap(menu.Ui, Key.Space);
        Assert.True(toggle.IsOn);

        menu.Ui.Ui.Select(pick);
        Tap(menu.Ui, Key.Enter);
        Assert.True(pick.IsExpanded);
        // The arrows move within the open list from entry 0 to 1 to 2, whichever device sends
        // them, and Enter then takes the entry and closes the list.
        Tap(menu.Ui, Key.Down);
        Pad(menu.Ui, GamepadButton.DPadDown);
        Tap(menu.Ui, Key.Enter);
        Assert.Equal((2, false), (pick.Value, pick.IsExpanded));
        Tap(menu.Ui, Key.Enter);
        Tap(menu.Ui, Key.Escape); // closes the open list only
        Assert.Equal((false, 0, 0), (pick.IsExpanded, backs, menu.Clicks["Quit"]));

        // With no list open, Escape and then B are one back each, hence 2 in both counters.
        Tap(menu.Ui, Key.Escape);
        Pad(menu.Ui, GamepadButton.B);
        Assert.Equal((2, 2), (backs, menu.Clicks["Quit"]));
    }

    [Fact]
    public void A_dialog_takes_the_focus_keeps_it_inside_and_gives_the_screens_focus_back_when_it_closes()
    {
        var menu = new Menu();
        var dialog = menu.Ui.Element("Dialog", 0, 0, 640, 360);
        menu.Ui.With<Image>(dialog); // a full-screen shade: nothing beneath takes the pointer
        var ok = menu.Ui.Button("Ok", 200, 150, 100, 30, dialog.SceneObject);
        var cancel = menu.Ui.Button("Cancel", 340, 150, 100, 30, dialog.SceneObject);
        var scope = dialog.SceneObject.AddComponent<FocusScope>();
        scope.FirstSelected = cancel;
        scope.BackButton = cancel;
        cancel.OnClick.AddListener(() => dialog.SceneObject.SetActive(false));
        // The dialog is closed before Start, so the focus begins in the menu and there is a place
        // to return to.
        dialog.SceneObject.SetActive(false);
        menu.Ui.Start();

        Tap(menu.Ui, Key.Down);
        Assert.Equal("Store", menu.Ui.Ui.Selected?.Name);

        dialog.SceneObject.SetActive(true);
        // The dialog's scope takes the focus in the next frame, not within SetActive.
        menu.Ui.Step();
        Assert.Same(cancel, menu.Ui.Ui.Selected);
        var visited = new List<string?>();
        foreach (var key in new[] { Key.Left, Key.Down, Key.Up, Key.Tab, Key.Tab, Key.Tab })
        {
            Tap(menu.Ui, key);
            visited.Add(menu.Ui.Ui.Selected?.Name);
        }

        // Left goes from Cancel to Ok. Down and Up find nothing else in the dialog and do not
        // reach the menu's buttons, and Tab then wraps between the two.
        Assert.Equal(["Ok", "Ok", "Ok", "Cancel", "Ok", "Cancel"], visited);

        // Escape clicks the scope's back button, Cancel, whose listener closes the dialog.
        Tap(menu.Ui, Key.Escape);
        Assert.False(dialog.SceneObject.ActiveSelf);
        menu.Ui.Step();
        // The focus returns to Store, where it was, and not to the menu's FirstSelected, Play.
        // Getting it back does not press the button.
        Assert.Equal("Store", menu.Ui.Ui.Selected?.Name);
        Assert.Equal(0, menu.Clicks["Store"]);
    }

    [Fact]
    public void Without_a_focus_scope_the_navigation_keys_stay_the_games()
    {
        var ui = new UiFixture();
        int clicks = 0;
        var pause = ui.Button("Pause", 600, 330, 30, 30);
        pause.OnClick.AddListener(() => clicks++);
        ui.Start();
        var actions = InputSystem.Of(ui.Runtime).Actions;

        // The press is enqueued alone and released later, so the jump is checked in the frame that
        // saw the key go down.
        ui.Input.Enqueue(InputEvent.Down(Key.Space));
        ui.Step();
        Assert.True(actions.WasPressed(InputActions.Jump));
        ui.Input.Release(Key.Space);
        foreach (var key in new[] { Key.Tab, Key.Down, Key.Enter, Key.Escape })
        {
            ui.Input.Press(key);
        }

        ui.Input.PressButton(GamepadButton.A);
        ui.Drain();

        Assert.Equal(0, clicks);
        // No key or button so much as selected the pause button, let alone pressed it.
        Assert.Null(ui.Ui.Selected);
    }

    [Fact]
    public void A_field_with_the_focus_takes_typing_and_its_caret_keys_and_up_or_down_leave_it()
    {
        var ui = new UiFixture();
        var root = ui.Element("Name dialog", 0, 0, 640, 360);
        var scope = ui.With<FocusScope>(root);
        var rt = ui.Element("Name", 200, 200, 200, 30, root.SceneObject);
        ui.With<Image>(rt);
        var field = ui.With<InputField>(rt);
        // Enter would otherwise submit and end the edit, and the typing after it would be lost.
        field.KeepFocusOnSubmit = true;
        var save = ui.Button("Save", 250, 120, 100, 30, root.SceneObject);
        int saves = 0;
        save.OnClick.AddListener(() => saves++);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        scope.FirstSelected = field;
        ui.Start();

        // Being FirstSelected is enough to let the field take typing; no click is needed.
        Assert.True(field.IsFocused);
        ui.Input.Type("Tom");
        ui.Input.Press(Key.Left);
        // The Space key alone adds no character; the typed text after it does. With the caret
        // before the m, "Tom" becomes "To m".
        ui.Input.Press(Key.Space);
        ui.Input.Type(" ");
        // A held Enter submits once: the repeat adds no second entry to the list.
        ui.Input.Enqueue(InputEvent.Down(Key.Enter), InputEvent.Repeated(Key.Enter), InputEvent.Up(Key.Enter));
        ui.Input.Press(Key.End);
        ui.Input.Type("!");
        ui.Drain();
        Assert.Equal("To m!", field.Text);
        Assert.Equal(["To m"], submitted);
        Assert.True(field.IsFocused, "the field lost the keyboard on Enter");
        Assert.Equal(0, saves);

        // Down has no use inside a one-line field, so it moves the focus to Save below.
        Tap(ui, Key.Down);
        Assert.Same(save, ui.Ui.Selected);
        Assert.False(field.IsFocused);
        // The field no longer has the keyboard, so the x is dropped, and Enter clicks Save.
        ui.Input.Type("x");
        Tap(ui, Key.Enter);
        Assert.Equal(("To m!", 1), (field.Text, saves));

        Tap(ui, Key.Up);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void The_focus_ring_is_drawn_over_the_panels_around_the_focused_control_and_follows_it()
    {
        var menu = new Menu();
        var backend = new RecordingBackend();
        menu.Ui.Runtime.Renderer = new SceneRenderer(backend);
        menu.Ui.Start();

        var style = menu.Ui.Ui.FocusRing;
        // Reads the ring back from the recorded fills as the box around its outer strips. Outer
        // and inner ring are four strips each, one per side. Finding exactly four again after more
        // frames relies on Fills holding one frame only.
        Rect RingAround()
        {
            var ring = backend.Fills.Where(f => f.Color == style.Outer).Select(f => f.Rect).ToArray();
            Assert.Equal(4, ring.Length);
            Assert.Equal(4, backend.Fills.Count(f => f.Color == style.Inner));
            float x0 = ring.Min(r => r.X), y0 = ring.Min(r => r.Y);
            return new Rect(x0, y0, ring.Max(r => r.XMax) - x0, ring.Max(r => r.YMax) - y0);
        }

        var play = menu.Buttons["Play"].Rect!.ScreenRect;
        var around = RingAround();
        Assert.True(around.X < play.X && around.Y < play.Y && around.XMax > play.XMax && around.YMax > play.YMax, $"the ring {around} does not surround {play}");
        // The 20 screen pixels are for both sides together, so about 10 a side.
        Assert.True(around.Width - play.Width <= 20, "the ring is far from the control");
        int panel = backend.Fills.FindIndex(f => f.Color == Color.White);
        // Fills are recorded in drawing order, so a lower index lies underneath.
        Assert.True(panel < backend.Fills.FindIndex(f => f.Color == style.Outer), "the ring is drawn under the panel");

        Tap(menu.Ui, Key.Down);
        var store = menu.Buttons["Store"].Rect!.ScreenRect;
        Assert.True(RingAround().Contains(store.Center));

        // With its only scope disabled, the screen has no focus to show, and the ring is gone
        // after the next frame.
        menu.Scope.Enabled = false;
        menu.Ui.Step();
        Assert.DoesNotContain(backend.Fills, f => f.Color == style.Outer);
    }

    [Fact]
    public void Moving_the_focus_down_a_list_scrolls_it_to_show_the_focused_row()
    {
        var ui = new UiFixture();
        var root = ui.Element("Store", 0, 0, 640, 360);
        ui.With<FocusScope>(root);
        var view = ui.Element("Scroll", 0, 0, 200, 100, root.SceneObject);
        ui.With<Image>(view);
        var scroll = ui.With<ScrollRect>(view);
        var viewport = RectTransform.Create("Viewport", view.SceneObject).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        var content = RectTransform.Create("Content", viewport.SceneObject);
        // Ten rows of 30 make a content 300 high in a view of 100, so only the first three rows
        // fit at the start.
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var row = ui.Button($"Row {i}", 0, 0, 200, 30, content.SceneObject);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
            rows.Add(row);
        }

        ui.Start();
        Assert.Same(rows[0], ui.Ui.Selected);

        for (int i = 0; i < 9; i++)
        {
            // Each step is drained, so the list has scrolled before the next move looks for a row
            // below.
            Tap(ui, Key.Down);
        }

        Assert.Same(rows[9], ui.Ui.Selected);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // The viewport's mask makes clipped rows impossible to hit, so finding the last row at its
        // centre shows that it really is in view.
        Assert.Same(rows[9], ui.Ui.SelectableAt(rows[9].Rect!.ScreenCenter));
    }

    /// <summary>
    /// Turns one word of a test row into input. Words without a case of their own must be names of
    /// Key members, and a misspelt one makes Enum.Parse throw.
    /// </summary>
    private static void Send(UiFixture ui, string step)
    {
        switch (step)
        {
            case "ShiftTab":
                // Shift has to go down before Tab and up after it, so that Tab arrives while Shift
                // is held.
                ui.Input.Enqueue(InputEvent.Down(Key.LeftShift), InputEvent.Down(Key.Tab), InputEvent.Up(Key.Tab), InputEvent.Up(Key.LeftShift));
                break;
            case "PadDown":
                ui.Input.PressButton(GamepadButton.DPadDown);
                break;
            case "PadRight":
                ui.Input.PressButton(GamepadButton.DPadRight);
                break;
            case "StickDown":
                // Slightly off the axis: the larger part decides the direction, and positive y is
                // down.
                ui.Input.MoveStick(new Vector2(0.1f, 0.9f));
                // Back to the centre, so that the next push counts as a new step.
                ui.Input.MoveStick(Vector2.Zero);
                break;
            case "StickLeft":
                ui.Input.MoveStick(new Vector2(-1, 0));
                ui.Input.MoveStick(Vector2.Zero);
                break;
            default:
                ui.Input.Press(Enum.Parse<Key>(step));
                break;
        }

        ui.Drain();
    }

    private static void Tap(UiFixture ui, Key key)
    {
        ui.Input.Press(key);
        ui.Drain();
    }

    private static void Pad(UiFixture ui, GamepadButton button)
    {
        ui.Input.PressButton(button);
        ui.Drain();
    }

    /// <summary>A main-menu-like screen with a focus scope on its panel and four buttons.</summary>
    private sealed class Menu
    {
        /// <summary>
        /// The property initialisers have run before this body, so Ui, Buttons and Clicks can be
        /// used here.
        /// </summary>
        public Menu()
        {
            var panel = Ui.Element("Panel", 0, 0, 640, 360);
            Ui.With<Image>(panel).Color = Color.White;
            Root = panel.SceneObject;
            Scope = Ui.With<FocusScope>(panel);
            // The button centres decide the moves. Play's is at x 320, Store's at 250 and Board's
            // at 430, so Store is 70 away and Board 110, and Down from Play picks Store.
            Add("Play", 270, 250);
            Add("Store", 200, 180);
            Add("Board", 380, 180);
            Add("Quit", 270, 110);
            // Comes after the Add calls, because looking up a name that is not there yet would
            // throw.
            Scope.FirstSelected = Buttons["Play"];
        }

        public UiFixture Ui { get; } = new();

        public SceneObject Root { get; }

        public FocusScope Scope { get; }

        public Dictionary<string, Button> Buttons { get; } = new();

        public Dictionary<string, int> Clicks { get; } = new();

        public Button Quit => Buttons["Quit"];

        private void Add(string name, float x, float y)
        {
            var b = Ui.Button(name, x, y, 100, 30, Root);
            // The counter starts at 0 so that a test can read it for a button that was never
            // clicked, and so that the increment finds its key.
            Clicks[name] = 0;
            b.OnClick.AddListener(() => Clicks[name]++);
            Buttons[name] = b;
        }
    }
}
