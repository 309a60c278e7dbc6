using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The driving controller of a stealable car: throttle, brake and steering on the car's four wheels from
/// the keys (W S A D, arrows, a gamepad's left stick) and the on-screen pedals, and the handbrake on the
/// fire action's keys (<see cref="HandbrakeKeys"/>: Space fires on foot and brakes in a car). Switched on while the
/// player drives the car; switched off it holds the car with the parking brake. It also keeps the
/// gear, engine speed and road speed that the rev counter shows.
/// </summary>
public class CarController : Behaviour
{
    /// <summary>Front left, front right, rear left, rear right. The front pair steers, the rear pair drives.</summary>
    public Wheel[] wheels = Array.Empty<Wheel>();
    /// <summary>Newton-metres at each driven wheel at full throttle.</summary>
    public float motorTorque = 1100f;
    /// <summary>Newton-metres at each wheel when braking against the motion.</summary>
    public float brakeTorque = 2400f;
    /// <summary>Held on every wheel while nobody drives the car.</summary>
    public float parkingBrakeTorque = 5000f;
    /// <summary>Held on the rear wheels, with no drive, while the handbrake is pulled.</summary>
    public float handbrakeTorque = 5000f;
    /// <summary>The action whose keys pull the handbrake.</summary>
    public string handbrakeAction = HandbrakeKeys.Action;
    /// <summary>Engine braking and rolling loss when neither pedal is pressed.</summary>
    public float coastBrakeTorque = 120f;
    /// <summary>Steering lock at walking pace, degrees; it narrows towards <see cref="highSpeedSteer"/> at top speed.</summary>
    public float maxSteer = 34f;
    public float highSpeedSteer = 9f;
    /// <summary>How fast the front wheels turn towards the asked lock, degrees per second.</summary>
    public float steerSpeed = 150f;
    /// <summary>Top speeds forward and backward, metres per second.</summary>
    public float topSpeed = 32f;
    public float reverseSpeed = 9f;
    /// <summary>Extra downward force per (m/s)² of speed, keeping a fast car planted.</summary>
    public float downforce = 2.5f;
    /// <summary>Upper road speed of each forward gear, km/h; the last one is the top gear.</summary>
    public float[] gearTops = { 22f, 45f, 70f, 95f, 125f };
    public float idleRpm = 800f;
    public float redlineRpm = 6200f;

    /// <summary>On-screen pedals and steering buttons; any may be absent.</summary>
    public UiButton? gasPedal, brakePedal, steerLeft, steerRight;
    /// <summary>The looping engine sound, its pitch following the engine speed.</summary>
    public AudioSource? engine;

    /// <summary>Current gear: 1 and up forward, 0 neutral, −1 reverse.</summary>
    public int Gear { get; private set; }
    /// <summary>Engine speed, revolutions per minute.</summary>
    public float EngineRpm { get; private set; }
    /// <summary>Road speed, km/h, whatever the direction.</summary>
    public float SpeedKmh { get; private set; }
    /// <summary>Speed along the car's nose, m/s; negative while reversing.</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>The handbrake was pulled in the last physics step.</summary>
    public bool Handbrake { get; private set; }

    RigidBody? body;
    float steer;

    public override void OnStart()
    {
        body = GetComponent<RigidBody>();
        if (!Enabled) Park();
    }

    public override void OnEnable()
    {
        body ??= GetComponent<RigidBody>();
        body?.WakeUp();
        for (int i = 0; i < wheels.Length; i++) wheels[i].BrakeTorque = 0f;
        if (engine != null && !engine.IsPlaying) engine.Play();
    }

    public override void OnDisable()
    {
        Park();
        engine?.Stop();
    }

    void Park()
    {
        steer = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i].MotorTorque = 0f;
            wheels[i].BrakeTorque = parkingBrakeTorque;
            wheels[i].SteerAngle = 0f;
        }
        Gear = 0;
        EngineRpm = 0f;
    }

    static float Held(UiButton? b) => b != null && b.IsPressed && b.Owner.ActiveInHierarchy ? 1f : 0f;

    // PERF: every physics step of the driven car; arithmetic on four wheels, no allocation.
    public override void OnPhysicsStep()
    {
        if (body == null || wheels.Length < 4) return;
        float throttle = Math.Clamp(Input.GetAxis("Vertical") + Input.GetAxis("Accelerate") - Input.GetAxis("Brake") + Held(gasPedal) - Held(brakePedal), -1f, 1f);
        float turn = Math.Clamp(Input.GetAxis("Horizontal") + Held(steerRight) - Held(steerLeft), -1f, 1f);

        var forward = Transform.Forward;
        float speed = Vector3.Dot(body.Velocity, forward);
        ForwardSpeed = speed;
        float dt = Time.FixedDelta;

        float drive = 0f, brake = coastBrakeTorque;
        if (throttle > 0.01f)
        {
            if (speed < -0.5f) brake = brakeTorque * throttle;
            else { drive = motorTorque * throttle * Taper(speed, topSpeed); brake = 0f; }
        }
        else if (throttle < -0.01f)
        {
            if (speed > 0.5f) brake = brakeTorque * -throttle;
            else { drive = -motorTorque * 0.7f * -throttle * Taper(-speed, reverseSpeed); brake = 0f; }
        }
        Handbrake = HandbrakeKeys.Held(handbrakeAction);
        for (int i = 0; i < 4; i++)
        {
            bool rear = i >= 2;
            wheels[i].MotorTorque = rear && !Handbrake ? drive : 0f;
            wheels[i].BrakeTorque = rear && Handbrake ? handbrakeTorque : brake;
        }

        float fast = Math.Clamp(MathF.Abs(speed) / topSpeed, 0f, 1f);
        float lockAngle = maxSteer + (highSpeedSteer - maxSteer) * fast;
        steer = MathX.MoveTowards(steer, turn * lockAngle, steerSpeed * dt);
        wheels[0].SteerAngle = steer;
        wheels[1].SteerAngle = steer;

        if (downforce > 0f) body.AddForce(-Transform.Up * (downforce * speed * speed));
        Gearbox(speed, throttle);
    }

    /// <summary>Full pull at rest, none at the top speed.</summary>
    static float Taper(float speed, float top) => Math.Clamp(1f - speed / top, 0f, 1f);

    void Gearbox(float speed, float throttle)
    {
        float kmh = MathF.Abs(speed) * 3.6f;
        SpeedKmh = kmh;
        if (speed < -0.3f)
        {
            Gear = -1;
            EngineRpm = idleRpm + (redlineRpm - idleRpm) * Math.Clamp(kmh / (reverseSpeed * 3.6f), 0f, 1f);
        }
        else if (kmh <= 1f && throttle <= 0.01f)
        {
            Gear = 0;
            EngineRpm = idleRpm;
        }
        else
        {
            int g = 0;
            while (g < gearTops.Length - 1 && kmh > gearTops[g]) g++;
            float low = g == 0 ? 0f : gearTops[g - 1];
            float span = gearTops[g] - low;
            Gear = g + 1;
            EngineRpm = idleRpm + (redlineRpm - idleRpm) * Math.Clamp((kmh - low) / span, 0f, 1f);
        }
        if (engine != null) engine.Pitch = 0.6f + EngineRpm / redlineRpm;
    }
}
