/*
 * Checks when a component's routines and timed calls resume, with a Runtime that is stepped by
 * hand. Tests take a started world from World, hand Ticker iterators, local iterators or Invoke
 * calls to its probe, step a chosen number of frames and then compare the journal or a list of
 * hits. The probe's own callbacks, such as "p.Update", land in the same journal, so assertions on
 * exact contents after a step filter it first.
 */
using System.Collections;
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Core;

public class RoutineTests
{
    private static (Runtime rt, Probe probe, List<string> journal) World()
    {
        var rt = new Runtime();
        var journal = new List<string>();
        var probe = rt.Add(new SceneObject("o")).AddComponent(new Probe { Journal = journal });
        // This step takes the probe through its start-up callbacks, and the clear then drops them,
        // so a test begins with an empty journal and a probe that has already started.
        rt.Step(0.02);
        journal.Clear();
        return (rt, probe, journal);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_per_frame()
    {
        var (rt, probe, journal) = World();
        probe.StartRoutine(probe.Ticker("t", () => null));
        // No filter is needed here: nothing has stepped since the journal was cleared, so "t0" can
        // only come from StartRoutine running the iterator up to its first yield.
        Assert.Equal(["t0"], journal);

        rt.Step(0.02);
        rt.Step(0.02);
        Assert.Equal(["t0", "t1", "t2"], journal.Where(s => s.StartsWith('t')));
    }

    [Fact]
    public void Routines_stop_by_name_and_stopping_an_unknown_name_does_nothing()
    {
        var (rt, probe, journal) = World();
        probe.StartRoutine("Poller", probe.Ticker("a", () => null));
        probe.StartRoutine("Other", probe.Ticker("b", () => null));
        probe.StopRoutine("Missing");
        probe.StopRoutine("Poller");
        // Both routines logged index 0 when they were started, so only index 1 tells which of them
        // was resumed by this step.
        rt.Step(0.02);

        Assert.Contains("b1", journal);
        Assert.DoesNotContain("a1", journal);
    }

    [Fact]
    public void Routines_end_with_their_object_going_inactive_or_destroyed()
    {
        var (rt, probe, journal) = World();
        probe.StartRoutine(probe.Ticker("t", () => null));
        probe.SceneObject.SetActive(false);
        rt.Step(0.02);
        // Reactivating shows that the routine was ended and not merely paused: a paused one would
        // log "t1" in the next step.
        probe.SceneObject.SetActive(true);
        rt.Step(0.02);
        Assert.Equal(["t0"], journal.Where(s => s.StartsWith('t')));
    }

    [Fact]
    public void Game_second_waits_follow_the_time_scale_and_real_second_waits_do_not()
    {
        var (rt, probe, journal) = World();
        probe.StartRoutine(probe.Ticker("game", () => new WaitForSeconds(0.1f)));
        probe.StartRoutine(probe.Ticker("real", () => new WaitForRealSeconds(0.1f)));
        // The scale changes after both waits have begun. Twelve steps of 0.01 s give 0.12 s,
        // enough for the 0.1 s real wait, while game time advances by 0.
        rt.Time.TimeScale = 0;
        for (int i = 0; i < 12; i++)
        {
            rt.Step(0.01);
        }

        Assert.DoesNotContain("game1", journal);
        Assert.Contains("real1", journal);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_once_per_frame()
    {
        var (rt, probe, journal) = World();
        var drawn = new List<long>();
        // The renderer writes into the same journal as the routine, which is what makes the order
        // of drawing and resuming visible.
        rt.Renderer = new RecordingRenderer(() => journal.Add("draw"));
        probe.StartRoutine(probe.Ticker("e", () => WaitForEndOfFrame.Instance));
        rt.Step(0.02);
        rt.Step(0.02);

        var order = journal.Where(s => s == "draw" || s.StartsWith('e')).ToList();
        // "e0" comes from StartRoutine before any frame. Each of the two steps then draws once and
        // resumes the routine once, in that order.
        Assert.Equal(["e0", "draw", "e1", "draw", "e2"], order);
    }

    [Fact]
    public void Wait_until_is_checked_each_frame_and_a_nested_routine_is_awaited()
    {
        var (rt, probe, journal) = World();
        bool flag = false;
        IEnumerator Innermost()
        {
            yield return null;
            journal.Add("innermost-done");
        }

        IEnumerator Inner()
        {
            journal.Add("inner");
            yield return null;
            yield return Innermost();
            journal.Add("inner-done");
        }

        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            journal.Add("flag-seen");
            yield return Inner();
            journal.Add("outer-done");
        }

        probe.StartRoutine(Outer());
        rt.Step(0.02);
        Assert.DoesNotContain("flag-seen", journal);
        // In the next step the wait ends, "flag-seen" is logged and Inner runs at once to its
        // first yield. The step after that only starts Innermost, which logs nothing before its
        // own yield.
        flag = true;
        rt.Step(0.02);
        rt.Step(0.02);
        // Probe callbacks contain a dot and the routine entries do not, so this filter leaves just
        // the latter.
        Assert.Equal(["flag-seen", "inner"], journal.Where(s => !s.Contains('.')));
        rt.Step(0.02);
        // One frame finishes the whole chain: when Innermost ends, Inner continues in the same
        // step, and then Outer does.
        Assert.Equal(["flag-seen", "inner", "innermost-done", "inner-done", "outer-done"], journal.Where(s => !s.Contains('.')));
    }

    [Fact]
    public void Timed_calls_fire_after_game_time_freeze_under_time_scale_zero_and_can_be_cancelled()
    {
        var (rt, probe, _) = World();
        var hits = new List<string>();
        void Resume() => hits.Add("resume");
        void Other() => hits.Add("other");
        probe.Invoke(Resume, 0.1f);
        probe.Invoke(Other, 0.1f);
        // Cancelling by delegate removes the one matching call; Resume, scheduled with the same
        // delay, stays pending.
        probe.CancelInvoke(Other);

        // Twenty steps of 0.02 s would be 0.4 s, four times the delay, but at scale 0 no game time
        // passes and the call remains pending.
        rt.Time.TimeScale = 0;
        for (int i = 0; i < 20; i++)
        {
            rt.Step(0.02);
        }

        Assert.Empty(hits);
        Assert.True(probe.IsInvoking(nameof(Resume)));

        rt.Time.TimeScale = 1;
        // Six steps of 0.02 s make 0.12 s of game time, just past the 0.1 s delay that was still
        // whole.
        for (int i = 0; i < 6; i++)
        {
            rt.Step(0.02);
        }

        Assert.Equal(["resume"], hits);
        Assert.False(probe.IsInvoking(nameof(Resume)));
    }

    [Fact]
    public void Due_timed_calls_run_in_scheduling_order_past_a_failing_one_and_what_a_call_schedules_or_cancels_counts_at_once()
    {
        var (rt, probe, _) = World();
        var other = rt.Add(new SceneObject("other")).AddComponent(new Probe());
        var hits = new List<string>();
        var logged = new List<LogLevel>();
        rt.Log.AddSink((level, _) => logged.Add(level));
        void Late() => hits.Add("late");
        // Changes the schedule from inside a running pass: Late is added with no delay, and Third,
        // due in this same pass, is cancelled before its turn.
        void First()
        {
            hits.Add("first");
            probe.Invoke(Late, 0);
            probe.CancelInvoke(nameof(Third));
        }

        void Fails() => throw new InvalidOperationException("a call that fails");
        void Second() => hits.Add("second");
        void Third() => hits.Add("third");
        void Gone() => hits.Add("gone");
        probe.Invoke(First, 0.1f);
        probe.Invoke(Fails, 0.1f);
        other.Invoke(Gone, 0.1f);
        probe.Invoke(Second, 0.1f);
        probe.Invoke(Third, 0.1f);
        // Destroying the object drops its pending call, so "gone" must not appear although it was
        // due together with the others.
        SceneObject.Destroy(other.SceneObject);
        // Stops after the step in which First fires, so the assertions below see the result of a
        // single pass. The limit of 20 makes a call that never fires a failed test and not an
        // endless loop.
        for (int i = 0; i < 20 && hits.Count == 0; i++)
        {
            rt.Step(0.02);
        }

        // The call scheduled by a call waits for the next pass, even with no delay.
        Assert.Equal(["first", "second"], hits);
        // The exception from Fails is logged once and does not leave Step, and Second, scheduled
        // after it, still runs.
        Assert.Equal([LogLevel.Exception], logged);
        Assert.True(probe.IsInvoking(nameof(Late)));
        rt.Step(0.02);
        Assert.Equal(["first", "second", "late"], hits);

        // Cancelling without a name cancels every pending call of the component, and only of that one.
        var third = rt.Add(new SceneObject("third")).AddComponent(new Probe());
        probe.Invoke(First, 0.05f);
        probe.Invoke(Second, 0.05f);
        third.Invoke(Third, 0.05f);
        probe.CancelInvoke();
        // Five steps of 0.02 s make 0.1 s, twice the delay, so any call that survived the cancel
        // would have fired by now.
        for (int i = 0; i < 5; i++)
        {
            rt.Step(0.02);
        }

        // The new "third" comes from the third probe's call. First was cancelled and so added
        // neither "first" nor another Late.
        Assert.Equal(["first", "second", "late", "third"], hits);
        Assert.False(probe.IsInvoking(nameof(First)));
    }

    /// <summary>
    /// Draws nothing; it only reports the moment at which the runtime asks for a frame.
    /// </summary>
    private sealed class RecordingRenderer(Action onRender) : IFrameRenderer
    {
        public void Render(Runtime runtime) => onRender();
    }
}
