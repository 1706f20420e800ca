using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Frontend;

/// <summary>A panel that comes a moment after it is opened (the cat's fall plays first), fading in; until then it takes no input.</summary>
public sealed class PanelDelay : Component
{
    /// <summary>Seconds before the panel shows.</summary>
    public float DelaySeconds { get; set; } = 0.9f;

    /// <summary>Seconds of its fade.</summary>
    public float FadeSeconds { get; set; } = 0.2f;

    private CanvasGroup? _group;
    private double _openedAt;

    /// <inheritdoc />
    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _openedAt = Time.UnscaledTime;
        Apply(0);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_group == null || _group.Alpha >= 1)
        {
            return;
        }

        double age = Time.UnscaledTime - _openedAt - DelaySeconds;
        Apply(age <= 0 ? 0 : (float)Math.Min(1, age / Math.Max(0.01, FadeSeconds)));
    }

    private void Apply(float alpha)
    {
        if (_group == null)
        {
            return;
        }

        _group.Alpha = alpha;
        bool on = alpha > 0;
        _group.Interactable = on;
        _group.BlocksRaycasts = on;
    }
}
