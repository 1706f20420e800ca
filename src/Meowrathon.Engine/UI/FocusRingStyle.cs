using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.UI;

/// <summary>
/// The ring drawn around the focused control: a light band inside a dark one, so it reads over light panels and
/// dark scenery alike. Sizes are in canvas units (scaled with the interface).
/// </summary>
public sealed record FocusRingStyle(Color Inner, Color Outer, float Thickness, float Gap)
{
    /// <summary>A warm white band in a dark plum band, each 1.5 units, 1.5 units outside the control.</summary>
    public static FocusRingStyle Default { get; } = new(new Color(1f, 0.96f, 0.72f), new Color(0.16f, 0.09f, 0.22f), 1.5f, 1.5f);
}
