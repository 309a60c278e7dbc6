using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// One wheel of a race car the player drives: motor torque from the throttle, steering that narrows
/// with speed, the coasting brake, the handbrake with its skid, and the visible wheel placed on the
/// ground and spun. Sits on the wheel's <see cref="Wheel"/>; the car's <see cref="CarControleScript"/>
/// is on the root.
/// </summary>
public class WheelScript : Behaviour
{
    public enum wheelType { Steer = 0, SteerAndMotor = 1, Motor = 2, JustAWheel = 3 }

    public wheelType typeOfWheel;
    public bool handBreakable;
    public bool invertSteer;
    /// <summary>The visible wheel.</summary>
    public Transform? wheelTransform;

    float speedFactor;
    Wheel? wheelCollider;
    CarControleScript? carScript;
    RigidBody? carBody;
    float mySidewayFriction, myForwardFriction;
    float slipSidewayFriction, slipForwardFriction;

    /// <summary>Body speed over the lowest-steer speed, as last worked out.</summary>
    public float SpeedFactor => speedFactor;
    public Wheel? Collider => wheelCollider;
    public float NormalForwardGrip => myForwardFriction;
    public float NormalSidewaysGrip => mySidewayFriction;
    public float SkidForwardGrip => slipForwardFriction;
    public float SkidSidewaysGrip => slipSidewayFriction;

    public override void OnStart()
    {
        wheelCollider = GetComponent<Wheel>();
        var root = Transform.Root.Owner;
        carScript = root.GetComponent<CarControleScript>();
        var parent = Transform.Parent ?? Transform;
        carBody = parent.Root.Owner.GetComponent<RigidBody>();
        if (wheelCollider != null)
        {
            myForwardFriction = wheelCollider.ForwardStiffness;
            mySidewayFriction = wheelCollider.SidewaysStiffness;
        }
        slipForwardFriction = 0.05f;
        slipSidewayFriction = 0.085f;
    }

    bool Drives => typeOfWheel is wheelType.SteerAndMotor or wheelType.Motor;
    bool Steers => typeOfWheel is wheelType.Steer or wheelType.SteerAndMotor;

    // PERF: every physics step per wheel; arithmetic and field writes.
    public override void OnPhysicsStep()
    {
        var w = wheelCollider;
        var car = carScript;
        if (w == null || car == null) return;
        if (Drives)
        {
            if (car.currentSpeed >= car.topSpeed || car.currentSpeed <= -car.maxReverseSpeed || car.handbrake) w.MotorTorque = 0f;
            else w.MotorTorque = car.maxMotorTorque * Input.GetAxis("Vertical");
        }
        if (Steers)
        {
            float bodySpeed = carBody != null ? carBody.Velocity.Length() : 0f;
            speedFactor = car.lowestSteerSpeed > 0f ? bodySpeed / car.lowestSteerSpeed : 1f;
            float angle = MathX.Lerp(car.lowSpeedSteerAngle, car.highSpeedSteerAngle, Math.Clamp(speedFactor, 0f, 1f));
            angle *= Input.GetAxis("Horizontal");
            w.SteerAngle = invertSteer ? -angle : angle;
        }
        if (handBreakable) HandBrake(w, car);
        if (!car.handbrake) w.BrakeTorque = Input.GetButton("Vertical") ? 0f : car.decelerationBrakeTorque;
    }

    void HandBrake(Wheel w, CarControleScript car)
    {
        if (car.handbrake)
        {
            if (car.currentSpeed > 1f) SetRearGrip(slipForwardFriction, slipSidewayFriction);
            else if (car.currentSpeed < 0f) SetRearGrip(1f, 1f);
            w.BrakeTorque = car.maxBrakeTorque;
            w.MotorTorque = 0f;
            if (car.backLight != null && car.backLight.GetComponent<MeshRenderer>() is { } lamp)
                lamp.Material = MathF.Abs(car.currentSpeed) >= 1f ? car.brakeLightMaterial : car.idleLightMaterial;
        }
        else
        {
            w.BrakeTorque = 0f;
            SetRearGrip(myForwardFriction, mySidewayFriction);
        }
    }

    void SetRearGrip(float forward, float sideways)
    {
        if (wheelCollider == null || carScript == null) return;
        if (typeOfWheel == wheelType.Motor || (typeOfWheel == wheelType.SteerAndMotor && !carScript.handbrake))
        {
            wheelCollider.ForwardStiffness = forward;
            wheelCollider.SidewaysStiffness = sideways;
        }
    }

    void SetFrontGrip(float forward, float sideways)
    {
        if (wheelCollider == null || carScript == null) return;
        if (typeOfWheel == wheelType.Steer || (typeOfWheel == wheelType.SteerAndMotor && !carScript.handbrake))
        {
            wheelCollider.ForwardStiffness = forward;
            wheelCollider.SidewaysStiffness = sideways;
        }
    }

    // PERF: every frame per wheel; one ray cast.
    public override void OnFrame()
    {
        var w = wheelCollider;
        var car = carScript;
        if (w == null || car == null) return;
        if (wheelTransform != null) PlaceOnGround(wheelTransform, Transform, w);
        if (car.currentSpeed >= 0f) SetFrontGrip(myForwardFriction, mySidewayFriction);
        else SetFrontGrip(slipForwardFriction, slipSidewayFriction);
        if (wheelTransform == null) return;
        wheelTransform.Rotate(w.Rpm / 60f * 360f * Time.Delta, 0f, 0f);
        if (Steers)
        {
            var e = wheelTransform.LocalEulerAngles;
            wheelTransform.LocalEulerAngles = new Vector3(e.X, w.SteerAngle - e.Z, e.Z);
        }
    }

    /// <summary>
    /// Puts a visible wheel where its collider meets the ground: a ray from <paramref name="from"/> down its
    /// own axis over radius + suspension; on a hit the wheel's centre is the radius above the hit point,
    /// otherwise the wheel hangs at full travel.
    /// </summary>
    internal static void PlaceOnGround(Transform wheel, Transform from, Wheel collider)
    {
        var origin = from.Position;
        var up = from.Up;
        if (Physics.Raycast(origin, -up, out var hit, collider.Radius + collider.SuspensionDistance, Physics.DefaultRaycastLayers, TriggerInteraction.Ignore))
            wheel.Position = hit.Point + up * collider.Radius;
        else
            wheel.Position = origin - up * collider.SuspensionDistance;
    }
}
