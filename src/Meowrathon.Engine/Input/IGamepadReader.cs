namespace Meowrathon.Engine.Input;

/// <summary>The state of the gamepads as a window library reports it, read once a frame.</summary>
public interface IGamepadReader
{
    /// <summary>True while gamepad <paramref name="gamepad"/> (0 to 3) is plugged in and known as a gamepad.</summary>
    bool IsConnected(int gamepad);

    /// <summary>True while <paramref name="button"/> is held on <paramref name="gamepad"/>.</summary>
    bool IsDown(int gamepad, GamepadButton button);

    /// <summary>The raw value of an axis, -1 to 1.</summary>
    float Axis(int gamepad, GamepadAxis axis);
}
