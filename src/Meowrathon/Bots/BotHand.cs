using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.UI;

namespace Meowrathon.Bots;

/// <summary>
/// A bot's hand on the screen: it clicks, types and scrolls through the UI's own routing, as the mouse and
/// keyboard would, and only on what a click at the control's centre would reach; and it taps keys.
/// </summary>
internal sealed class BotHand
{
    private readonly Runtime _runtime;

    /// <summary>A hand on <paramref name="runtime"/>'s screen, its input added to the runtime's sources.</summary>
    public BotHand(Runtime runtime)
    {
        _runtime = runtime;
        var input = InputSystem.Of(runtime);
        input.AddSource(Input);
        input.AddSource(Keys);
    }

    /// <summary>The clicks, keys and scrolls still to be played out, one frame after another.</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>The keys tapped for one frame.</summary>
    public KeyTaps Keys { get; } = new();

    /// <summary>Clicks at the control's centre if a click there reaches it; false when something is in front.</summary>
    public bool Click(Selectable? control)
    {
        if (control == null || !Reachable(control))
        {
            return false;
        }

        Input.ClickOn(control);
        return true;
    }

    /// <summary>True when the control takes clicks and nothing lies in front of its centre.</summary>
    public bool Reachable(Selectable control)
        => control.IsInteractable() && control.Rect is { } rt && UiSystem.Of(_runtime).SelectableAt(rt.ScreenCenter) == control;

    /// <summary>The scene's first component of type <typeparamref name="T"/>, shown or not.</summary>
    public T? Find<T>()
        where T : Component => _runtime.FindObjectOfType<T>(includeInactive: true);

    /// <summary>The button named <paramref name="name"/> under <paramref name="root"/>, shown or not.</summary>
    public static Button? Button(SceneObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (b.Name == name)
            {
                return b;
            }
        }

        return null;
    }
}
