using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Match.Movement;

/// <summary>
/// The player's controls in a match, from the game actions (keys, the on-screen buttons and a bot all hold
/// the same actions): jump, sideways movement while held, and using the held power-up. Pausing is the
/// pause menu's own.
/// </summary>
public sealed class MatchControls : Component
{
    /// <summary>Raises the jump channel.</summary>
    public InputManager? InputManager { get; set; }

    /// <summary>Raises the sideways channel every physics step while a direction is held.</summary>
    public EventRaiserContinuous? Sideways { get; set; }

    /// <summary>Raised when the use control is pressed.</summary>
    public GameEvent? UsePowerUp { get; set; }

    private InputActions? _actions;
    private float _held;

    /// <inheritdoc />
    protected override void Awake() => _actions = InputSystem.Of(Runtime).Actions;

    /// <inheritdoc />
    protected override void Update()
    {
        if (_actions == null)
        {
            return;
        }

        if (_actions.WasPressed(InputActions.Jump))
        {
            InputManager?.Jump();
        }

        float input = (_actions.IsHeld(InputActions.Right) ? 1 : 0) - (_actions.IsHeld(InputActions.Left) ? 1 : 0);
        if (Sideways != null && input != _held)
        {
            _held = input;
            if (input == 0)
            {
                Sideways.StopRaisingEvent();
            }
            else
            {
                Sideways.FloatToSend = input;
                Sideways.StartRaisingEvent();
            }
        }

        if (_actions.WasPressed(InputActions.Use))
        {
            UsePowerUp?.Raise();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Sideways?.StopRaisingEvent();
        _held = 0;
    }
}
