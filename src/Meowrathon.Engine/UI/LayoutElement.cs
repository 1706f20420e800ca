namespace Meowrathon.Engine.UI;

/// <summary>Overrides the sizes a layout group gives an element (a negative value: no override).</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Preferred width, or negative.</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>Preferred height, or negative.</summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of the spare width (0: none).</summary>
    public float FlexibleWidth { get; set; }

    /// <summary>Share of the spare height (0: none).</summary>
    public float FlexibleHeight { get; set; }

    /// <summary>Leaves the element out of its parent's layout.</summary>
    public bool IgnoreLayout { get; set; }
}
