/*
 * Answers connection, button and axis queries by asking raylib on each call, so it keeps no state
 * of its own. Button queries go through Map first, which pairs buttons by their place on the pad.
 * WindowRunner hands the reader to a GamepadEventSource, which it adds to the runtime's input
 * beside the keyboard and mouse source.
 */
using Meowrathon.Engine.Input;
using RL = Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Meowrathon.Engine.Raylib;

/// <summary>The gamepads as raylib reads them each frame (raylib names the face buttons by position).</summary>
internal sealed class RaylibGamepadReader : IGamepadReader
{
    /// <summary>Each of the engine's buttons and the raylib button at its place on the pad.</summary>
    public static RlButton Map(GamepadButton button) => button switch
    {
        GamepadButton.A => RlButton.RightFaceDown,
        GamepadButton.B => RlButton.RightFaceRight,
        GamepadButton.X => RlButton.RightFaceLeft,
        GamepadButton.Y => RlButton.RightFaceUp,
        GamepadButton.DPadUp => RlButton.LeftFaceUp,
        GamepadButton.DPadDown => RlButton.LeftFaceDown,
        GamepadButton.DPadLeft => RlButton.LeftFaceLeft,
        GamepadButton.DPadRight => RlButton.LeftFaceRight,
        GamepadButton.Start => RlButton.MiddleRight,
        GamepadButton.Back => RlButton.MiddleLeft,
        GamepadButton.Guide => RlButton.Middle,
        GamepadButton.LeftShoulder => RlButton.LeftTrigger1,
        GamepadButton.RightShoulder => RlButton.RightTrigger1,
        GamepadButton.LeftTrigger => RlButton.LeftTrigger2,
        GamepadButton.RightTrigger => RlButton.RightTrigger2,
        GamepadButton.LeftStick => RlButton.LeftThumb,
        GamepadButton.RightStick => RlButton.RightThumb,
        _ => RlButton.Unknown,
    };

    public bool IsConnected(int gamepad) => RL.IsGamepadAvailable(gamepad);

    /// <summary>
    /// A button that Map has no entry for comes back as Unknown and reads as up, without raylib
    /// being asked. The triggers are read here as plain on/off buttons.
    /// </summary>
    public bool IsDown(int gamepad, GamepadButton button) => Map(button) is var b && b != RlButton.Unknown && RL.IsGamepadButtonDown(gamepad, b);

    /// <summary>
    /// Gives raylib's value for the left stick unchanged, with no dead zone applied; any other axis
    /// reads 0, like a stick at rest.
    /// </summary>
    public float Axis(int gamepad, GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX => RL.GetGamepadAxisMovement(gamepad, RlAxis.LeftX),
        GamepadAxis.LeftY => RL.GetGamepadAxisMovement(gamepad, RlAxis.LeftY),
        _ => 0,
    };
}
