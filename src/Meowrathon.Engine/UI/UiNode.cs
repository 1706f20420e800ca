using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>
/// One graphic as the last layout pass placed it: its screen rectangle and clip, the alpha and input flags of its
/// canvas groups, and the scales it draws at. Nodes are kept in drawing order (back to front).
/// </summary>
internal readonly record struct UiNode(Graphic Graphic, Rect Rect, RectInt Clip, float Alpha, bool Blocks, float Scale, float SpriteScale);
