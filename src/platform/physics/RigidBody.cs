using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blocktown.Platform;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared over the next physics step (mass does not matter).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass does not matter).</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Dynamic bodies drive their object's transform; kinematic bodies follow it (moving
/// the transform or calling <see cref="MovePosition"/> carries the body there over the next step and
/// pushes dynamic bodies out of the way). Colliders on the object and its descendants move with it.
/// </summary>
public sealed class RigidBody : Behaviour
{
    float mass = 1f, drag, angularDrag = 0.05f, friction = 0.5f, bounciness;
    bool useGravity = true, isKinematic, freezeRotation;
    Vector3 centerOfMass;
    Vector3 storedVelocity, storedAngular;

    internal PhysicsWorld? world;
    internal JBody? jbody;
    /// <summary>The Jitter2 body while this one is out of the world: left there static, with no shapes, for its return.</summary>
    [KeptOnReuse] internal JBody? parkedBody;
    internal readonly List<Collider> colliders = new();
    /// <summary>Colliders of a pooled tree prepared to join this body when it was recorded (room is made for them).</summary>
    [KeptOnReuse] internal int preparedColliders;
    /// <summary>The shapes of those colliders, and how many of them the parked Jitter2 body has room for.</summary>
    [KeptOnReuse] internal int preparedShapes, shapeRoom;
    internal int listIndex = -1;
    internal int syncedVersion = int.MinValue;
    internal bool hasTarget;
    internal Vector3 targetPosition;
    internal Quaternion targetRotation = Quaternion.Identity;
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation;
    internal Vector3 pendingForce, pendingAcceleration, pendingTorque, pendingAngularAcceleration;
    internal Vector3 pendingVelocityChange, pendingAngularVelocityChange;
    internal int wheelCount;
    /// <summary>Asleep, and its pose written since it fell asleep.</summary>
    internal bool restWritten;
    /// <summary>The pose the last trigger search saw; a body that keeps it has not moved.</summary>
    internal Vector3 searchedPosition;
    internal Quaternion searchedRotation;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be above zero");
            mass = value;
            world?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag × dt) each step.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0f, value); world?.UpdateDamping(this); } }

    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); world?.UpdateDamping(this); } }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jbody != null) jbody.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body follows its transform and ignores forces. Can be switched at run time.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.MotionChanged(this);
        }
    }

    /// <summary>Keep the body upright: it still moves, but never turns from contacts or torque.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; world?.MotionChanged(this); }
    }

    /// <summary>Surface friction (the larger of two touching bodies' values is used).</summary>
    public float Friction { get => friction; set { friction = MathF.Max(0f, value); if (jbody != null) jbody.Friction = friction; } }

    /// <summary>Restitution from 0 (no bounce) to 1.</summary>
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0f, 1f); if (jbody != null) jbody.Restitution = bounciness; } }

    /// <summary>Centre of mass in the object's local space (default: the object's origin).</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set { centerOfMass = value; world?.RebuildBody(this); }
    }

    public Vector3 WorldCenterOfMass => jbody != null ? (Vector3)jbody.Position : Transform.Position + Vector3.Transform(centerOfMass, Transform.Rotation);

    public Vector3 Velocity
    {
        get => jbody != null ? jbody.Velocity : storedVelocity;
        set
        {
            storedVelocity = value;
            if (jbody != null && !isKinematic) jbody.Velocity = value;
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody != null ? jbody.AngularVelocity : storedAngular;
        set
        {
            storedAngular = value;
            if (jbody != null && !isKinematic) jbody.AngularVelocity = value;
        }
    }

    /// <summary>The body's pose; setting it moves body and transform at once (a teleport).</summary>
    public new Vector3 Position
    {
        get => jbody != null ? (Vector3)jbody.Position - Vector3.Transform(centerOfMass, (Quaternion)jbody.Orientation) : Transform.Position;
        set
        {
            Transform.Position = value;
            hasTarget = false;
            world?.TeleportToTransform(this);
        }
    }

    public Quaternion Rotation
    {
        get => jbody != null ? (Quaternion)jbody.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            hasTarget = false;
            world?.TeleportToTransform(this);
        }
    }

    /// <summary>Kinematic: travel to the position during the next step. Dynamic: teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!isKinematic || world == null) { Position = position; return; }
        if (!hasTarget) targetRotation = Rotation;
        targetPosition = position;
        hasTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || world == null) { Rotation = rotation; return; }
        if (!hasTarget) targetPosition = Position;
        targetRotation = Quaternion.Normalize(rotation);
        hasTarget = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Torque about the world axes, in newton-metres (or the units of the mode).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                if (jbody != null) world!.ApplyAngularImpulse(this, torque);
                else pendingAngularVelocityChange += torque / mass;
                break;
            case ForceMode.VelocityChange:
                if (jbody != null) jbody.AngularVelocity += torque;
                else pendingAngularVelocityChange += torque;
                break;
        }
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force applied at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public bool IsSleeping => jbody != null && !jbody.IsActive;

    public void WakeUp() => jbody?.SetActivationState(true);

    public void Sleep() => jbody?.SetActivationState(false);

    void ChangeVelocity(Vector3 dv)
    {
        if (jbody != null) jbody.Velocity += dv;
        else pendingVelocityChange += dv;
    }

    internal Vector3 StoredVelocity => storedVelocity;
    internal Vector3 StoredAngularVelocity => storedAngular;

    internal void Store(Vector3 v, Vector3 w)
    {
        storedVelocity = v;
        storedAngular = w;
    }

    public sealed override void OnEnable() => PhysicsWorld.Current.AddBody(this);

    public sealed override void OnDisable() => world?.RemoveBody(this);

    /// <summary>Recorded as a pooled tree's part: its Jitter2 body is made now and parked (see Collider).</summary>
    internal override Component SnapshotForReuse()
    {
        var built = base.SnapshotForReuse();
        PhysicsWorld.Current.Prepare(this);
        return built;
    }

    /// <summary>Gone for good: its parked Jitter2 body leaves the world.</summary>
    public sealed override void OnDestroy()
    {
        // A pooled tree being parked keeps them for its next hand-out (they go with the scene's world); a
        // component destroyed on its own, or a tree destroyed for good, lets them go.
        if (Owner.record == null || Owner.alive) PhysicsWorld.ReleaseParked(this);
    }
}
