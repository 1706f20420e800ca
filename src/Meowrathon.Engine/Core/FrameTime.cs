namespace Meowrathon.Engine;

/// <summary>Clock readings of one <see cref="Runtime"/>: frame delta, scaled and unscaled time, time scale.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the clock accepts; a longer hitch is counted as this long so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps run in one frame.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 16;

    /// <summary>Scaled seconds of the current frame; inside a physics step, the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, also inside a physics step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Factor between real and game time; 0 freezes game time, timed calls and physics steps.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics steps and <c>FixedUpdate</c> run.</summary>
    public bool InFixedStep { get; internal set; }

    internal void Advance(double realDeltaSeconds)
    {
        float real = (float)Math.Clamp(realDeltaSeconds, 0, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = real;
        UnscaledTime += realDeltaSeconds < 0 ? 0 : realDeltaSeconds;
        FrameDeltaTime = real * _timeScale;
        GameTime += FrameDeltaTime;
    }
}
