namespace Meowrathon.Engine.UI;

/// <summary>What a navigation key or gamepad button asks of the menus.</summary>
internal enum UiCommand
{
    None,
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
    Submit,
    Cancel,
}
