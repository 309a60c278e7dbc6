using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// One traffic car: moved kinematically towards its target, a new waypoint chosen at every waypoint it
/// touches. It runs over the player on foot, can be shot to a wreck, and leaves when far from the
/// spawner. A police car chases the player while the wanted level is up, siren on and lights flashing.
/// </summary>
public class Ai_Car : Behaviour
{
    /// <summary>The spawner; its position stands for the player's in the chase, slow-down and removal rules.</summary>
    public Res_Car? res_Car;
    /// <summary>Forward move per physics step, in metres; a player's hit speeds the car up.</summary>
    public float speedMove = 0.2f;
    /// <summary>Share of the turn towards the target made per physics step.</summary>
    public float speedRotation = 0.1f;
    /// <summary>Child aimed at the target each step; the body turns after it.</summary>
    public SceneObject? car;
    /// <summary>Where the car drives to.</summary>
    public Vector3 target;
    /// <summary>The last waypoint chosen on the road; a police car goes back to it when the chase ends.</summary>
    public Vector3 target2;
    /// <summary>Car health, lowered by shots and blasts.</summary>
    public int health = 150;
    /// <summary>Police car.</summary>
    public bool cop;
    /// <summary>Siren.</summary>
    public AudioSource? migalka_sound;
    public SceneObject? migalka_red, migalka_blue;
    /// <summary>The car screen: wanted level, driving flag, chase count and offences.</summary>
    public Control? cc;
    /// <summary>Phase of the flashing lights.</summary>
    public float tt;

    float lifeDistance = 90f;
    bool oneshot;
    bool wrecked;
    Template? Explosion;
    Light? redLight, blueLight;

    public const int StartHealth = 150;
    public const float CruiseMove = 0.2f, CruiseRotation = 0.1f;
    public const float CloseMove = 0.05f, CloseRotation = 0.05f;
    /// <summary>A police car sees the player within this distance and chases.</summary>
    public const float ChaseDistance = 30f;
    /// <summary>A chasing police car creeps within this distance and stands within <see cref="StandDistance"/>.</summary>
    public const float CloseDistance = 8f, StandDistance = 9f;
    public const int RunOverDamage = 100, KnockDamage = 3;
    const float FlashRate = 7f, FlashWrap = 200f;

    public bool Counted => oneshot;

    public override void OnStart()
    {
        cc = Objects.FindFirst<Control>();
        health = StartHealth;
        speedRotation = CruiseRotation;
        speedMove = CruiseMove;
        lifeDistance = 90f;
        // A police car cruising before it has touched a waypoint keeps to the road it was put on.
        if (target2 == Vector3.Zero) target2 = target;
        Face(target);
        var gc = Objects.FindFirst<GameController>();
        if (gc != null) Explosion = gc.Explosion;
        redLight = migalka_red != null ? migalka_red.GetComponent<Light>() : null;
        blueLight = migalka_blue != null ? migalka_blue.GetComponent<Light>() : null;
    }

    void Face(Vector3 at)
    {
        if (Vector3.DistanceSquared(at, Transform.Position) > 1e-6f) Transform.LookAt(at);
    }

    // PERF: every physics step of every traffic car; one look-at, one slerp, one move.
    public override void OnPhysicsStep()
    {
        if (cop && res_Car && Vector3.Distance(res_Car!.Transform.Position, Transform.Position) <= StandDistance) return;
        if (car != null)
        {
            var aim = car.Transform;
            if (Vector3.DistanceSquared(target, aim.Position) > 1e-6f) aim.LookAt(target);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, aim.Rotation, speedRotation);
        }
        Transform.Position += Transform.Forward * speedMove;
    }

    // PERF: every frame of every traffic car; distances and two light writes.
    public override void OnFrame()
    {
        bool hasSpawner = res_Car;
        float d = hasSpawner ? Vector3.Distance(res_Car!.Transform.Position, Transform.Position) : 0f;
        if (cop) Police(d, hasSpawner);
        if (d > lifeDistance) Objects.Destroy(Owner);
        if (health < 0 && !wrecked)
        {
            wrecked = true;
            if (Explosion != null) Objects.Instantiate(Explosion, Transform.Position, Quaternion.Identity);
            if (cc) cc!.aggression += 1;
            PlayerController.Instance.mission_Kills += 1;
            Objects.Destroy(Owner);
        }
        tt += FlashRate * Time.Delta;
        if (tt > FlashWrap) tt = 0f;
        if (redLight != null) redLight.Intensity = 2f * MathF.Cos(tt) + 2f;
        if (blueLight != null) blueLight.Intensity = 2f * MathF.Sin(tt) + 2f;
    }

    void Police(float d, bool hasSpawner)
    {
        int status = cc ? cc!.status : 0;
        if (status <= 0)
        {
            target = target2;
            if (migalka_sound != null && migalka_sound.IsPlaying) migalka_sound.Stop();
            speedMove = CruiseMove;
            speedRotation = CruiseRotation;
            return;
        }
        if (!hasSpawner || d >= ChaseDistance) return;
        var p = res_Car!.Transform.Position;
        target = new Vector3(p.X, Transform.Position.Y, p.Z);
        if (!oneshot)
        {
            oneshot = true;
            cc!.botnum += 1;
        }
        if (migalka_sound != null && !migalka_sound.IsPlaying) migalka_sound.Play();
        if (d < CloseDistance)
        {
            speedMove = CloseMove;
            speedRotation = CloseRotation;
        }
        else
        {
            speedMove = CruiseMove;
            speedRotation = CruiseRotation;
        }
    }

    // PERF: per trigger entry; a few name comparisons.
    public override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        string name = o.Name;
        if (name == "point_car")
        {
            var links = o.GetComponent<Point_car>();
            if (links == null || links.next.Length == 0) return;
            var n = links.next[Rand.Range(0, links.next.Length)];
            if (!n) return;
            target = target2 = n.Transform.Position;
        }
        else if (name == "collider") health -= KnockDamage;
        else if (name == "FPSController" && !(cc && cc!.Driving))
        {
            var player = o.GetComponent<Player>();
            if (player) player!.health -= RunOverDamage;
        }
    }

    public override void OnDestroy()
    {
        if (cop && oneshot && cc) cc!.botnum -= 1;
    }
}
