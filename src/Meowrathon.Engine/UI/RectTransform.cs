using System.Numerics;

namespace Meowrathon.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's: anchors (normalised corners in the parent), a pivot,
/// a size beyond the anchors and a position of the pivot from the anchors (the object's local x and y).
/// Canvas units have y pointing up, origin at the canvas's bottom-left.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor, normalised in the parent.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, normalised in the parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Normalised point of the rectangle that <see cref="AnchoredPosition"/> places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' span (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Position of the pivot relative to the anchors: the object's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>The rectangle in canvas units as of the last layout pass.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>The rectangle in screen pixels (origin top-left) as of the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The canvas the element was last laid out in.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>False when an enclosing canvas group does not let the element be used.</summary>
    public bool GroupsInteractable { get; internal set; } = true;

    /// <summary>The scroll view whose content this is.</summary>
    internal ScrollRect? ScrollOwner { get; set; }

    /// <summary>Creates a detached UI object with a rectangle, under <paramref name="parent"/> when given.</summary>
    public static RectTransform Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, false);
        }

        return rt;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors both corners at one normalised point of the parent with a fixed size, the pivot there too.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The rectangle inside <paramref name="parent"/> (canvas units).</summary>
    public Rect ComputeRect(Rect parent)
    {
        var size = ComputeSize(parent);
        var amin = new Vector2(parent.X + (AnchorMin.X * parent.Width), parent.Y + (AnchorMin.Y * parent.Height));
        var amax = new Vector2(parent.X + (AnchorMax.X * parent.Width), parent.Y + (AnchorMax.Y * parent.Height));
        var reference = Vector2.Lerp(amin, amax, Pivot);
        var pivotPos = reference + AnchoredPosition;
        var scale = Transform.LocalScale;
        var scaled = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var min = pivotPos - (Pivot * scaled);
        return new Rect(min.X, min.Y, scaled.X, scaled.Y);
    }

    /// <summary>The unscaled size inside <paramref name="parent"/>.</summary>
    public Vector2 ComputeSize(Rect parent) =>
        new((AnchorMax.X - AnchorMin.X) * parent.Width + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * parent.Height + SizeDelta.Y);

    /// <summary>The screen pixel at the centre of the element as last laid out (where a person would click).</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;
}
