namespace Meowrathon.Engine;

/// <summary>A platform service driven by the frame loop (network pumping, input polling, answer dispatch).</summary>
public interface IFrameService
{
    /// <summary>Called at the start of every frame, after the main-thread queue has been drained.</summary>
    void EarlyUpdate();

    /// <summary>Called every frame after all <c>LateUpdate</c> calls and before drawing.</summary>
    void LateFrame();
}
