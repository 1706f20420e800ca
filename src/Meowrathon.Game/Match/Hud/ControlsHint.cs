using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Match.Hud;

/// <summary>
/// A line that tells the controls at the start of a match, then fades away. It names the keys, or the gamepad's
/// buttons once the player picks up a gamepad (and shows itself again when the device changes).
/// </summary>
public sealed class ControlsHint : Component
{
    /// <summary>Seconds the hint stays fully shown.</summary>
    public float ShowSeconds { get; set; } = 6;

    /// <summary>Seconds it takes to fade.</summary>
    public float FadeSeconds { get; set; } = 1;

    /// <summary>The line the hint writes.</summary>
    public Text? Label { get; set; }

    private CanvasGroup? _group;
    private double _shownAt;
    private InputDevice? _device;

    /// <summary>The hint for <paramref name="device"/> with the game's bindings: "Space jump   A / D move   E use   Esc pause".</summary>
    public static string TextFor(InputActions actions, InputDevice device)
    {
        string left = actions.Hint(InputActions.Left, device), right = actions.Hint(InputActions.Right, device);
        string move = device == InputDevice.Gamepad && left.StartsWith("D-pad", StringComparison.Ordinal) ? "D-pad / stick" : $"{left} / {right}";
        return $"{actions.Hint(InputActions.Jump, device)} jump   {move} move   {actions.Hint(InputActions.Use, device)} use   {actions.Hint(InputActions.Pause, device)} pause";
    }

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
        var input = InputSystem.Of(Runtime);
        if (input.LastDevice != _device)
        {
            bool first = _device == null;
            _device = input.LastDevice;
            if (Label != null)
            {
                Label.Value = TextFor(input.Actions, input.LastDevice);
            }

            if (!first)
            {
                Show();
            }
        }

        if (_group == null || _group.Alpha <= 0)
        {
            return;
        }

        double age = Time.UnscaledTime - _shownAt - ShowSeconds;
        _group.Alpha = age <= 0 ? 1 : (float)Math.Max(0, 1 - (age / Math.Max(0.01, FadeSeconds)));
    }
}
