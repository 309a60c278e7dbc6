/*
 * Checks when routines run, pause, end and reuse their handles. Behaviours start iterators with
 * StartRoutine, and TestScene.Step moves frames and clocks forward, so a test can tell what
 * happens inside the call from what happens in a later frame. Waiter shows the progress of a
 * single wait, while Ticker logs named steps so that the order of several routines can be
 * compared.
 */
using System.Collections;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests.Core;

public class RoutineTests
{
    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// The body clears this as it ends, so null means finished. That works because the waits
        /// used here outlast Begin, which assigns the handle after the body has reached its yield.
        /// </summary>
        public Routine? handle;
        public bool done;
        public int steps;

        public void Begin(Wait w) => handle = StartRoutine(Body(w));

        IEnumerator Body(Wait w)
        {
            steps++;
            yield return w;
            steps++;
            done = true;
            handle = null;
        }
    }

    [Fact]
    public void A_scaled_wait_stands_still_at_time_scale_zero_while_a_real_wait_runs_out()
    {
        using var t = new TestScene(frameTime: 0.1f);
        var scaled = t.Add<Waiter>("scaled");
        var real = t.Add<Waiter>("real");
        scaled.Begin(Wait.Seconds(3f));
        real.Begin(Wait.RealSeconds(3f));
        Time.Scale = 0f;
        // 40 frames of 0.1 s are 4 s of real time, enough for the real wait, while the scaled
        // clock has not moved.
        t.Step(40);
        Assert.False(scaled.done);
        Assert.NotNull(scaled.handle);
        Assert.True(real.done);
        Assert.Null(real.handle);

        Time.Scale = 1f;
        // 29 frames bring the scaled clock to 2.9 s, and two more carry it past 3.
        t.Step(29);
        Assert.False(scaled.done);
        t.Step(2);
        Assert.True(scaled.done);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once()
    {
        using var t = new TestScene();
        var w = t.Add<Waiter>();
        w.Begin(Wait.NextFrame);
        // The body has run up to its yield inside Begin, before any frame.
        Assert.Equal(1, w.steps);
        t.Step();
        Assert.True(w.done);
    }

    [Fact]
    public void A_routine_pauses_while_its_object_is_hidden_and_ends_with_it()
    {
        using var t = new TestScene(frameTime: 0.1f);
        var w = t.Add<Waiter>();
        w.Begin(Wait.Seconds(0.5f));
        w.Owner.SetActive(false);
        t.Step(20);
        Assert.False(w.done);
        Assert.NotNull(w.handle);
        w.Owner.SetActive(true);
        // The half second ran out during the two hidden seconds. Only the resuming was held back,
        // so one visible frame is enough.
        t.Step();
        Assert.True(w.done);

        var w2 = t.Add<Waiter>();
        w2.Begin(Wait.Seconds(0.5f));
        // Kept so that the handle can be asked after its object is destroyed.
        var h = w2.handle!;
        Objects.Destroy(w2.Owner);
        t.Step(20);
        Assert.False(w2.done);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Stopping_a_routine_and_waiting_on_conditions_and_nested_routines()
    {
        using var t = new TestScene();
        var w = t.Add<Waiter>();
        bool flag = false;
        w.Begin(Wait.Until(() => flag));
        t.Step(5);
        Assert.False(w.done);
        flag = true;
        // The condition is tested again each frame, so one frame after the flag changes is enough.
        t.Step();
        Assert.True(w.done);

        var s = t.Add<Waiter>();
        s.Begin(Wait.Seconds(0.1f));
        s.StopRoutine(s.handle);
        t.Step(30);
        Assert.False(s.done);

        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner1"); yield return null; order.Add("inner2"); }
        IEnumerator Outer() { order.Add("outer1"); yield return Inner(); order.Add("outer2"); }
        s.StartRoutine(Outer());
        // Yielding an iterator runs it to its own first yield at once, within the same
        // StartRoutine call.
        Assert.Equal(new[] { "outer1", "inner1" }, order);
        t.Step();
        // The outer routine goes on in the frame in which the inner one ends, without losing a
        // frame.
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, order);
    }

    sealed class Ticker : Behaviour
    {
        public readonly List<string> Seen = new();
        public Routine? Kept;

        /// <summary>
        /// Logs its first entry at the start and yields after the last one too, so a run of n
        /// entries ends in the nth frame after its start.
        /// </summary>
        public IEnumerator Ticks(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Seen.Add(name + i);
                yield return null;
            }
        }
    }

    [Fact]
    public void An_ended_handle_runs_a_new_routine_once_a_frame_and_a_running_or_anothers_handle_is_not_taken()
    {
        using var t = new TestScene();
        var a = t.Add<Ticker>("a");
        var b = t.Add<Ticker>("b");
        var first = a.StartRoutine(a.Ticks("x", 1));
        t.Step(1);
        Assert.False(first.IsRunning);

        // Started again in the frame after it ended, before the list dropped it: resumed once per frame.
        var again = a.StartRoutine(a.Ticks("y", 3), first);
        Assert.Same(first, again);
        t.Step(4);
        Assert.Equal(new[] { "x0", "y0", "y1", "y2" }, a.Seen);
        Assert.False(again.IsRunning);

        // Taken again in the very pass in which it ended, by a routine resumed after it.
        var ending = a.StartRoutine(a.Ticks("z", 1));
        IEnumerator Chain()
        {
            yield return null;
            a.Kept = a.StartRoutine(a.Ticks("w", 2), ending);
        }
        // Started after the routine on the ending handle, so it is resumed later in the same pass
        // and finds that handle just ended. Then w0 is logged at once and w1 a frame later.
        a.StartRoutine(Chain());
        t.Step(3);
        Assert.Same(ending, a.Kept);
        Assert.Equal(new[] { "x0", "y0", "y1", "y2", "z0", "w0", "w1" }, a.Seen);

        var running = a.StartRoutine(a.Ticks("r", 5));
        // A handle still in use is left alone, and the new routine gets another one.
        Assert.NotSame(running, a.StartRoutine(a.Ticks("s", 1), running));
        // This handle has ended, but it belongs to a, so b may not take it.
        Assert.NotSame(again, b.StartRoutine(b.Ticks("b", 1), again));
        // Stopped handles are ended too, and a stopped one may be taken again.
        a.StopRoutine(running);
        Assert.Same(running, a.StartRoutine(a.Ticks("t", 1), running));
    }

    [Fact]
    public void A_handle_made_ahead_reads_as_ended_runs_nothing_until_its_own_behaviour_starts_on_it()
    {
        using var t = new TestScene();
        var a = t.Add<Ticker>("a");
        var b = t.Add<Ticker>("b");
        // Makes a handle with no routine on it. It reads as done, so code can hold and test it
        // without a null case.
        var ahead = a.RoutineHandle();
        Assert.False(ahead.IsRunning);
        Assert.True(ahead.IsDone);
        t.Step(2);
        Assert.Empty(a.Seen);
        // A routine may wait on it: it has ended, so the wait is over at once.
        IEnumerator Waits()
        {
            yield return ahead;
            a.Seen.Add("waited");
        }
        a.StartRoutine(Waits());
        t.Step(1);
        Assert.Equal(new[] { "waited" }, a.Seen);

        // The refusal leaves the handle unused, so its owner can still start on it below.
        Assert.NotSame(ahead, b.StartRoutine(b.Ticks("b", 1), ahead));
        var run = a.StartRoutine(a.Ticks("x", 2), ahead);
        Assert.Same(ahead, run);
        Assert.True(run.IsRunning);
        t.Step(3);
        // The entry b0 is missing because b logs to its own list.
        Assert.Equal(new[] { "waited", "x0", "x1" }, a.Seen);
        Assert.False(run.IsRunning);
    }
}
