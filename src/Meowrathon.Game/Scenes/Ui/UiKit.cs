using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Scenes.Ui;

/// <summary>
/// Builds the game's UI pieces in code with one look: panels, labels and buttons from the generated UI art
/// ("UI/panel", "UI/button" frames normal, hover, pressed, disabled), falling back to flat colours when the
/// art is missing so that a screen is always usable.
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
}
