using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Store;

/// <summary>
/// Lays the item cards out in rows of a fixed number of columns, top to bottom, and makes its own element
/// as tall as the rows need so the scroll view knows how far it can scroll.
/// </summary>
public sealed class StoreCardGrid : Component
{
    /// <summary>Cards per row.</summary>
    public int Columns { get; set; } = 2;

    /// <summary>Size of one card, in canvas units.</summary>
    public Vector2 CellSize { get; set; } = new(230, 124);

    /// <summary>Space between cards.</summary>
    public Vector2 Spacing { get; set; } = new(10, 10);

    /// <summary>Space around the cards.</summary>
    public float Padding { get; set; } = 5;

    /// <summary>Places the active cards now (the layout pass then draws them there).</summary>
    public void Arrange()
    {
        var own = GetComponent<RectTransform>();
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            int column = n % Math.Max(1, Columns), row = n / Math.Max(1, Columns);
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = new Vector2(Padding + (column * (CellSize.X + Spacing.X)), -(Padding + (row * (CellSize.Y + Spacing.Y))));
            n++;
        }

        if (own != null)
        {
            int rows = (n + Math.Max(1, Columns) - 1) / Math.Max(1, Columns);
            float height = rows == 0 ? 0 : (2 * Padding) + (rows * CellSize.Y) + ((rows - 1) * Spacing.Y);
            own.SizeDelta = own.SizeDelta with { Y = height };
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Arrange();
}
