using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The drive script of a race car the player drives. The car's <see cref="WheelScript"/> wheels read
/// the keys and this script's values themselves; this script measures the speed, works the handbrake
/// key, and keeps the gear and engine speed for the rev counter and the engine sound. The nitro
/// (<see cref="CarControlNitro"/>) writes <see cref="maxMotorTorque"/>.
/// </summary>
public class CarControleScript : Behaviour, IRevCounter
{
    /// <summary>Speed along the car's nose, km/h; negative while reversing, 0 within a hair of rest.</summary>
    public float currentSpeed;
    /// <summary>No more drive from this speed on, km/h.</summary>
    public float topSpeed = 150f;
    /// <summary>No more drive backwards from this speed on, km/h.</summary>
    public float maxReverseSpeed = 30f;
    /// <summary>Newton-metres at each driven wheel at full throttle.</summary>
    public float maxMotorTorque = 1200f;
    /// <summary>Body speed, m/s, from which the steering is at its narrowest.</summary>
    public float lowestSteerSpeed = 30f;
    /// <summary>Steering lock at rest and at <see cref="lowestSteerSpeed"/>, degrees.</summary>
    public float lowSpeedSteerAngle = 30f;
    public float highSpeedSteerAngle = 6f;
    /// <summary>Brake on the wheels while the pedal is released: the car coasts to a stop.</summary>
    public float decelerationBrakeTorque = 150f;
    /// <summary>Brake of the handbrake.</summary>
    public float maxBrakeTorque = 4000f;
    /// <summary>The handbrake is pulled (the handbrake key, or the race holding the car on the grid).</summary>
    public bool handbrake;
    /// <summary>While set the handbrake stays pulled whatever the keys say.</summary>
    public bool held;
    /// <summary>The action whose keys pull the handbrake (<see cref="HandbrakeKeys"/>).</summary>
    public string handbrakeAction = HandbrakeKeys.Action;

    /// <summary>The rear lamps, and how they look off and while braking.</summary>
    public SceneObject? backLight;
    public Material? idleLightMaterial;
    public Material? brakeLightMaterial;

    /// <summary>Upper road speed of each forward gear, km/h.</summary>
    public float[] gearTops = { 35f, 65f, 95f, 125f, 160f };
    public float idleRpm = 800f;
    public float redlineRpm = 6500f;
    /// <summary>The looping engine sound, its pitch following the engine speed.</summary>
    public AudioSource? engine;

    /// <summary>Speeds nearer rest than this, km/h, read as standing still.</summary>
    const float RestBand = 0.2f;

    RigidBody? body;

    public int Gear { get; private set; }
    public float EngineRpm { get; private set; }
    public float SpeedKmh => MathF.Abs(currentSpeed);

    public RigidBody? Body => body;

    public override void OnStart()
    {
        body = GetComponent<RigidBody>();
        EngineRpm = idleRpm;
        if (engine != null && !engine.IsPlaying) engine.Play();
    }

    public override void OnDisable() => engine?.Stop();

    // PERF: every physics step; a dot product and the gearbox, no allocation.
    public override void OnPhysicsStep()
    {
        if (body == null) return;
        float v = Vector3.Dot(body.Velocity, Transform.Forward) * 3.6f;
        currentSpeed = MathF.Abs(v) < RestBand ? 0f : v;
        handbrake = held || HandbrakeKeys.Held(handbrakeAction);
        Gearbox();
    }

    void Gearbox()
    {
        float kmh = SpeedKmh;
        float throttle = Input.GetAxis("Vertical");
        if (currentSpeed < 0f)
        {
            Gear = -1;
            EngineRpm = idleRpm + (redlineRpm - idleRpm) * Math.Clamp(kmh / MathF.Max(1f, maxReverseSpeed), 0f, 1f);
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
            Gear = g + 1;
            EngineRpm = idleRpm + (redlineRpm - idleRpm) * Math.Clamp((kmh - low) / (gearTops[g] - low), 0f, 1f);
        }
        if (engine != null) engine.Pitch = 0.6f + EngineRpm / redlineRpm;
    }
}
