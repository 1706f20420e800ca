namespace Meowrathon.Engine.Input;

/// <summary>A source of input events: the window's devices, or code (bots and tests).</summary>
public interface IInputSource
{
    /// <summary>Appends the events that happened since the last poll, in order.</summary>
    void Poll(List<InputEvent> events);
}
