using System.Diagnostics;

namespace Meowrathon.Engine;

/// <summary>
/// Drives a <see cref="Runtime"/> without a window: the same frame loop as the window, paced to the
/// runtime's target frame rate, until something asks the runtime to quit.
/// </summary>
public sealed class HeadlessRunner
{
    private readonly Runtime _runtime;

    /// <summary>Creates a runner for <paramref name="runtime"/>.</summary>
    public HeadlessRunner(Runtime runtime) => _runtime = runtime;

    /// <summary>Runs frames until <see cref="Runtime.Quit"/> is called or <paramref name="cancel"/> fires; returns the exit code.</summary>
    public int Run(CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double delta = FrameBudget() ?? 1.0 / 60;
        while (!_runtime.QuitRequested && !cancel.IsCancellationRequested)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            _runtime.Step(delta);

            double? budget = FrameBudget();
            if (budget is double b)
            {
                double spare = b - (clock.Elapsed.TotalSeconds - frameStart);
                if (spare > 0.0005)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(spare));
                }
            }

            double now = clock.Elapsed.TotalSeconds;
            delta = now - last;
            last = now;
        }

        return _runtime.ExitCode;
    }

    private double? FrameBudget() => _runtime.TargetFrameRate > 0 ? 1.0 / _runtime.TargetFrameRate : null;
}
