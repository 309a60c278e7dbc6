using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// A stealable car's health: bumps cost 1 each, a badly damaged car catches fire, the selected car's
/// health bar follows its health, and play ends when the selected car is wrecked or any car sinks.
/// </summary>
public class Damage_car : Behaviour
{
    /// <summary>Car health; a full bar is 500.</summary>
    public int health;
    public Control? control;
    public Cameras? cameras;
    /// <summary>Bump sound, played on <see cref="damage_audio"/>.</summary>
    public AudioClip? hit;
    public AudioSource? damage_audio;

    bool oneshot;
    RigidBody? body;
    Template? fx_fire;
    Template? Explosion;

    public const int FullHealth = 500;
    /// <summary>Below this the car burns.</summary>
    public const int FireHealth = 200;
    /// <summary>Where the flames sit, from the car's origin in world axes.</summary>
    static readonly Vector3 FireOffset = new(0f, 0f, 2f);

    /// <summary>How far along its own z the middle of the car lies from its origin.</summary>
    public float MiddleZ { get; private set; }

    public override void OnEnable()
    {
        var box = GetComponent<BoxCollider>();
        MiddleZ = box != null ? box.Center.Z : 0f;
        RoadCars.Join(RoadCars.Stealable, this);
    }

    public override void OnDisable() => RoadCars.Leave(RoadCars.Stealable, this);

    public override void OnStart()
    {
        health = FullHealth;
        control = Objects.FindFirst<Control>();
        cameras = GetComponent<Cameras>();
        var gc = Objects.FindFirst<GameController>();
        if (gc != null)
        {
            fx_fire = gc.fx_fire;
            Explosion = gc.Explosion;
        }
    }

    // PERF: per trigger entry; a handful of name comparisons.
    public override void OnTriggerEnter(Collider other)
    {
        string name = other.Owner.Name;
        if (name == "Water")
        {
            health = 0;
            Blast();
            EndPlay();
        }
        Knock(name);
    }

    /// <summary>Solid knocks (walls, lamp posts, other cars) count as the trigger entries do.</summary>
    public override void OnCollisionEnter(Collision c)
    {
        Knock(c.Collider.Owner.Name);
        if (c.Object.CompareTag("barrel")) KnockAside(c.RigidBody);
    }

    /// <summary>Below this speed, metres per second, a car just pushes a loose barrel.</summary>
    public const float KnockAsideSpeed = 1.5f;

    /// <summary>
    /// A loose barrel the car runs into flies off ahead and to the side it was struck on, clear of the
    /// car's path, instead of riding on its bumper until both jam against the next kerb.
    /// </summary>
    void KnockAside(RigidBody? barrel)
    {
        body ??= GetComponent<RigidBody>();
        if (barrel == null || barrel.IsKinematic || body == null) return;
        var v = body.Velocity with { Y = 0f };
        float speed = v.Length();
        if (speed < KnockAsideSpeed) return;
        var ahead = v / speed;
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var off = barrel.Position - RoadCars.Middle(this);
        float side = Vector3.Dot(off, right) < 0f ? -1f : 1f;
        barrel.Velocity = ahead * (speed * 1.2f) + right * (side * (2f + speed * 0.6f)) + new Vector3(0f, 2f, 0f);
        barrel.WakeUp();
    }

    void Knock(string name)
    {
        if (IsHarmless(name)) return;
        health -= 1;
        if (damage_audio != null && hit != null) damage_audio.PlayOneShot(hit);
    }

    /// <summary>Ground, waypoints, spawn volumes, the car detector and bots' sight volumes do not knock the car.</summary>
    static bool IsHarmless(string name) => name switch
    {
        "road" or "Terrain_land" or "point_man" or "point_car" or "res_man" or "res_car" or "Car_detected" or "ai_man" => true,
        _ => false,
    };

    // PERF: every frame of every stealable car; a name comparison and one scale write for the selected car.
    public override void OnFrame()
    {
        if (health < FireHealth && !oneshot)
        {
            if (fx_fire != null) Objects.Instantiate(fx_fire, Transform.Position + FireOffset, Quaternion.Identity, Transform);
            oneshot = true;
        }
        var c = control;
        if (c == null || cameras == null || cameras.name_car != c.name_car) return;
        if (c.life_bar != null) c.life_bar.Transform.LocalScale = new Vector3(health / (float)FullHealth, 0.5f, 1f);
        if (health < 0 && !c.Replay && !c.Quit && (c.end_menu == null || !c.end_menu.ActiveSelf))
        {
            Blast();
            EndPlay();
            Objects.FindFirst<GameController>()?.Replay();
        }
    }

    void Blast()
    {
        if (Explosion != null) Objects.Instantiate(Explosion, Transform.Position, Quaternion.Identity);
    }

    void EndPlay()
    {
        if (control == null) return;
        control.Pause = true;
        Time.Scale = 0f;
        control.end_menu?.SetActive(true);
    }
}
