using System.Diagnostics;
using Meowrathon.Engine;

namespace Meowrathon;

/// <summary>Ends the run after a number of frames (exit 0) or when a real-time budget runs out first (exit 3).</summary>
internal sealed class RunLimits : IFrameService, IDisposable
{
    private readonly Runtime _runtime;
    private readonly long? _frames;
    private readonly double? _timeoutSeconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Timer? _watchdog;

    public RunLimits(Runtime runtime, long? frames, double? timeoutSeconds, Action<int> hardExit)
    {
        _runtime = runtime;
        _frames = frames;
        _timeoutSeconds = timeoutSeconds;
        if (timeoutSeconds is double t)
        {
            // A frame that never returns cannot check the clock; the watchdog ends such a run from outside.
            _watchdog = new Timer(_ => hardExit(ExitCodes.TimedOut), null, TimeSpan.FromSeconds(t + 10), Timeout.InfiniteTimeSpan);
        }
    }

    public void EarlyUpdate()
    {
        if (_timeoutSeconds is double t && !_runtime.QuitRequested && _clock.Elapsed.TotalSeconds >= t)
        {
            _runtime.Log.Error($"Run timed out after {t} s");
            _runtime.Quit(ExitCodes.TimedOut);
        }
    }

    public void LateFrame()
    {
        if (_frames is long n && !_runtime.QuitRequested && _runtime.Time.FrameCount >= n)
        {
            _runtime.Quit(ExitCodes.Success);
        }
    }

    public void Dispose() => _watchdog?.Dispose();
}
