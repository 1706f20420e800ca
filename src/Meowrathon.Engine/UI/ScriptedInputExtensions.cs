using Meowrathon.Engine.Input;

namespace Meowrathon.Engine.UI;

/// <summary>Clicks on UI elements the way a person would: at the centre of what is on screen.</summary>
public static class ScriptedInputExtensions
{
    /// <summary>Clicks at the centre of <paramref name="element"/> as last laid out.</summary>
    public static void ClickOn(this ScriptedInput input, RectTransform element) => input.Click(element.ScreenCenter);

    /// <summary>Clicks at the centre of the element that carries <paramref name="component"/>.</summary>
    public static void ClickOn(this ScriptedInput input, Component component) =>
        input.ClickOn(component.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{component.Name}' is not a UI element."));
}
