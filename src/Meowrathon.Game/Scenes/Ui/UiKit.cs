using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Scenes.Ui;

/// <summary>
/// Builds the game's UI pieces in code with one look: canvases, panels, labels and buttons, toggles, text fields,
/// drop-downs, scroll views, dimmed modal layers and icon buttons from the generated UI art ("UI/panel",
/// "UI/button" frames normal, hover, pressed, disabled, ...), falling back to flat colours when the art is
/// missing so that a screen is always usable; and the focus of the keyboard and gamepad on a screen.
/// </summary>
public sealed class UiKit
{
    /// <summary>Panel colour when there is no panel art.</summary>
    public static readonly Color PanelColor = Color.FromHex("#2d2443");

    /// <summary>Button colour when there is no button art.</summary>
    public static readonly Color ButtonColor = Color.FromHex("#f0a030");

    /// <summary>Text colour on panels.</summary>
    public static readonly Color Ink = Color.FromHex("#fff4dc");

    /// <summary>Text colour on buttons.</summary>
    public static readonly Color ButtonInk = Color.FromHex("#3a2040");

    /// <summary>Ink of labels on cream panels.</summary>
    public static readonly Color PanelInk = Color.FromHex("#3a2040");

    /// <summary>Ink of secondary lines on cream panels: descriptions, hints, status lines.</summary>
    public static readonly Color MutedInk = Color.FromHex("#7a4a8a");

    /// <summary>Colour of error and hint lines on panels.</summary>
    public static readonly Color ErrorInk = Color.FromHex("#b8323a");

    /// <summary>Colour of placeholder text in fields.</summary>
    public static readonly Color PlaceholderInk = Color.FromHex("#8a7a8e");

    private readonly ResourceRegistry _resources;

    /// <summary>A kit drawing on the runtime's resources.</summary>
    public UiKit(Runtime runtime) => _resources = runtime.Resources;

    /// <summary>A sprite resource, or null when the art is missing.</summary>
    public Sprite? Sprite(string path) => _resources.Load<Sprite>(path);

    /// <summary>A screen-space canvas root drawn at <paramref name="sortOrder"/>.</summary>
    public static SceneObject Canvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An element that fills its parent, with a canvas group, hidden or shown.</summary>
    public static CanvasGroup Group(SceneObject parent, string name, bool shown)
    {
        var rt = RectTransform.Create(name, parent).Stretch();
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        if (shown)
        {
            group.Show();
        }
        else
        {
            group.Hide();
        }

        return group;
    }

    /// <summary>
    /// Makes <paramref name="root"/> (a screen or dialog) usable from the keyboard and a gamepad: the focus starts on
    /// <paramref name="first"/> (the first control in reading order when null) and Escape or B press <paramref name="back"/>.
    /// </summary>
    public static FocusScope Focus(SceneObject root, Selectable? first = null, Button? back = null)
    {
        var scope = root.AddComponent<FocusScope>();
        scope.FirstSelected = first;
        scope.BackButton = back;
        return scope;
    }

    /// <summary>As <see cref="Focus(SceneObject, Selectable?, Button?)"/>, the focus starting on the first button made under <paramref name="container"/>.</summary>
    public static FocusScope FocusOnMade(SceneObject root, SceneObject container, Button? back = null)
    {
        var scope = Focus(root, null, back);
        var follow = root.AddComponent<ContainerFocus>();
        follow.Scope = scope;
        follow.Container = container;
        return scope;
    }

    /// <summary>A panel (nine-sliced art, or a flat colour) placed in its parent.</summary>
    public Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string art = "UI/panel")
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, position, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite(art);
        if (image.Sprite == null)
        {
            image.Color = PanelColor;
        }

        return image;
    }

    /// <summary>A filled rectangle covering its parent (dimmers, backdrops).</summary>
    public static Image Fill(SceneObject parent, string name, Color color)
    {
        var rt = RectTransform.Create(name, parent).Stretch();
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A text label placed in its parent.</summary>
    public static Text Label(SceneObject parent, string name, string value, int size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, position, box);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = Ink;
        text.RaycastTarget = false;
        return text;
    }

    // One line of small left-aligned text inside a field or a list (a typed value, a hint, a caption): it never
    // wraps and lets clicks through to its control.
    private static Text LineText(RectTransform rt, Color color)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 10;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A button with its label as a text on its own object, the four looks of the button art, and the click
    /// sound as a listener of the screen itself (code-added listeners can be replaced without losing it).
    /// </summary>
    public Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, string art = "UI/button")
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, position, size);
        var obj = rt.SceneObject;
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var sheet = _resources.Load<SpriteSheet>(art);
        if (sheet != null && sheet.Find("normal") is { } normal)
        {
            image.Sprite = normal;
            button.Transition = SelectableTransition.SpriteSwap;
            button.HighlightedSprite = sheet.Find("hover");
            button.PressedSprite = sheet.Find("pressed");
            button.DisabledSprite = sheet.Find("disabled");
        }
        else
        {
            image.Color = ButtonColor;
        }

        var text = obj.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 10;
        text.Color = ButtonInk;
        text.RaycastTarget = false;
        var sound = obj.AddComponent<ButtonSound>();
        button.OnClick.AddPersistentListener(sound.Play);
        return button;
    }

    /// <summary>A label in panel ink (the kit's labels are light, for dark backgrounds).</summary>
    public static Text InkLabel(SceneObject parent, string name, string value, int size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = Label(parent, name, value, size, anchor, position, box, align);
        text.Color = PanelInk;
        return text;
    }

    /// <summary>A full-screen layer that dims what lies under it and takes every click (a modal screen), hidden or shown.</summary>
    public static CanvasGroup Modal(SceneObject parent, string name, bool shown, float dim = 0.55f)
    {
        var group = Group(parent, name, shown);
        var backdrop = Fill(group.SceneObject, "Dim", new Color(0.05f, 0.03f, 0.1f, dim));
        backdrop.RaycastTarget = true;
        return group;
    }

    /// <summary>An on/off switch from the toggle art with a label to its right; starts <paramref name="on"/> without notifying.</summary>
    public Toggle Toggle(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, float width, bool on)
    {
        var row = RectTransform.Create(name, parent).Place(anchor, position, new Vector2(width, 28));
        var switchRt = RectTransform.Create("Switch", row.SceneObject).Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(48, 28), new Vector2(0, 0.5f));
        var image = switchRt.SceneObject.AddComponent<Image>();
        var toggle = switchRt.SceneObject.AddComponent<Toggle>();
        var sheet = Sheet("UI/toggle");
        if (sheet?.Find("off") is { } off && sheet.Find("on") is { } onSprite)
        {
            toggle.OffSprite = off;
            toggle.OnSprite = onSprite;
            image.Sprite = off;
        }
        else
        {
            image.Color = Color.FromHex("#c9b8a0");
            var check = RectTransform.Create("Check", switchRt.SceneObject).Stretch(6, 6, 6, 6).SceneObject.AddComponent<Image>();
            check.Color = ButtonColor;
            check.RaycastTarget = false;
            toggle.Checkmark = check;
        }

        toggle.SetIsOnWithoutNotify(on);
        var text = InkLabel(row.SceneObject, "Label", label, 10, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(width - 58, 28), TextAnchor.MiddleLeft);
        text.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        return toggle;
    }

    /// <summary>A one-line text field on the input art, with a placeholder shown while it is empty.</summary>
    public InputField Field(SceneObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, position, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite("UI/input");
        if (image.Sprite == null)
        {
            image.Color = Color.FromHex("#fff8ea");
        }

        var field = rt.SceneObject.AddComponent<InputField>();
        field.Transition = SelectableTransition.ColorTint;
        var text = LineText(RectTransform.Create("Text", rt.SceneObject).Stretch(10, 2, 10, 2), PanelInk);
        var hint = LineText(RectTransform.Create("Placeholder", rt.SceneObject).Stretch(10, 2, 10, 2), PlaceholderInk);
        hint.Value = placeholder;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A drop-down list on the drop-down art with its arrow.</summary>
    public Dropdown Dropdown(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent).Place(anchor, position, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Sprite("UI/dropdown");
        if (image.Sprite == null)
        {
            image.Color = ButtonColor;
        }

        var dropdown = rt.SceneObject.AddComponent<Dropdown>();
        var caption = LineText(RectTransform.Create("Label", rt.SceneObject).Stretch(12, 3, 30, 0), ButtonInk);
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 24;
        if (Sprite("UI/dropdown_arrow") is { } arrow)
        {
            var a = RectTransform.Create("Arrow", rt.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(-16, 2), new Vector2(14, 8));
            var arrowImage = a.SceneObject.AddComponent<Image>();
            arrowImage.Sprite = arrow;
            arrowImage.RaycastTarget = false;
        }

        return dropdown;
    }

    /// <summary>A vertical scroll view with its handle at the right; rows go under the returned content, which grows to fit them.</summary>
    public (ScrollRect Scroll, RectTransform Content) ScrollView(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing = 2)
    {
        var view = RectTransform.Create(name, parent).Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        var hit = view.SceneObject.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var viewport = RectTransform.Create("Viewport", view.SceneObject).Stretch(0, 0, 14, 0);
        viewport.SceneObject.AddComponent<RectMask>();
        var content = RectTransform.Create("Content", viewport.SceneObject);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        column.Spacing = spacing;
        column.Padding = (4, 4, 4, 4);
        content.SceneObject.AddComponent<ContentSizeFitter>();
        scroll.Viewport = viewport;
        scroll.Content = content;

        // As wide as the viewport; the fitter gives it the height of its rows.
        content.SizeDelta = Vector2.Zero;

        var track = RectTransform.Create("Track", view.SceneObject);
        track.AnchorMin = new Vector2(1, 0);
        track.AnchorMax = new Vector2(1, 1);
        track.Pivot = new Vector2(1, 0.5f);
        track.SizeDelta = new Vector2(8, 0);
        track.AnchoredPosition = Vector2.Zero;
        var handle = RectTransform.Create("Handle", track.SceneObject);
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Sprite = Sprite("UI/scroll_handle");
        handleImage.RaycastTarget = false;
        if (handleImage.Sprite == null)
        {
            handleImage.Color = ButtonColor;
        }

        var follower = view.SceneObject.AddComponent<ScrollHandle>();
        follower.Scroll = scroll;
        follower.Handle = handle;
        return (scroll, content);
    }

    /// <summary>A small square button showing one of the interface icons, centred on <paramref name="position"/>.</summary>
    public Button IconButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position)
    {
        var button = Button(parent, name, string.Empty, anchor, position, new Vector2(36, 32), "UI/button_small");
        button.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        if (Sprite(icon) is { } sprite)
        {
            var rt = RectTransform.Create("Icon", button.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(24, 24));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
        }

        return button;
    }

    /// <summary>A picture centred on <paramref name="position"/> at its art size (two canvas units per art pixel).</summary>
    public Image? Picture(SceneObject parent, string name, string art, Vector2 anchor, Vector2 position)
    {
        if (Sprite(art) is not { } sprite)
        {
            return null;
        }

        var rt = RectTransform.Create(name, parent).Place(anchor, position, new Vector2(sprite.PixelRect.Width * 2, sprite.PixelRect.Height * 2), new Vector2(0.5f, 0.5f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A sprite sheet resource, or null when the art is missing.</summary>
    public SpriteSheet? Sheet(string path) => _resources.Load<SpriteSheet>(path);
}
