namespace Meowrathon.Engine;

/// <summary>Steps the waiting routines of a runtime at their two points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private bool _inEndOfFrame;
    private long _endOfFrameStage = -1;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    public void Start(Routine routine)
    {
        _routines.Add(routine);
        routine.Advance(_runtime.Time, _runtime.Log);
        if (!routine.IsDone && routine.Kind == Routine.WaitKind.EndOfFrame && _inEndOfFrame)
        {
            // Started during the end-of-frame pass: its end-of-frame wait is the next frame's.
            routine.ResumeFrame = _runtime.Time.FrameCount + 1;
        }
    }

    /// <summary>Resumes routines whose waits are over (all but end-of-frame waits).</summary>
    public void RunFrameStage()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Running || r.Kind == Routine.WaitKind.EndOfFrame)
            {
                continue;
            }

            if (r.IsReady(_runtime.Time))
            {
                r.Advance(_runtime.Time, _runtime.Log);
            }
        }

        Compact();
    }

    /// <summary>Resumes routines waiting for the end of this frame.</summary>
    public void RunEndOfFrameStage()
    {
        _inEndOfFrame = true;
        _endOfFrameStage = _runtime.Time.FrameCount;
        try
        {
            int count = _routines.Count;
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.Running || r.Kind != Routine.WaitKind.EndOfFrame || r.ResumeFrame > _endOfFrameStage)
                {
                    continue;
                }

                r.Advance(_runtime.Time, _runtime.Log);
                if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame)
                {
                    r.ResumeFrame = _endOfFrameStage + 1;
                }
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }

        Compact();
    }

    private void Compact()
    {
        _routines.RemoveAll(static r => r.IsDone);
    }
}
