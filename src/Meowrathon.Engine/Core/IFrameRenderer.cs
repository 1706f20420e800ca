namespace Meowrathon.Engine;

/// <summary>Draws the live scene once per frame; absent in headless runs.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the current state of the runtime.</summary>
    void Render(Runtime runtime);
}
