using System.Numerics;
using Jitter2.LinearMath;

namespace Blocktown.Platform;

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force, newtons.</summary>
    public float Force;
    /// <summary>Ground speed along the wheel's forward direction minus the wheel's own rolling speed, m/s.</summary>
    public float ForwardSlip;
    /// <summary>Sideways ground speed at the contact, m/s.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A ray-cast suspension wheel on a child of a car. Each physics step it casts from its object's position
/// down its own axis over <see cref="SuspensionDistance"/> + <see cref="Radius"/>, pushes the car's rigid
/// body up with a spring and damper, drives it with <see cref="MotorTorque"/>, slows it with
/// <see cref="BrakeTorque"/> and holds it against sliding sideways, within the grip the load allows.
/// </summary>
public sealed class Wheel : Behaviour
{
    public float Radius { get; set; } = 0.4f;
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>Spring rate, newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;
    /// <summary>Damper rate, newtons per metre per second.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>Newton-metres at the axle; positive drives forward.</summary>
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }
    /// <summary>Grip along the rolling direction (1 = tyre friction equal to the load).</summary>
    public float ForwardStiffness { get; set; } = 1f;
    /// <summary>Grip across the rolling direction.</summary>
    public float SidewaysStiffness { get; set; } = 1f;

    /// <summary>Revolutions per minute; positive rolling forward.</summary>
    public float Rpm { get; private set; }
    public bool IsGrounded { get; private set; }
    public RigidBody? AttachedRigidBody => body;

    internal PhysicsWorld? world;
    internal int listIndex = -1;
    RigidBody? body;
    WheelHit lastHit;
    float hitDistance;
    float lastCompression;
    float spinDegrees;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = lastHit;
        return IsGrounded;
    }

    /// <summary>Where to draw the wheel: down the suspension to the ground, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var down = Vector3.Transform(-Vector3.UnitY, rot);
        float travel = IsGrounded ? MathF.Max(0f, hitDistance - Radius) : SuspensionDistance;
        position = t.Position + down * travel;
        rotation = Quaternion.Normalize(rot * Quat.AngleAxis(SteerAngle, Vector3.UnitY) * Quat.AngleAxis(spinDegrees, Vector3.UnitX));
    }

    public override void OnEnable() => Attach(PhysicsWorld.Current);

    public override void OnDisable() => Detach();

    internal void Attach(PhysicsWorld w)
    {
        if (world != null) return;
        world = w;
        listIndex = w.wheels.Count;
        w.wheels.Add(this);
    }

    internal void Detach()
    {
        var w = world;
        if (w == null) return;
        var last = w.wheels[^1];
        w.wheels[listIndex] = last;
        last.listIndex = listIndex;
        w.wheels.RemoveAt(w.wheels.Count - 1);
        listIndex = -1;
        world = null;
        SetBody(null);
        IsGrounded = false;
    }

    void SetBody(RigidBody? b)
    {
        if (body == b) return;
        if (body != null) body.wheelCount--;
        body = b;
        if (b != null) b.wheelCount++;
    }

    RigidBody? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.world == world) return rb;
        }
        return null;
    }

    /// <summary>
    /// An impulse at a point straight into the body's velocities. Jitter2's own call restarts the body's
    /// sleep clock, so a car resting on its springs would never fall asleep.
    /// </summary>
    static void Push(Jitter2.Dynamics.RigidBody jb, Vector3 impulse, Vector3 at)
    {
        ref var d = ref jb.Data;
        JVector j = impulse;
        JVector r = at - (Vector3)d.Position;
        d.Velocity += JVector.Multiply(j, d.InverseMassVector);
        d.AngularVelocity += JVector.Transform(JVector.Cross(r, j), d.InverseInertiaWorld);
    }

    /// <summary>The first pass: the ray down and the spring's load, from the car's pose.</summary>
    internal void PhysicsUpdate(float h)
    {
        hasStep = false;
        if (body == null || body.world != world || body.jbody == null) SetBody(FindBody());
        var b = body;
        if (b == null || b.jbody == null || b.IsKinematic) { IsGrounded = false; return; }
        var jb = b.jbody;
        // A parked car may sleep; only the throttle (or a push from something else) wakes it.
        if (!jb.IsActive)
        {
            if (MotorTorque == 0f) { Rpm = 0f; return; }
            jb.SetActivationState(true);
        }

        var bt = b.Transform;
        var t = Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var relPos = Vector3.Transform(t.Position - bt.Position, inv);
        var relRot = inv * t.Rotation;
        Quaternion bodyRot = jb.Orientation;
        var bodyPos = (Vector3)jb.Position - Vector3.Transform(b.CenterOfMass, bodyRot);
        var rot = Quaternion.Normalize(bodyRot * relRot);
        var origin = bodyPos + Vector3.Transform(relPos, bodyRot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rot), Quat.AngleAxis(SteerAngle, up));

        float reach = SuspensionDistance + Radius;
        if (!world!.Raycast(origin, -up, out var hit, reach, Physics.DefaultRaycastLayers, TriggerInteraction.Ignore, ignoreBody: b))
        {
            IsGrounded = false;
            lastCompression = 0f;
            hitDistance = reach;
            Rpm *= 0.99f;
            spinDegrees = MathX.Repeat(spinDegrees + Rpm * 6f * h, 360f);
            return;
        }
        IsGrounded = true;
        hitDistance = hit.Distance;
        float compression = reach - hit.Distance;
        float compressionSpeed = (compression - lastCompression) / h;
        lastCompression = compression;
        float load = Spring * compression + Damper * compressionSpeed;
        // Past full travel the bump stop takes over.
        if (compression > SuspensionDistance) load += (compression - SuspensionDistance) * Spring * 10f;
        if (load < 0f) load = 0f;

        var n = hit.Normal;
        var fwd = forward - n * Vector3.Dot(forward, n);
        float fl = fwd.Length();
        fwd = fl > 1e-5f ? fwd / fl : forward;
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        var centre = origin - up * MathF.Max(0f, hit.Distance - Radius);
        float share = b.Mass / Math.Max(1, b.wheelCount);
        float drive = MotorTorque / MathF.Max(Radius, 0.05f);
        float gripLong = ForwardStiffness * load;
        step = new Contact
        {
            Up = up, Forward = fwd, Side = side, Centre = centre, Load = load, Share = share,
            Drive = Math.Clamp(drive, -gripLong, gripLong), RawDrive = drive,
            BrakeMax = BrakeTorque / MathF.Max(Radius, 0.05f) + load * 0.015f, GripLong = gripLong,
            GripSide = SidewaysStiffness * load, Point = hit.Point, Normal = n, Collider = hit.Collider,
        };
        hasStep = true;
    }

    /// <summary>What a grounded wheel worked out from the car's pose in this step.</summary>
    struct Contact
    {
        public Vector3 Up, Forward, Side, Centre, Point, Normal;
        public float Load, Share, Drive, RawDrive, BrakeMax, GripLong, GripSide;
        public Collider Collider;
    }

    Contact step;
    bool hasStep;

    /// <summary>
    /// The second of a step's three passes over the wheels: each reads the motion at its contact and holds
    /// it against rolling and sliding away, in turn (each on the motion the wheels before it left).
    /// </summary>
    internal void Grip(float h, float weight)
    {
        if (!hasStep) return;
        var jb = body?.jbody;
        if (jb == null) { hasStep = false; return; }
        ref var c = ref step;
        Vector3 pointVel = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, c.Centre - (Vector3)jb.Position);
        float vf = Vector3.Dot(pointVel, c.Forward);
        float vs = Vector3.Dot(pointVel, c.Side);
        float stop = -vf * c.Share / h;
        float longitudinal = Math.Clamp(c.RawDrive + Math.Clamp(stop, -c.BrakeMax, c.BrakeMax), -c.GripLong, c.GripLong);
        float lateral = Math.Clamp(-vs * c.Share / h, -c.GripSide, c.GripSide) * weight;
        longitudinal = c.Drive + (longitudinal - c.Drive) * weight;
        // The motor's share is pushed with the springs in the last pass: pushed here, it would turn the car
        // before the other wheels read its motion, and the car would pull towards the wheels that come first.
        Push(jb, (c.Forward * (longitudinal - c.Drive) + c.Side * lateral) * h, c.Centre);

        float rolling = vf / (2f * MathF.PI * Radius) * 60f;
        Rpm = rolling;
        spinDegrees = MathX.Repeat(spinDegrees + Rpm * 6f * h, 360f);
        lastHit = new WheelHit
        {
            Point = c.Point, Normal = c.Normal, ForwardDir = c.Forward, SidewaysDir = c.Side, Force = c.Load,
            ForwardSlip = 0f, SidewaysSlip = vs, Collider = c.Collider,
        };
    }

    /// <summary>The last pass: the springs and the motor, worked out from the pose alone, push together.</summary>
    internal void Drive(float h)
    {
        if (!hasStep) return;
        hasStep = false;
        var jb = body?.jbody;
        if (jb == null) return;
        ref var c = ref step;
        Push(jb, (c.Up * c.Load + c.Forward * c.Drive) * h, c.Centre);
    }
}
