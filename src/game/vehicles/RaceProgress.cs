using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// How far one car has come round a race route: the waypoints it has passed in order. A waypoint counts
/// when the car crosses the line through it square to the route, near enough to it, so cutting through
/// side streets gains nothing.
/// </summary>
public class RaceProgress : Behaviour
{
    public AIPath? path;
    /// <summary>Shown in the standings.</summary>
    public string driver = "";
    /// <summary>A waypoint counts only when the car crosses its line within this distance of it, metres.</summary>
    public float captureRadius = 24f;
    /// <summary>Waypoints passed in order; the start line (waypoint 0) is the first.</summary>
    public int passed;
    /// <summary>The waypoint to pass next.</summary>
    public int next;
    public bool finished;
    /// <summary>1 for the winner, 2 for the next car over the line, and so on.</summary>
    public int finishOrder;
    public float finishTime;
    /// <summary>Where the car's middle on the road lies from its origin, in its own axes.</summary>
    public Vector3 middleOffset;

    /// <summary>Passed waypoints, less a little for the way still to go to the next one: higher is further on.</summary>
    public float Progress
    {
        get
        {
            if (path == null || path.WaypointCount == 0) return passed;
            var d = path.Waypoint(next).Position - Transform.TransformPoint(middleOffset);
            return passed - MathF.Min(0.999f, MathF.Sqrt(d.X * d.X + d.Z * d.Z) / 1000f);
        }
    }

    // PERF: every frame per car; a few vector operations.
    public override void OnFrame()
    {
        var p = path;
        if (p == null || finished) return;
        int n = p.WaypointCount;
        if (n == 0) return;
        var pos = Transform.TransformPoint(middleOffset);
        for (int guard = 0; guard < n; guard++)
        {
            var w = p.Waypoint(next).Position;
            var along = p.Waypoint((next + 1) % n).Position - p.Waypoint((next + n - 1) % n).Position;
            var d = pos - w;
            d.Y = 0f;
            along.Y = 0f;
            if (Vector3.Dot(d, along) <= 0f || d.LengthSquared() > captureRadius * captureRadius) return;
            passed++;
            next = (next + 1) % n;
        }
    }

    /// <summary>Stands the car on the last waypoint it passed, facing the next, at rest.</summary>
    public void PutBack()
    {
        var p = path;
        var body = GetComponent<RigidBody>();
        if (p == null || p.WaypointCount == 0) return;
        int n = p.WaypointCount;
        var last = p.Waypoint((next + n - 1) % n).Position;
        var dir = p.Waypoint(next).Position - last;
        float yaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
        var rot = Quat.Euler(0f, yaw, 0f);
        var origin = last - Vector3.Transform(middleOffset, rot);
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = origin;
            body.Rotation = rot;
        }
        else Transform.SetPositionAndRotation(origin, rot);
    }
}
