namespace Meowrathon.Engine.UI;

/// <summary>
/// Fades and locks a whole UI subtree: its alpha multiplies into everything below (nested groups multiply),
/// <see cref="Interactable"/> false disables the controls below, and <see cref="BlocksRaycasts"/> false lets
/// pointer input pass through to whatever lies underneath.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }

    /// <summary>Whether the controls below can be used.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the subtree takes pointer input (false: clicks go through it).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignores the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Shows the subtree and lets it take input (alpha 1, interactable, blocks input).</summary>
    public void Show()
    {
        Alpha = 1;
        Interactable = true;
        BlocksRaycasts = true;
    }

    /// <summary>Hides the subtree and lets input through (alpha 0, not interactable, not blocking).</summary>
    public void Hide()
    {
        Alpha = 0;
        Interactable = false;
        BlocksRaycasts = false;
    }
}
