using Meowrathon.Engine.Input;

namespace Meowrathon.Engine.Raylib;

/// <summary>
/// The window's own keys, taken out of the stream before the game sees them: F11 and Alt+Enter toggle full
/// screen (so Alt+Enter never also presses a focused button).
/// </summary>
internal sealed class WindowKeys : IInputSource
{
    private readonly IInputSource _inner;
    private readonly Func<bool> _altHeld;

    public WindowKeys(IInputSource inner, Func<bool> altHeld)
    {
        _inner = inner;
        _altHeld = altHeld;
    }

    /// <summary>Toggles asked for since the last poll was read.</summary>
    public int ToggleRequests { get; set; }

    public void Poll(List<InputEvent> events)
    {
        int first = events.Count;
        _inner.Poll(events);
        for (int i = first; i < events.Count; i++)
        {
            if (IsToggle(events[i]))
            {
                if (!events[i].Repeat && events[i].Kind == InputEventKind.KeyDown)
                {
                    ToggleRequests++;
                }

                events.RemoveAt(i);
                i--;
            }
        }
    }

    private bool IsToggle(in InputEvent e) =>
        e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp
        && (e.Key == Key.F11 || (e.Key == Key.Enter && e.Kind == InputEventKind.KeyDown && ((e.Modifiers & KeyModifiers.Alt) != 0 || _altHeld())));
}
