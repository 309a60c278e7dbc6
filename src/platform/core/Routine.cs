using System.Collections;

namespace Blocktown.Platform;

/// <summary>
/// Something a routine can yield. <c>yield return null</c> waits one frame; an <see cref="IEnumerator"/>
/// runs as a nested routine; a <see cref="Routine"/> handle waits until that routine ends.
/// </summary>
public abstract class Wait
{
    /// <summary>One frame.</summary>
    public static readonly Wait NextFrame = new FrameWait();
    /// <summary>Until the end of this frame (after drawing).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Scaled seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float s) => new SecondsWait(s, false);
    /// <summary>Real seconds: goes on while time is stopped.</summary>
    public static Wait RealSeconds(float s) => new SecondsWait(s, true);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    internal virtual void Begin() { }
    internal abstract bool Done();
    internal virtual bool AtEndOfFrame => false;

    sealed class FrameWait : Wait
    {
        internal override bool Done() => true;
    }

    sealed class EndOfFrameWait : Wait
    {
        internal override bool Done() => true;
        internal override bool AtEndOfFrame => true;
    }
}

/// <summary>A reusable seconds wait: yield the same instance many times without allocating.</summary>
public sealed class SecondsWait : Wait
{
    readonly bool real;
    float until;

    public float Duration { get; set; }

    public SecondsWait(float seconds, bool realTime = false)
    {
        Duration = seconds;
        real = realTime;
    }

    float Now => real ? Time.RealSinceStart : Time.SinceStart;
    internal override void Begin() => until = Now + Duration;
    internal override bool Done() => Now >= until;
}

public sealed class ConditionWait : Wait
{
    readonly Func<bool> condition;
    readonly bool until;

    public ConditionWait(Func<bool> condition, bool until)
    {
        this.condition = condition;
        this.until = until;
    }

    internal override bool Done() => condition() == until;
}

/// <summary>A running timed routine. Keep the handle to stop it; it ends when its behaviour or object is destroyed.</summary>
public sealed class Routine
{
    // PERF: the common routine never nests, so the body is held directly and a stack made only when needed.
    IEnumerator? body;
    Stack<IEnumerator>? outer;
    object? waiting;
    int readyFrame;

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    /// <summary>In the list of routines the frame loop resumes (it may have ended and not been dropped yet).</summary>
    internal bool listed;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    /// <summary>A handle that has not run and reads as ended, for a later start on it (see <see cref="Behaviour.RoutineHandle"/>).</summary>
    internal static Routine Ended(Behaviour owner) => new(owner, null!) { IsRunning = false };

    /// <summary>The ended handle runs a new body from its start.</summary>
    internal void Restart(IEnumerator newBody)
    {
        body = newBody;
        outer?.Clear();
        waiting = null;
        readyFrame = 0;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        body = null;
        outer?.Clear();
        waiting = null;
    }

    internal bool Paused => !Owner.IsAlive || !Owner.Owner.ActiveInHierarchy;

    internal bool WaitsForEndOfFrame => waiting is Wait w && w.AtEndOfFrame;

    internal bool Ready(bool endOfFrame)
    {
        if (!IsRunning || Paused) return false;
        if (endOfFrame) return WaitsForEndOfFrame;
        if (WaitsForEndOfFrame) return false;
        if (Time.FrameCount < readyFrame) return false;
        return waiting switch
        {
            null => true,
            Wait w => w.Done(),
            Routine r => !r.IsRunning,
            _ => true,
        };
    }

    /// <summary>Run until the next yield that waits (or the end).</summary>
    internal void Step()
    {
        waiting = null;
        while (IsRunning && body != null)
        {
            var top = body;
            bool more;
            long probe = AllocationProbe.Begin();
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Engine.ReportException(ex, Owner, "a routine");
                Stop();
                return;
            }
            AllocationProbe.End(probe, "routine", top.GetType());
            if (!IsRunning) return;
            if (!more)
            {
                body = outer != null && outer.Count > 0 ? outer.Pop() : null;
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                (outer ??= new Stack<IEnumerator>()).Push(top);
                body = nested;
                continue;
            }
            waiting = y;
            if (y is Wait w) w.Begin();
            // Started between frames, "next frame" is the coming one.
            readyFrame = Time.FrameCount + (y is Wait e && e.AtEndOfFrame || !FrameLoop.InFrame ? 0 : 1);
            return;
        }
        IsRunning = false;
    }
}

/// <summary>The list of running routines, resumed by the frame loop.</summary>
public static class Routines
{
    // Room for a fight's routines at once (shots, fuses, effects; about 16 in game1), so the list never grows in play.
    static readonly List<Routine> running = new(256);

    public static int Count => running.Count;

    internal static Routine Start(Behaviour owner, IEnumerator body, Routine? reuse = null)
    {
        Routine r;
        if (reuse != null && reuse.Owner == owner && !reuse.IsRunning)
        {
            r = reuse;
            r.Restart(body);
        }
        else r = new Routine(owner, body);
        if (!owner.IsAlive) { r.Stop(); return r; }
        // A handle that ended in this frame may still be listed: it must not be resumed twice.
        if (!r.listed)
        {
            r.listed = true;
            running.Add(r);
        }
        r.Step();
        return r;
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    internal static void Resume(bool endOfFrame)
    {
        // Routines started during this pass have had their first step and wait for a later frame.
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.Ready(endOfFrame)) r.Step();
        }
        DropDead();
    }

    internal static void DropDead()
    {
        running.RemoveAll(static r =>
        {
            if (r.IsRunning && r.Owner.IsAlive) return false;
            r.listed = false;
            return true;
        });
    }

    internal static void Clear()
    {
        foreach (var r in running)
        {
            r.Stop();
            r.listed = false;
        }
        running.Clear();
    }
}
