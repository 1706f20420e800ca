namespace Meowrathon.Engine.Rendering;

/// <summary>A component that draws immediate-mode GUI every frame, over everything else.</summary>
public interface IImmediateGui
{
    /// <summary>One GUI pass; draw with <paramref name="gui"/>.</summary>
    void OnGui(Gui gui);
}
