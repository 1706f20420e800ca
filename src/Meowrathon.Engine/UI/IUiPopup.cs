using System.Numerics;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>Something drawn over all canvases that takes the pointer first while open (a drop-down's list).</summary>
internal interface IUiPopup
{
    bool Contains(Vector2 screenPoint);

    void PointerMove(Vector2 screenPoint);

    void Click(Vector2 screenPoint);

    void Wheel(float notches);

    /// <summary>A navigation key or button while open: move the highlight, pick it, or close.</summary>
    void Command(UiCommand command);

    void Closed();

    void Draw(IDrawBackend backend, ITextMeasurer measurer);
}
