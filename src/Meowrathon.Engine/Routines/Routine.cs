using System.Collections;

namespace Meowrathon.Engine;

/// <summary>A running waiting routine: an iterator that yields waits, stepped by the frame loop.</summary>
public sealed class Routine
{
    // The iterator being stepped, and those that yielded it (made only when a routine waits for a nested one).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Routine(Component owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        _top = body;
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>The name the routine was started under, if any.</summary>
    public string? Name { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal bool Running;

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        _top = null;
        _outer?.Clear();
        Owner.Routines?.Remove(this);
    }

    /// <summary>True when the routine's current wait is over (end-of-frame waits are resumed separately).</summary>
    internal bool IsReady(FrameTime time)
    {
        if (time.FrameCount < ResumeFrame)
        {
            return false;
        }

        return Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.GameSeconds => time.GameTime >= ResumeAt,
            WaitKind.RealSeconds => time.UnscaledTime >= ResumeAt,
            WaitKind.Until => Condition!(),
            WaitKind.While => !Condition!(),
            WaitKind.Routine => Awaited!.IsDone,
            _ => false,
        };
    }

    /// <summary>Runs the routine up to its next wait. Returns false when it ended.</summary>
    internal bool Advance(FrameTime time, EngineLog log)
    {
        Running = true;
        try
        {
            while (!IsDone && _top != null)
            {
                var top = _top;
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    log.Exception(e);
                    Finish();
                    return false;
                }

                if (IsDone)
                {
                    // Stopped from inside its own body.
                    return false;
                }

                if (!more)
                {
                    if (_outer is not { Count: > 0 })
                    {
                        Finish();
                        return false;
                    }

                    _top = _outer.Pop();
                    continue;
                }

                if (top.Current is IEnumerator nested)
                {
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                }

                SetWait(top.Current, time);
                return true;
            }

            return false;
        }
        finally
        {
            Running = false;
        }
    }

    private void SetWait(object? instruction, FrameTime time)
    {
        ResumeFrame = time.FrameCount + 1;
        Condition = null;
        Awaited = null;
        switch (instruction)
        {
            case null:
                Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                Kind = WaitKind.GameSeconds;
                ResumeAt = time.GameTime + w.Seconds;
                break;
            case WaitForRealSeconds w:
                Kind = WaitKind.RealSeconds;
                ResumeAt = time.UnscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                ResumeFrame = time.FrameCount;
                break;
            case WaitUntil w:
                Kind = WaitKind.Until;
                Condition = w.Condition;
                break;
            case WaitWhile w:
                Kind = WaitKind.While;
                Condition = w.Condition;
                break;
            case Routine r:
                Kind = WaitKind.Routine;
                Awaited = r;
                break;
            default:
                // Anything else counts as "wait one frame", as a plain value yielded by mistake should not stall.
                Kind = WaitKind.NextFrame;
                break;
        }
    }

    internal enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        EndOfFrame,
        Until,
        While,
        Routine,
    }
}
