using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>Preferred sizes of UI elements, as layout groups and fitters ask for them.</summary>
public static class UiLayout
{
    /// <summary>
    /// The size <paramref name="obj"/> would like, in canvas units: a layout element's override, else the largest
    /// of what its layout group, text and image prefer, else its current size.
    /// </summary>
    public static Vector2 PreferredSize(SceneObject obj, ITextMeasurer measurer, float spriteScale, Rect parent)
    {
        var rt = obj.GetComponent<RectTransform>();
        var current = rt?.ComputeSize(parent) ?? Vector2.Zero;
        Vector2? best = null;
        if (obj.GetComponent<LayoutGroup>() is { } group)
        {
            best = group.Preferred(measurer, spriteScale, rt != null ? new Rect(0, 0, current.X, current.Y) : parent);
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled && g.PreferredSize(measurer, spriteScale) is { } p)
            {
                best = best is { } b ? Vector2.Max(b, p) : p;
            }
        }

        var size = best ?? current;
        if (obj.GetComponent<LayoutElement>() is { } le)
        {
            if (le.PreferredWidth >= 0)
            {
                size.X = le.PreferredWidth;
            }

            if (le.PreferredHeight >= 0)
            {
                size.Y = le.PreferredHeight;
            }
        }

        return size;
    }
}
