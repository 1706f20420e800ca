using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Match.Hud;

/// <summary>A line that tells the keys at the start of a match, then fades away.</summary>
public sealed class ControlsHint : Component
{
    /// <summary>Seconds the hint stays fully shown.</summary>
    public float ShowSeconds { get; set; } = 6;

    /// <summary>Seconds it takes to fade.</summary>
    public float FadeSeconds { get; set; } = 1;

    private CanvasGroup? _group;
    private double _shownAt;

    /// <summary>Shows the hint again from the start (a new match, a continuation).</summary>
    public void Show()
    {
        _shownAt = Time.UnscaledTime;
        if (_group != null)
        {
            _group.Alpha = 1;
        }
    }

    /// <inheritdoc />
    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    /// <inheritdoc />
    protected override void OnEnable() => Show();

    /// <inheritdoc />
    protected override void Update()
    {
        if (_group == null || _group.Alpha <= 0)
        {
            return;
        }

        double age = Time.UnscaledTime - _shownAt - ShowSeconds;
        _group.Alpha = age <= 0 ? 1 : (float)Math.Max(0, 1 - (age / Math.Max(0.01, FadeSeconds)));
    }
}
