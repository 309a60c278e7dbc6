using System.Numerics;

namespace Blocktown.Platform;

/// <summary>
/// Walks its object over the scene's <see cref="NavArea"/> to a destination: follows the path's corners
/// at <see cref="Speed"/>, speeding up and braking at <see cref="Acceleration"/>, turning at
/// <see cref="AngularSpeed"/>, stopping within <see cref="StoppingDistance"/>, and keeping a little apart
/// from other agents. Setting the destination every frame is cheap: a new search runs only when the
/// destination has moved by more than <see cref="RepathDistance"/>, and at most a few searches run per frame.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Path searches allowed per frame over all agents; the rest wait for a later frame.</summary>
    public const int SearchesPerFrame = 4;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    /// <summary>Radius kept from other agents.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Height of the object's origin above the walkable surface.</summary>
    public float BaseOffset { get; set; }
    public bool UpdateRotation { get; set; } = true;
    public bool AutoBraking { get; set; } = true;
    public float RepathDistance { get; set; } = 1f;

    // PERF: room for a long path from the start, so that a reserved bot's first path grows nothing.
    readonly List<Vector3> corners = new(32);
    int cornerIndex;
    Vector3 destination;
    Vector3 requested;
    bool pending;
    bool isStopped;
    NavState? state;

    /// <summary>Stopped agents keep their path and brake to a halt; clearing it walks on.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set => isStopped = value;
    }

    public Vector3 Velocity { get; private set; }
    public Vector3 Destination => destination;
    public bool HasPath => corners.Count > 0;
    public bool PathPending => pending;
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>The corner the agent is walking to.</summary>
    public Vector3 SteeringTarget => corners.Count > 0 ? corners[Math.Min(cornerIndex, corners.Count - 1)] : Transform.Position;

    public NavArea? Area => NavArea.Current;

    /// <summary>The agent's position is over the walkable area, near its surface.</summary>
    public bool IsOnNavArea
    {
        get
        {
            var a = NavArea.Current;
            return a != null && a.IsOnArea(Transform.Position - new Vector3(0f, BaseOffset, 0f));
        }
    }

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (corners.Count == 0) return pending ? float.PositiveInfinity : 0f;
            var p = Flat(Transform.Position);
            float d = 0f;
            for (int i = Math.Min(cornerIndex, corners.Count - 1); i < corners.Count; i++)
            {
                var c = Flat(corners[i]);
                d += Vector2.Distance(p, c);
                p = c;
            }
            return d;
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Walk to the point (moved onto the area when it is off it). False when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        var area = NavArea.Current;
        if (area == null || !IsActiveAndEnabled) return false;
        requested = target;
        if (HasPath && !pending)
        {
            float moved = Vector2.Distance(Flat(target), Flat(destination));
            if (moved < 1e-3f) return true;
            // Still in sight of the last corner: move the end, no search.
            var from = corners.Count >= 2 && cornerIndex < corners.Count - 1 ? corners[^2] : Transform.Position - new Vector3(0f, BaseOffset, 0f);
            if (area.SamplePosition(target, 5f, out var end) && area.IsStraightWalkable(from, end))
            {
                corners[^1] = end;
                destination = end;
                return true;
            }
            // A far goal may wander further before the path is worth searching again.
            if (moved <= MathF.Max(RepathDistance, 0.1f * RemainingDistance)) return true;
        }
        pending = true;
        if (TakeBudget()) return Plan(area);
        return true;
    }

    /// <summary>Drop the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        corners.Clear();
        cornerIndex = 0;
        pending = false;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Jump to a point on the area, dropping the path.</summary>
    public bool Warp(Vector3 position)
    {
        var area = NavArea.Current;
        if (area == null || !area.SamplePosition(position, 5f, out var q)) return false;
        Transform.Position = q + new Vector3(0f, BaseOffset, 0f);
        Velocity = Vector3.Zero;
        ResetPath();
        return true;
    }

    bool TakeBudget()
    {
        var s = state ??= Scenes.Current.Feature<NavState>();
        if (s.BudgetFrame != Time.FrameCount) { s.BudgetFrame = Time.FrameCount; s.SearchesThisFrame = 0; }
        if (s.SearchesThisFrame >= SearchesPerFrame) return false;
        s.SearchesThisFrame++;
        return true;
    }

    bool Plan(NavArea area)
    {
        pending = false;
        bool ok = area.FindPath(Transform.Position - new Vector3(0f, BaseOffset, 0f), requested, corners);
        cornerIndex = corners.Count > 1 ? 1 : 0;
        destination = ok ? corners[^1] : requested;
        return ok;
    }

    /// <summary>A pooled agent handed out again starts with no path, as a new one does (the list is kept, emptied).</summary>
    internal override void RestoreForReuse(Component built)
    {
        base.RestoreForReuse(built);
        corners.Clear();
    }

    public override void OnEnable()
    {
        state = Scenes.Current.Feature<NavState>();
        state.Agents.Add(this);
    }

    public override void OnDisable()
    {
        // By reference: List.Remove would make an equality comparer at the first bot's removal, in play.
        var agents = state?.Agents;
        if (agents != null)
            for (int i = agents.Count - 1; i >= 0; i--)
                if (ReferenceEquals(agents[i], this)) { agents.RemoveAt(i); break; }
        state = null;
        Velocity = Vector3.Zero;
    }

    public override void OnFrame() => Tick(Time.Delta);

    internal void Tick(float dt)
    {
        var area = NavArea.Current;
        if (area == null || dt <= 0f) return;
        if (pending && TakeBudget()) Plan(area);
        var t = Transform;
        var pos = t.Position;
        var feet = pos - new Vector3(0f, BaseOffset, 0f);
        Vector3 desired = Vector3.Zero;
        var apart = Separation(feet);
        if (!isStopped && corners.Count > 0)
        {
            float remaining = RemainingDistance;
            // Another agent standing on the goal: close enough, rather than pushing into each other for good.
            float enough = StoppingDistance + (apart.LengthSquared() > 0.0025f ? Radius : 0f);
            if (remaining > enough + 1e-3f)
            {
                var target = corners[cornerIndex];
                var to = new Vector3(target.X - feet.X, 0f, target.Z - feet.Z);
                while (cornerIndex < corners.Count - 1 && to.Length() < MathF.Max(0.1f, Speed * dt))
                {
                    cornerIndex++;
                    target = corners[cornerIndex];
                    to = new Vector3(target.X - feet.X, 0f, target.Z - feet.Z);
                }
                float dist = to.Length();
                float speed = Speed;
                if (AutoBraking && cornerIndex == corners.Count - 1)
                {
                    float left = MathF.Max(0f, remaining - StoppingDistance);
                    speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * left));
                    // Never step past the end in one frame.
                    speed = MathF.Min(speed, left / dt);
                }
                if (dist > 1e-5f) desired = to / dist * speed;
            }
        }
        desired += apart * Speed;
        var v = MathX.MoveTowards(Velocity, desired, Acceleration * dt);
        var next = feet + v * dt;
        // Off the area (placed badly) it may walk back on; on it, it never steps off.
        if (!area.IsWalkable(next) && area.IsWalkable(feet))
        {
            // Slide along the edge of the area instead of leaving it.
            var nx = new Vector3(next.X, feet.Y, feet.Z);
            var nz = new Vector3(feet.X, feet.Y, next.Z);
            if (area.IsWalkable(nx)) { next = nx; v.Z = 0f; }
            else if (area.IsWalkable(nz)) { next = nz; v.X = 0f; }
            else { next = feet; v = Vector3.Zero; }
        }
        if (area.TryGetHeight(next, out float h)) next.Y = h;
        Velocity = v;
        t.Position = next + new Vector3(0f, BaseOffset, 0f);
        if (UpdateRotation && new Vector2(v.X, v.Z).LengthSquared() > 0.01f)
        {
            var want = Quat.LookRotation(new Vector3(v.X, 0f, v.Z));
            t.Rotation = Quat.RotateTowards(t.Rotation, want, AngularSpeed * dt);
        }
    }

    /// <summary>A push away from agents closer than the sum of the radii, up to half the speed.</summary>
    Vector3 Separation(Vector3 feet)
    {
        var agents = state?.Agents;
        if (agents == null) return Vector3.Zero;
        Vector3 push = Vector3.Zero;
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (o == this) continue;
            var d = feet - o.Transform.Position;
            d.Y = 0f;
            float r = Radius + o.Radius;
            float l2 = d.LengthSquared();
            if (l2 >= r * r || l2 < 1e-8f) continue;
            float l = MathF.Sqrt(l2);
            push += d / l * (1f - l / r);
        }
        float pl = push.Length();
        return pl > 0.5f ? push / pl * 0.5f : push;
    }
}
