namespace Meowrathon.Engine.UI;

/// <summary>How a fitter sizes one axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>Sizes to the content's preferred size.</summary>
    PreferredSize,
}

/// <summary>Sizes its element to what its content prefers (a scroll view's content growing with its rows).</summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>Fit of the width.</summary>
    public FitMode HorizontalFit { get; set; }

    /// <summary>Fit of the height.</summary>
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;
}
