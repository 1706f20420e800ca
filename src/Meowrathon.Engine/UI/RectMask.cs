namespace Meowrathon.Engine.UI;

/// <summary>Clips the drawing and the pointer input of the element's children to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
