using Meowrathon.Engine;

namespace Meowrathon.Bench.Match;

/// <summary>Brackets the frame services added after it until the closing mark.</summary>
internal sealed class StageMark(StageBytes stages, bool opens) : IFrameService
{
    public void EarlyUpdate() => Mark(ref stages.Receive);

    public void LateFrame() => Mark(ref stages.Send);

    private void Mark(ref long stage)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (opens)
        {
            stages.Opened = now;
        }
        else
        {
            stage += now - stages.Opened;
        }
    }
}
