using System.Numerics;

namespace Meowrathon.Engine.UI;

/// <summary>Hit testing: which graphic and which control lie under a screen point.</summary>
public sealed partial class UiSystem
{
    /// <summary>The top-most graphic at a screen point that takes input, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint) => HitNode(screenPoint) is int i ? Nodes[i].Graphic : null;

    /// <summary>The control a click at a screen point would reach (it may be non-interactable), or null.</summary>
    public Selectable? SelectableAt(Vector2 screenPoint) => HitTest(screenPoint) is { } g ? OwnerOf(g) : null;

    private int? HitNode(Vector2 p)
    {
        var nodes = Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Blocks || !n.Graphic.RaycastTarget || !n.Graphic.IsActiveAndEnabled)
            {
                continue;
            }

            var c = n.Clip;
            if (n.Rect.Contains(p) && p.X >= c.X && p.X < c.X + c.Width && p.Y >= c.Y && p.Y < c.Y + c.Height)
            {
                return i;
            }
        }

        return null;
    }

    private static Selectable? OwnerOf(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is Selectable s && s.Enabled)
                {
                    return s;
                }
            }
        }

        return null;
    }
}
