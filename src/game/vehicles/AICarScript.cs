using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The drive script of a computer-driven race car: follows the waypoints of an <see cref="AIPath"/>
/// at full throttle on the straights, steering at a point a little way down the route, and lets the
/// <see cref="AIBrakeSector"/>s it drives through brake its rear wheels before the corners. A car that
/// stays stuck is put back on the route at its last waypoint.
/// </summary>
public class AICarScript : Behaviour
{
    public AIPath? path;
    /// <summary>Front left, front right, rear left, rear right. The front pair steers, the rear pair drives.</summary>
    public Wheel? wheelFL, wheelFR, wheelRL, wheelRR;
    /// <summary>Speed along the car's nose, km/h; negative while rolling back.</summary>
    public float currentSpeed;
    public float topSpeed = 140f;
    /// <summary>Newton-metres at each rear wheel at full throttle.</summary>
    public float maxMotorTorque = 1200f;
    public float maxSteerAngle = 32f;
    /// <summary>How fast the front wheels turn towards the asked angle, degrees per second.</summary>
    public float steerSpeed = 160f;
    /// <summary>The car aims at the route this far ahead of itself, metres.</summary>
    public float lookAhead = 12f;
    /// <summary>Brake on all wheels while the car is held (on the grid, after the finish).</summary>
    public float holdBrakeTorque = 5000f;
    /// <summary>A sector wants this car slower: no throttle while set.</summary>
    public bool inSector;
    /// <summary>A sector works the rear brakes: the car leaves them alone while set.</summary>
    public bool isBraking;
    /// <summary>While set the car stands on its brakes (before the start, after the finish).</summary>
    public bool held = true;
    /// <summary>Seconds below walking pace after which a car is put back on the route.</summary>
    public float stuckSeconds = 4f;
    /// <summary>The rear lamps, lit while the car brakes.</summary>
    public SceneObject? brakeLights;

    /// <summary>The waypoint the car drives to.</summary>
    public int waypoint;
    /// <summary>Times the car was put back on the route.</summary>
    public int resets;

    RigidBody? body;
    float steer;
    float stuckTimer;

    public RigidBody? Body => body;

    public override void OnStart() => body = GetComponent<RigidBody>();

    /// <summary>Sets the brake torque of both rear wheels (what a braking sector does).</summary>
    public void SetRearBrake(float torque)
    {
        if (wheelRL != null) wheelRL.BrakeTorque = torque;
        if (wheelRR != null) wheelRR.BrakeTorque = torque;
    }

    // PERF: every physics step per car; arithmetic on four wheels, no allocation.
    public override void OnPhysicsStep()
    {
        if (body == null || wheelFL == null || wheelFR == null || wheelRL == null || wheelRR == null) return;
        var forward = Transform.Forward;
        currentSpeed = Vector3.Dot(body.Velocity, forward) * 3.6f;
        if (held || path == null || path.WaypointCount == 0)
        {
            body.WakeUp();
            SetAll(0f, holdBrakeTorque);
            if (brakeLights != null && !brakeLights.ActiveSelf) brakeLights.SetActive(true);
            return;
        }
        var pos = Transform.Position;
        Advance(pos);
        var target = AimPoint(pos);
        var to = target - pos;
        to.Y = 0f;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float angle = MathF.Atan2(Vector3.Cross(flat, to).Y, Vector3.Dot(flat, to)) * (180f / MathF.PI);
        steer = MathX.MoveTowards(steer, Math.Clamp(angle, -maxSteerAngle, maxSteerAngle), steerSpeed * Time.FixedDelta);
        wheelFL.SteerAngle = steer;
        wheelFR.SteerAngle = steer;

        // Off the throttle in a braking sector and at the top speed; easing off as the wheels turn, so a car
        // does not power out of a corner wider than the grip holds.
        float ease = maxSteerAngle > 0f ? Math.Clamp(1.2f - MathF.Abs(steer) / maxSteerAngle, 0f, 1f) : 1f;
        float drive = inSector || currentSpeed >= topSpeed ? 0f : maxMotorTorque * ease;
        wheelRL.MotorTorque = drive;
        wheelRR.MotorTorque = drive;
        wheelFL.MotorTorque = 0f;
        wheelFR.MotorTorque = 0f;
        wheelFL.BrakeTorque = 0f;
        wheelFR.BrakeTorque = 0f;
        if (!isBraking) SetRearBrake(0f);
        if (brakeLights != null && brakeLights.ActiveSelf != inSector) brakeLights.SetActive(inSector);
        Unstick(pos);
    }

    void SetAll(float motor, float brake)
    {
        wheelFL!.MotorTorque = wheelFR!.MotorTorque = wheelRL!.MotorTorque = wheelRR!.MotorTorque = motor;
        wheelFL.BrakeTorque = wheelFR.BrakeTorque = wheelRL.BrakeTorque = wheelRR.BrakeTorque = brake;
    }

    /// <summary>On to the next waypoint once the car is past the current one (across the line through it, square to the route).</summary>
    void Advance(Vector3 pos)
    {
        int n = path!.WaypointCount;
        for (int guard = 0; guard < n; guard++)
        {
            var w = path.Waypoint(waypoint).Position;
            var along = path.Waypoint((waypoint + 1) % n).Position - path.Waypoint((waypoint + n - 1) % n).Position;
            var d = pos - w;
            if (Vector3.Dot(new Vector3(d.X, 0f, d.Z), new Vector3(along.X, 0f, along.Z)) <= 0f) return;
            waypoint = (waypoint + 1) % n;
        }
    }

    /// <summary>The point <see cref="lookAhead"/> metres down the route from the car, going through the current waypoint.</summary>
    Vector3 AimPoint(Vector3 pos)
    {
        int n = path!.WaypointCount;
        var from = pos;
        float left = lookAhead;
        int i = waypoint;
        for (int guard = 0; guard < n; guard++)
        {
            var to = path.Waypoint(i).Position;
            float d = Horizontal(to - from);
            if (d >= left) return from + (to - from) * (left / d);
            left -= d;
            from = to;
            i = (i + 1) % n;
        }
        return from;
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    void Unstick(Vector3 pos)
    {
        if (MathF.Abs(currentSpeed) > 5f) { stuckTimer = 0f; return; }
        stuckTimer += Time.FixedDelta;
        if (stuckTimer < stuckSeconds) return;
        stuckTimer = 0f;
        PutBackOnRoute();
    }

    /// <summary>Stands the car on its last waypoint facing the one it drives to, at rest.</summary>
    public void PutBackOnRoute()
    {
        if (path == null || path.WaypointCount == 0 || body == null) return;
        int n = path.WaypointCount;
        var last = path.Waypoint((waypoint + n - 1) % n).Position;
        var next = path.Waypoint(waypoint).Position;
        var dir = next - last;
        float yaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
        var rot = Quat.Euler(0f, yaw, 0f);
        // The car's origin sits behind and below its middle; put the middle on the waypoint.
        var middle = Vector3.Transform(middleOffset, rot);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = last - middle;
        body.Rotation = rot;
        steer = 0f;
        resets++;
    }

    /// <summary>Where the car's middle on the road lies from its origin, in its own axes.</summary>
    public Vector3 middleOffset;
}
