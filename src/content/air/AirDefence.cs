using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Content.Props;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Air;

/// <summary>
/// Puts the air danger into a level scene: flight waypoints over the street crossings at the height of
/// the roofs, one helicopter that starts down the street ahead of the player and patrols between them, and two
/// gun turrets at the district's far corners. Each drops or launches a small shell that hurts the player
/// a little per hit; shots and grenades bring them down.
/// </summary>
public static class AirDefence
{
    /// <summary>
    /// Flight height over the ground: over most roofs but low enough to be seen from the street. The hull
    /// only turns solid when it is brought down, so the odd taller tower does not snag the flight.
    /// </summary>
    public const float FlightHeight = 24f;
    /// <summary>A waypoint counts as reached this close, metres.</summary>
    public const float WaypointRadius = 4f;
    const int MaxWaypoints = 9;
    /// <summary>Reach of the helicopter's gun: down to the street from the flight height, and a little round.</summary>
    public const float HelicopterGunReach = 46f;
    /// <summary>Reach of a turret's gun.</summary>
    public const float TurretReach = 24f;
    /// <summary>Turrets stand no nearer the start than this, so the opening of a level is quiet.</summary>
    public const float TurretMinDistance = 60f;
    const float CornerInset = 7f;
    const int Turrets = 2;

    // The shells: a hit next to the player takes at most 40 of the player's 2000.
    const float ShellReach = 4f, ShellEnergy = 40f;

    static Template? heliShell, turretShell;

    public static Template HelicopterShell => heliShell ??= Shell("Helicopter shell", new Color32(60, 62, 58));
    public static Template TurretShell => turretShell ??= Shell("Turret shell", new Color32(120, 96, 40));

    /// <summary>Call after the player exists.</summary>
    public static void Build(CityPlan plan)
    {
        var root = new SceneObject("Air");
        var spawn = plan.PlayerSpawn.Position;

        var crossings = Crossings(plan, FlightHeight);
        // The helicopter starts over the crossing most nearly ahead of the start, well down the street, so
        // the player sees it come.
        var ahead = Quat.Rotate(Quat.Euler(0f, plan.PlayerSpawn.Yaw, 0f), Vector3.UnitZ);
        Vector3 start = spawn;
        float best = float.NegativeInfinity;
        for (int i = 0; i < crossings.Count; i++)
        {
            var at = crossings[i];
            var wp = new SceneObject("WP" + i, root) { Tag = "WP", Layer = Layers.IgnoreRaycast };
            wp.Transform.Position = at;
            var zone = wp.AddComponent<SphereCollider>();
            zone.Radius = WaypointRadius;
            zone.IsTrigger = true;
            var flat = new Vector3(at.X - spawn.X, 0f, at.Z - spawn.Z);
            float d = flat.Length();
            if (d < TurretMinDistance) continue;
            float score = Vector3.Dot(flat / d, ahead);
            if (score > best)
            {
                best = score;
                start = at;
            }
        }
        if (crossings.Count > 0)
        {
            if (best == float.NegativeInfinity) start = crossings[0];
            Helicopter(root, start);
        }

        foreach (var p in TurretSpots(plan)) Turret(root, p, spawn);
    }

    /// <summary>Street crossings spread over the district, at flight height.</summary>
    static List<Vector3> Crossings(CityPlan plan, float height)
    {
        var xs = new List<float>();
        var zs = new List<float>();
        foreach (var s in plan.Streets)
        {
            if (s.Axis == StreetAxis.AlongZ) xs.Add(s.Center);
            else zs.Add(s.Center);
        }
        var all = new List<Vector3>();
        foreach (var x in xs)
            foreach (var z in zs)
                all.Add(new Vector3(x, plan.GroundHeight(x, z) + height, z));
        if (all.Count <= MaxWaypoints) return all;
        // An even spread, every n-th crossing.
        var some = new List<Vector3>();
        float step = all.Count / (float)MaxWaypoints;
        for (int i = 0; i < MaxWaypoints; i++) some.Add(all[(int)(i * step)]);
        return some;
    }

    /// <summary>The district's corners that stand on open ground, farthest from the start first.</summary>
    static List<Vector3> TurretSpots(CityPlan plan)
    {
        var spawn = plan.PlayerSpawn.Position;
        var b = plan.Bounds.Inset(CornerInset);
        var corners = new[]
        {
            new Vector2(b.MinX, b.MinZ), new Vector2(b.MaxX, b.MinZ),
            new Vector2(b.MinX, b.MaxZ), new Vector2(b.MaxX, b.MaxZ),
        };
        var open = new List<Vector3>();
        foreach (var c in corners)
        {
            var p = new Vector3(c.X, plan.GroundHeight(c.X, c.Y), c.Y);
            if (plan.BuildingAt(p.X, p.Z) != null || plan.TrunkAt(p.X, p.Z)) continue;
            if (Vector3.Distance(p, spawn) < TurretMinDistance) continue;
            open.Add(p);
        }
        open.Sort((a, c) => Vector3.DistanceSquared(c, spawn).CompareTo(Vector3.DistanceSquared(a, spawn)));
        if (open.Count > Turrets) open.RemoveRange(Turrets, open.Count - Turrets);
        return open;
    }

    static Template Shell(string name, Color32 paint) => new(name, () =>
    {
        var o = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.Drag = 0.1f;
        o.AddComponent<SphereCollider>().Radius = 0.15f;
        var g = o.AddComponent<WGranade>();
        g.delay = 5f;
        g.radius = ShellReach;
        g.energy = ShellEnergy;
        g.isBullet = true;
        g.byPlayer = false;
        g.postEffect = Effects.Explosion;
        g.explSnd = Explosives.GrenadeSound;
        Looks.AddBox(o, "shell", Vector3.Zero, new Vector3(0.22f, 0.22f, 0.4f), paint);
        Looks.AddBox(o, "tip", new Vector3(0f, 0f, 0.23f), new Vector3(0.14f, 0.14f, 0.08f), new Color32(200, 60, 30));
        return o;
    }) { Pooled = true };

    /// <summary>A low-poly helicopter: cabin, tail, skids, a spinning main rotor and tail rotor, a gun underneath.</summary>
    public static helicmove Helicopter(SceneObject root, Vector3 at)
    {
        var o = new SceneObject("Helicopter", root) { Tag = "barrel" };
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        // Weightless, so the small impulses of its flight carry it; the drag keeps it to about 15 m/s.
        body.Mass = 0.5f;
        body.UseGravity = false;
        body.Drag = 0.4f;
        body.AngularDrag = 2f;
        body.FreezeRotation = true;
        var shape = o.AddComponent<BoxCollider>();
        shape.Size = new Vector3(2.2f, 2f, 7f);
        shape.Center = new Vector3(0f, 0f, -1f);
        shape.IsTrigger = true;
        // The health holder first: the wreck reads it at start.
        o.AddComponent<Player>().isBot = true;
        var wreck = o.AddComponent<AirWreck>();
        wreck.explosion = Effects.Explosion;
        wreck.body = body;
        wreck.hull = shape;
        o.AddComponent<helicmove>().isActive = true;

        var hull = new Color32(58, 70, 52);
        var dark = new Color32(34, 36, 38);
        Looks.AddBox(o, "cabin", new Vector3(0f, 0f, 0.6f), new Vector3(2.2f, 1.8f, 3.6f), hull);
        Looks.AddBox(o, "nose", new Vector3(0f, -0.2f, 2.8f), new Vector3(1.8f, 1.2f, 0.9f), hull);
        Looks.AddBox(o, "windscreen", new Vector3(0f, 0.25f, 2.55f), new Vector3(1.9f, 0.7f, 0.9f), new Color32(120, 170, 200));
        Looks.AddBox(o, "engine", new Vector3(0f, 1.1f, 0.2f), new Vector3(1.2f, 0.5f, 2f), dark);
        Looks.AddBox(o, "tail boom", new Vector3(0f, 0.3f, -3.4f), new Vector3(0.5f, 0.5f, 5f), hull);
        Looks.AddBox(o, "tail fin", new Vector3(0f, 1f, -5.7f), new Vector3(0.15f, 1.6f, 0.9f), hull);
        Looks.AddBox(o, "stabiliser", new Vector3(0f, 0.4f, -5.2f), new Vector3(1.8f, 0.1f, 0.5f), hull);
        Looks.AddBox(o, "skid left", new Vector3(-0.95f, -1.35f, 0.6f), new Vector3(0.12f, 0.12f, 3.6f), dark);
        Looks.AddBox(o, "skid right", new Vector3(0.95f, -1.35f, 0.6f), new Vector3(0.12f, 0.12f, 3.6f), dark);
        Looks.AddBox(o, "strut front left", new Vector3(-0.85f, -1.1f, 1.5f), new Vector3(0.08f, 0.5f, 0.08f), dark);
        Looks.AddBox(o, "strut front right", new Vector3(0.85f, -1.1f, 1.5f), new Vector3(0.08f, 0.5f, 0.08f), dark);
        Looks.AddBox(o, "strut back left", new Vector3(-0.85f, -1.1f, -0.3f), new Vector3(0.08f, 0.5f, 0.08f), dark);
        Looks.AddBox(o, "strut back right", new Vector3(0.85f, -1.1f, -0.3f), new Vector3(0.08f, 0.5f, 0.08f), dark);

        var rotor = new SceneObject("main rotor", o);
        rotor.Transform.LocalPosition = new Vector3(0f, 1.55f, 0.3f);
        rotor.AddComponent<rotateHelic>();
        Looks.AddBox(rotor, "mast", new Vector3(0f, -0.1f, 0f), new Vector3(0.2f, 0.3f, 0.2f), dark);
        Looks.AddBox(rotor, "blade a", Vector3.Zero, new Vector3(9f, 0.06f, 0.35f), dark);
        Looks.AddBox(rotor, "blade b", Vector3.Zero, new Vector3(0.35f, 0.06f, 9f), dark);

        // The tail rotor spins about its own up, which faces sideways.
        var tail = new SceneObject("tail rotor", o);
        tail.Transform.LocalPosition = new Vector3(0.2f, 1.1f, -5.8f);
        tail.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        tail.AddComponent<rotateHelic>();
        Looks.AddBox(tail, "blade a", Vector3.Zero, new Vector3(1.6f, 0.05f, 0.18f), dark);
        Looks.AddBox(tail, "blade b", Vector3.Zero, new Vector3(0.18f, 0.05f, 1.6f), dark);

        var gun = new SceneObject("gun", o) { Layer = Layers.IgnoreRaycast };
        gun.Transform.LocalPosition = new Vector3(0f, -1.2f, 2.2f);
        gun.AddComponent<RigidBody>().IsKinematic = true;
        var reach = gun.AddComponent<SphereCollider>();
        reach.Radius = HelicopterGunReach;
        reach.IsTrigger = true;
        Looks.AddBox(gun, "gun pod", Vector3.Zero, new Vector3(0.35f, 0.35f, 1.2f), dark);
        // Facing up: the shell appears 10 m against that, just under the gun.
        var fp = new SceneObject("firepoint", gun);
        fp.Transform.LocalPosition = new Vector3(0f, 8.2f, 0f);
        fp.Transform.LocalRotation = Quat.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var fire = gun.AddComponent<helicfire>();
        fire.bulletTemplate = HelicopterShell;
        fire.firepoint = fp.Transform;
        return o.GetComponent<helicmove>()!;
    }

    /// <summary>A gun turret on a concrete block: the head sweeps, the gun on it swings to the player and fires.</summary>
    public static fireturrel Turret(SceneObject root, Vector3 at, Vector3 facing)
    {
        var o = new SceneObject("Turret", root);
        o.Transform.Position = at;
        var look = facing - at;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-4f) o.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(look));
        var concrete = new Color32(150, 148, 140);
        var steel = new Color32(70, 78, 84);
        Looks.AddBox(o, "block", new Vector3(0f, 0.6f, 0f), new Vector3(1.6f, 1.2f, 1.6f), concrete);
        Looks.AddBox(o, "stripe", new Vector3(0f, 1.0f, 0f), new Vector3(1.62f, 0.12f, 1.62f), new Color32(220, 180, 30));

        var head = new SceneObject("head", o) { Tag = "barrel" };
        head.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var body = head.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 40f;
        // One box over the block and the head, so shots at either hurt the turret.
        var shape = head.AddComponent<BoxCollider>();
        shape.Size = new Vector3(1.6f, 2.1f, 1.6f);
        shape.Center = new Vector3(0f, -0.45f, 0f);
        head.AddComponent<Player>().isBot = true;
        var wreck = head.AddComponent<AirWreck>();
        wreck.explosion = Effects.Explosion;
        wreck.body = body;
        wreck.remove = o;
        head.AddComponent<rotateTurrel>().isActive = true;
        Looks.AddBox(head, "turntable", new Vector3(0f, 0f, 0f), new Vector3(1.2f, 0.3f, 1.2f), steel);
        Looks.AddBox(head, "housing", new Vector3(0f, 0.35f, 0f), new Vector3(0.9f, 0.5f, 1f), steel);

        var gun = new SceneObject("gun", head) { Layer = Layers.IgnoreRaycast };
        gun.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.3f);
        gun.AddComponent<RigidBody>().IsKinematic = true;
        var reach = gun.AddComponent<SphereCollider>();
        reach.Radius = TurretReach;
        reach.IsTrigger = true;
        Looks.AddBox(gun, "barrel", new Vector3(0f, 0f, 0.7f), new Vector3(0.18f, 0.18f, 1.4f), new Color32(40, 42, 44));
        Looks.AddBox(gun, "muzzle", new Vector3(0f, 0f, 1.45f), new Vector3(0.26f, 0.26f, 0.12f), new Color32(30, 30, 30));
        // Facing back along the barrel: the shell appears 10 m against that, just past the muzzle.
        var fp = new SceneObject("firepoint", gun);
        fp.Transform.LocalPosition = new Vector3(0f, 0f, -8.3f);
        fp.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        var fire = gun.AddComponent<fireturrel>();
        fire.bulletTemplate = TurretShell;
        fire.firepoint = fp.Transform;
        // About 25 m/s along the line and 4 m/s up from one step's push on a 1 kg shell.
        fire.weaponGranade_force = 1250f;
        fire.weaponGranade_forceH = 400f;
        fire.weaponGranade_rotation = 2f;
        fire.isActive = true;
        return fire;
    }
}
