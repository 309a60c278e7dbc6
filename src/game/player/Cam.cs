using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The main camera's follower: glued to a camera anchor, or orbiting behind a target with smoothing and
/// a pull-in in front of obstacles. Both keep the lens clear of walls: the pull-in sweeps a ball as wide as
/// the camera's near plane, so a wall that a thin ray would slip past still stops it, and an anchor on a
/// car or on the player is pulled in the same way from above its holder.
/// </summary>
public class Cam : Behaviour
{
    /// <summary>Room kept around the near plane's corners, metres.</summary>
    const float LensMargin = 0.08f;
    /// <summary>The lens ball when the rig carries no camera.</summary>
    const float DefaultLens = 0.25f;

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

    Camera? lens;
    // The body or character the target belongs to: the pull-in sees through its own shapes.
    Transform? holderOf;
    Transform? holder;
    RigidBody? holderBody;
    Collider? holderCollider;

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

    // PERF: every frame; at most one sweep, no allocation.
    public override void OnFrame()
    {
        if (target == null) return;
        FindHolder();
        if (!Switch)
        {
            Transform.Position = Anchored();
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
    public float AdjustLineOfSight(Vector3 target, Vector3 direction) => ClearDistance(target, direction, distance);

    /// <summary>
    /// How far the lens ball travels from <paramref name="from"/> along <paramref name="direction"/> before it
    /// touches a wall, at most <paramref name="most"/>.
    /// </summary>
    float ClearDistance(Vector3 from, Vector3 direction, float most)
    {
        if (Physics.SphereCast(from, LensRadius(), direction, out RayHit hit, most, lineOfSightMask, holderBody, holderCollider, TriggerInteraction.Ignore))
            return MathF.Min(hit.Distance, most);
        return most;
    }

    /// <summary>
    /// The anchor's place, pulled in toward its holder when a wall or a parked car stands between: the sweep
    /// starts above the holder's middle at the anchor's height, where the holder itself keeps walls away.
    /// </summary>
    Vector3 Anchored()
    {
        var at = target.Position;
        if (holder == null) return at;
        var from = holder.TransformPoint(new Vector3(0f, holder.InverseTransformPoint(at).Y, 0f));
        var way = at - from;
        float len = way.Length();
        if (len < 1e-3f) return at;
        way /= len;
        return from + way * ClearDistance(from, way, len);
    }

    /// <summary>Half the near plane's diagonal and a margin: a ball that holds the whole near plane.</summary>
    float LensRadius()
    {
        if (lens == null) lens = GetComponentInChildren<Camera>();
        if (lens == null) return DefaultLens;
        float halfHeight = lens.NearClip * MathF.Tan(lens.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = lens.Aspect;
        return halfHeight * MathF.Sqrt(1f + aspect * aspect) + LensMargin;
    }

    void FindHolder()
    {
        if (holderOf == target) return;
        holderOf = target;
        holder = target.Parent;
        holderBody = target.Owner.GetComponentInParent<RigidBody>();
        holderCollider = holder?.Owner.GetComponent<Collider>();
    }
}
