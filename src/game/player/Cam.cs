using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The main camera's follower: glued to a camera anchor, or orbiting behind a target with smoothing and
/// a pull-in in front of obstacles.
/// </summary>
public class Cam : Behaviour
{
    /// <summary>What the camera follows.</summary>
    public Transform target;
    /// <summary>Layers whose colliders pull the orbiting camera in; none by default.</summary>
    public LayerMask lineOfSightMask;
    /// <summary>Smoothing time of the orbit angles, seconds.</summary>
    public float smooth = 0.3f;
    /// <summary>Orbit distance, metres.</summary>
    public float distance = 5f;
    /// <summary>Height of the orbit pivot above the target, metres.</summary>
    public float haight = 5f;
    float yVelocity;
    float xVelocity;
    /// <summary>False: anchored to <see cref="target"/>; true: orbiting behind it.</summary>
    public bool Switch;

    public override void OnStart()
    {
        smooth = 0.5f;
        distance = 3.83f;
        haight = 0.7f;
    }

    public override void OnPhysicsStep()
    {
        if (Switch || target == null) return;
        Transform.Rotation = Quat.Lerp(Transform.Rotation, target.Rotation, 0.1f);
    }

    // PERF: every frame; at most one ray cast.
    public override void OnFrame()
    {
        if (target == null) return;
        if (!Switch)
        {
            Transform.Position = target.Position;
            return;
        }
        var own = Transform.EulerAngles;
        var aim = target.EulerAngles;
        float yaw = MathX.SmoothDampAngle(own.Y, aim.Y, ref yVelocity, smooth, Time.Delta);
        float pitch = MathX.SmoothDampAngle(own.X, aim.X, ref xVelocity, smooth, Time.Delta);
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var back = Vector3.Transform(new Vector3(0f, 0f, -1f), Transform.Rotation);
        var pivot = target.Position + new Vector3(0f, haight, 0f);
        Transform.Position = pivot + back * AdjustLineOfSight(pivot, back);
    }

    /// <summary>How far behind the pivot the camera may sit: up to the first obstacle, at most <see cref="distance"/>.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        if (Physics.Raycast(target, direction, out RayHit hit, distance, lineOfSightMask)) return hit.Distance;
        return distance;
    }
}
