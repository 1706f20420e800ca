using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Bench.Match;

/// <summary>The runtime's renderer with the bytes it allocates counted.</summary>
internal sealed class MeasuredRenderer(IFrameRenderer inner, StageBytes stages) : IFrameRenderer
{
    public void Render(Runtime runtime)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        inner.Render(runtime);
        stages.Draw += GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
