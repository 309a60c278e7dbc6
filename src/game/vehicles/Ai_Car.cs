using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// One traffic car: moved kinematically towards its target, a new waypoint chosen at every waypoint it
/// touches. It keeps a gap to the car ahead in its path, gives way to a car on its right when two hold
/// each other up at a crossing, and pushes on past a car that has not moved for <see cref="Patience"/>
/// seconds, so it never stops for good. It runs over the player on foot, can be shot to a wreck, and
/// leaves when far from the spawner. A police car chases the player while the wanted level is up, siren
/// on and lights flashing: it stands off a player on foot, rams and blocks the player's car, and out of
/// sight follows the roads towards the player.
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
    /// <summary>Metres between bumpers: a car stops at <see cref="StopGap"/> behind another and slows from <see cref="SlowGap"/>.</summary>
    public const float StopGap = 2.5f, SlowGap = 9f;
    /// <summary>
    /// Metres between bumpers at which a police car stops against the player's car it blocks, and over
    /// which it brakes for it.
    /// </summary>
    public const float BlockGap = 0.3f, BlockSlowGap = 1.2f;
    /// <summary>A police car that has blocked the player's car for <see cref="Patience"/> seconds backs off this long, at this share of its pace.</summary>
    public const float BackingSeconds = 1.5f, BackingPace = 0.6f;
    /// <summary>Half the width of the strip ahead that a car counts as its own path (a lane is 3.5 m).</summary>
    public const float PathHalfWidth = 2f;
    /// <summary>Seconds a car waits behind one that does not move before it pushes on past it anyway.</summary>
    public const float Patience = 4f;
    /// <summary>Seconds a car that pushed on ignores the car it passes.</summary>
    public const float PushOnSeconds = 3f;
    /// <summary>Metres ahead of a moving car that its path is kept clear of as if it stood there already.</summary>
    const float CrossingLead = 5f;
    /// <summary>Centre to centre, two cars nose to tail stand this far apart.</summary>
    const float CarLength = 4.4f, HalfLength = CarLength / 2f, HalfWidth = 0.9f;
    /// <summary>A police car ramming the player's car aims where that car will be this many seconds on.</summary>
    public const float LeadSeconds = 0.6f;
    /// <summary>A police car following the roads leaves the point it last saw the player at within this distance.</summary>
    const float ArrivedDistance = 3f;
    const float FlashRate = 7f, FlashWrap = 200f;

    public bool Counted => oneshot;

    /// <summary>The car this one keeps behind or gives way to now; null when its path is clear.</summary>
    public Component? Blocker => blocker;
    /// <summary>
    /// The share of <see cref="speedMove"/> driven in the last step: 1 on a clear road, 0 standing behind a
    /// car, below 0 while a police car backs off the player's car.
    /// </summary>
    public float Pace { get; private set; } = 1f;

    static int nextOrder;
    int order;
    Component? blocker, passing;
    float passingLeft, waited, backingLeft;
    bool roadChase;

    public override void OnEnable() => RoadCars.Join(RoadCars.Traffic, this);

    public override void OnDisable() => RoadCars.Leave(RoadCars.Traffic, this);

    public override void OnStart()
    {
        order = nextOrder++;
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

    bool PlayerDrives => cc && cc!.Driving && cc.car_transform != null;

    // PERF: every physics step of every traffic car; one look-at, one slerp, one move and a pass over the
    // few dozen cars of the streets, no allocation.
    public override void OnPhysicsStep()
    {
        // Beside a player on foot a police car stands; a player's car it rams.
        if (cop && res_Car && !PlayerDrives && Vector3.Distance(res_Car!.Transform.Position, Transform.Position) <= StandDistance) return;
        if (car != null)
        {
            var aim = car.Transform;
            if (Vector3.DistanceSquared(target, aim.Position) > 1e-6f) aim.LookAt(target);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, aim.Rotation, speedRotation);
        }
        Pace = KeepGap(Time.FixedDelta);
        Transform.Position += Transform.Forward * (speedMove * Pace);
    }

    /// <summary>How much of its pace the car may drive this step, from the nearest car in its path ahead.</summary>
    float KeepGap(float dt)
    {
        if (passingLeft > 0f) passingLeft -= dt;
        if (backingLeft > 0f)
        {
            backingLeft -= dt;
            return -BackingPace;
        }
        var me = Transform.Position;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        float len = fwd.Length();
        if (len < 1e-4f) return 1f;
        fwd /= len;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float best = float.PositiveInfinity;
        Component? near = null;

        var traffic = RoadCars.Traffic;
        for (int i = traffic.Count - 1; i >= 0; i--)
        {
            var o = traffic[i];
            if (!o) { traffic.RemoveAt(i); continue; }
            if (o == this || !o.Owner.ActiveInHierarchy) continue;
            var at = o.Transform.Position;
            var along = o.Transform.Forward;
            ConsiderBody(o, at, along, me, fwd, right, ref best, ref near);
            // Where a moving car will be in a moment counts too, so a car crossing ahead is let through
            // before it is in the way.
            if (o.Pace > 0.05f) Consider(o, at + along * (HalfLength + CrossingLead), 0f, me, fwd, right, ref best, ref near);
        }
        // A chasing police car drives right up against the player's car to block it, instead of queuing
        // behind it at a polite distance.
        var rammed = cop && cc && cc!.status > 0 && PlayerDrives ? cc.car_transform : null;
        var parked = RoadCars.Stealable;
        for (int i = parked.Count - 1; i >= 0; i--)
        {
            var d = parked[i];
            if (!d) { parked.RemoveAt(i); continue; }
            if (!d.Owner.ActiveInHierarchy) continue;
            ConsiderBody(d, RoadCars.Middle(d), d.Transform.Forward, me, fwd, right, ref best, ref near);
        }
        bool blocking = rammed != null && near is Damage_car held && held.Transform == rammed;

        blocker = near;
        if (near == null)
        {
            waited = 0f;
            return 1f;
        }
        float pace = blocking
            ? Math.Clamp((best - BlockGap) / BlockSlowGap, 0f, 1f)
            : Math.Clamp((best - StopGap) / (SlowGap - StopGap), 0f, 1f);
        if (pace > 0.05f)
        {
            waited = 0f;
            return pace;
        }
        waited += dt;
        if (waited < Patience) return pace;
        if (blocking)
        {
            // A block that never let go would box the player in for good: back off, then come again.
            backingLeft = BackingSeconds;
            waited = 0f;
            return -BackingPace;
        }
        // Held up too long (a stopped car, a knot at a crossing): drive on past it.
        passing = near;
        passingLeft = PushOnSeconds;
        waited = 0f;
        blocker = null;
        return 1f;
    }

    /// <summary>A car lying across the path counts by its nose and tail as well as its middle.</summary>
    void ConsiderBody(Component other, Vector3 middle, Vector3 along, Vector3 me, Vector3 fwd, Vector3 right, ref float best, ref Component? near)
    {
        // How far the other car reaches towards this one beyond each point, by how it lies.
        float lengthwise = MathF.Abs(Vector3.Dot(along, fwd));
        float across = HalfWidth * MathF.Sqrt(MathF.Max(0f, 1f - lengthwise * lengthwise));
        Consider(other, middle, HalfLength * lengthwise + across, me, fwd, right, ref best, ref near);
        Consider(other, middle + along * HalfLength, across, me, fwd, right, ref best, ref near);
        Consider(other, middle - along * HalfLength, across, me, fwd, right, ref best, ref near);
    }

    /// <summary>Counts one point of another car; <paramref name="extra"/> is how far the car reaches beyond it towards this one.</summary>
    void Consider(Component other, Vector3 at, float extra, Vector3 me, Vector3 fwd, Vector3 right, ref float best, ref Component? near)
    {
        var rel = at - me;
        float z = Vector3.Dot(rel, fwd);
        if (z <= 0f) return;
        float gap = z - HalfLength - extra;
        if (gap > SlowGap || gap >= best) return;
        float x = Vector3.Dot(rel, right);
        if (MathF.Abs(x) > PathHalfWidth) return;
        if (other == passing && passingLeft > 0f) return;
        // Two cars holding each other up: the one with the other on its left goes first.
        if (other is Ai_Car ai && ai.blocker == this && GoesFirst(ai, x)) return;
        best = gap;
        near = other;
    }

    /// <summary>Give way to the right; nose to nose, the older car goes first.</summary>
    bool GoesFirst(Ai_Car other, float x)
    {
        if (x < -0.5f) return true;
        if (x > 0.5f) return false;
        return order < other.order;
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
            if (cc) cc!.aggression = MathX.SaturatingAdd(cc.aggression, 1);
            var pc = PlayerController.Instance;
            pc.mission_Kills = MathX.SaturatingAdd(pc.mission_Kills, 1);
            Objects.Destroy(Owner);
        }
        tt += FlashRate * Time.Delta;
        if (tt > FlashWrap) tt = 0f;
        // The roof lamps flash all the time; their light falls on the street only while the police chase
        // (a point light makes whatever it reaches draw with the per-pixel light loop).
        bool chase = cop && cc && cc!.status > 0;
        if (redLight != null) Flash(redLight, 2f * MathF.Cos(tt) + 2f, chase);
        if (blueLight != null) Flash(blueLight, 2f * MathF.Sin(tt) + 2f, chase);
    }

    static void Flash(Light light, float intensity, bool shines)
    {
        light.Intensity = intensity;
        if (light.Enabled != shines) light.Enabled = shines;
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
        if (!hasSpawner) return;
        if (d >= ChaseDistance)
        {
            // Out of sight it drives on to where it last saw the player, then back onto the roads, where
            // every waypoint sends it the way that nears the player.
            if (!roadChase && Vector3.Distance(target, Transform.Position) < ArrivedDistance) roadChase = OntoRoad();
            return;
        }
        roadChase = false;
        var p = res_Car!.Transform.Position;
        if (PlayerDrives)
        {
            var rb = cc!.car_transform!.Owner.GetComponent<RigidBody>();
            if (rb != null) p += rb.Velocity * LeadSeconds;
        }
        target = new Vector3(p.X, Transform.Position.Y, p.Z);
        if (!oneshot)
        {
            oneshot = true;
            cc!.botnum = MathX.SaturatingAdd(cc.botnum, 1);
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
            if (roadChase && cop && cc && cc!.status > 0 && res_Car) n = Nearest(links.next, res_Car!.Transform.Position) ?? n;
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

    /// <summary>Heads for the nearest road waypoint a few metres off; false when there is none.</summary>
    bool OntoRoad()
    {
        var me = Transform.Position;
        float best = float.PositiveInfinity;
        SceneObject? pick = null;
        foreach (var w in Objects.FindAll<Point_car>())
        {
            float dist = Vector3.Distance(w.Transform.Position, me);
            if (dist < 2f * ArrivedDistance || dist >= best) continue;
            best = dist;
            pick = w.Owner;
        }
        if (pick == null) return false;
        target = target2 = pick.Transform.Position;
        return true;
    }

    static SceneObject? Nearest(SceneObject[] options, Vector3 to)
    {
        SceneObject? pick = null;
        float best = float.PositiveInfinity;
        foreach (var o in options)
        {
            if (!o) continue;
            float d = Vector3.DistanceSquared(o.Transform.Position, to);
            if (d < best)
            {
                best = d;
                pick = o;
            }
        }
        return pick;
    }

    public override void OnDestroy()
    {
        if (cop && oneshot && cc) cc!.botnum -= 1;
    }
}
