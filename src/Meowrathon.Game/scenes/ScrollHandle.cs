using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Scenes;

/// <summary>
/// The handle beside a scroll view: it shows how much of the content is in view and where, and hides itself
/// when everything fits. It only shows; the view scrolls with the wheel and by dragging.
/// </summary>
public sealed class ScrollHandle : Component
{
    /// <summary>The scroll view it follows.</summary>
    public ScrollRect? scroll;

    /// <summary>The handle, moved and sized inside its parent (the track).</summary>
    public RectTransform? handle;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (scroll?.Viewport is not { } viewport || handle == null)
        {
            return;
        }

        float view = viewport.CanvasRect.Height;
        float overflow = scroll.Overflow;
        bool needed = overflow > 0.5f && view > 0;
        if (handle.SceneObject.ActiveSelf != needed)
        {
            handle.SceneObject.SetActive(needed);
        }

        if (!needed || handle.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not { } track)
        {
            return;
        }

        float trackHeight = track.CanvasRect.Height;
        float length = MathF.Max(16, trackHeight * view / (view + overflow));
        float travel = trackHeight - length;
        handle.AnchorMin = new Vector2(0, 1);
        handle.AnchorMax = new Vector2(1, 1);
        handle.Pivot = new Vector2(0.5f, 1);
        handle.SizeDelta = new Vector2(0, length);
        handle.AnchoredPosition = new Vector2(0, -travel * (1 - scroll.VerticalNormalizedPosition));
    }
}
