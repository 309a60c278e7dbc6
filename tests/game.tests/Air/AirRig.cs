/*
 * Builds the small scenes that the helicopter, turret and wreck tests run on. Helicopter and
 * Turret each assemble a body, a gun with a trigger sphere as its firing zone, and a fire point,
 * then hand back the components that tests inspect. Both guns launch projectiles from the Shot
 * template, which adds every ball it makes to the static Shots list. That list outlives a scene,
 * so a test that counts shots must clear it first.
 */
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game.Tests.Air;

/// <summary>Small helicopters, turrets, a stand-in player and waypoints built in code.</summary>
static class AirRig
{
    /// <summary>Projectiles made so far by <see cref="Shot"/>.</summary>
    public static readonly List<SceneObject> Shots = new();

    /// <summary>A weightless ball that records itself, so a test can count and inspect launches.</summary>
    public static Template Shot() => new("test shot", () =>
    {
        // The body runs when the template is instantiated, not when Shot is called, so Shots grows
        // by one for each launch and not for each gun built.
        var o = new SceneObject("test shot");
        var b = o.AddComponent<RigidBody>();
        // Without gravity the ball keeps the velocity the gun gave it, so a test can read the
        // launch direction some frames later.
        b.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        Shots.Add(o);
        return o;
    });

    /// <summary>A body tagged as the player, moved by its transform.</summary>
    public static SceneObject Player(Vector3 at)
    {
        var o = new SceneObject("FPSController") { Tag = "Player" };
        o.Transform.Position = at;
        // Kinematic, so gravity and collisions leave the player where the test puts it, while the
        // body and collider can still set off a gun's trigger zone.
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return o;
    }

    public static SceneObject Waypoint(Vector3 at, float radius = 2f)
    {
        var o = new SceneObject("wp") { Tag = "WP", Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        // A trigger, so the helicopter can fly into the waypoint and report contact without being
        // pushed away.
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A helicopter body with a gun under it; the gun's fire point faces up so shots appear below it.</summary>
    public static helicmove Helicopter(Vector3 at, float gunReach = 10f, bool flying = true)
    {
        // Filled in by the build callback. The return below relies on Objects.Build having run
        // that callback before it comes back.
        helicmove? flight = null;
        Objects.Build(() =>
        {
            var o = new SceneObject("helicopter");
            o.Transform.Position = at;
            var body = o.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.Drag = 0.5f;
            body.FreezeRotation = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 3f);
            flight = o.AddComponent<helicmove>();
            // Set while the object is still being built, so a helicopter made with flying false is
            // grounded from its first frame.
            flight.isActive = flying;
            var gun = new SceneObject("gun", o) { Layer = Layers.IgnoreRaycast };
            gun.AddComponent<RigidBody>().IsKinematic = true;
            var zone = gun.AddComponent<SphereCollider>();
            // The radius is measured from the gun, which sits at the helicopter's own position, so
            // a player about gunReach metres from the hull's centre is at the edge.
            zone.Radius = gunReach;
            zone.IsTrigger = true;
            var fp = new SceneObject("firepoint", gun);
            // The point is 8.5 m above the gun and its forward is turned to face up. A spot 10 m
            // behind it is therefore at 8.5 - 10 = -1.5, which is 1.5 m below the gun and clear of
            // the hull's 0.75 m half height.
            fp.Transform.LocalPosition = new Vector3(0f, 8.5f, 0f);
            fp.Transform.LocalRotation = Quat.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            var fire = gun.AddComponent<helicfire>();
            fire.bulletTemplate = Shot();
            fire.firepoint = fp.Transform;
            return o;
        });
        return flight!;
    }

    /// <summary>A turret: a fixed base, a sweeping head whose kinematic body is the gun's mount, and the gun on the head.</summary>
    public static (RigidBody mount, rotateTurrel sweep, fireturrel gun) Turret(Vector3 at, float reach = 10f, float spin = 0f)
    {
        RigidBody? mount = null;
        rotateTurrel? sweep = null;
        fireturrel? fire = null;
        Objects.Build(() =>
        {
            var o = new SceneObject("turret");
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            var head = new SceneObject("head", o);
            // The head, and with it the gun, sits 1 m above the base, so tests aim at a height of
            // 1 for a turret placed at the origin.
            head.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            mount = head.AddComponent<RigidBody>();
            mount.IsKinematic = true;
            head.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.8f);
            sweep = head.AddComponent<rotateTurrel>();
            sweep.isActive = true;
            var gun = new SceneObject("gun", head) { Layer = Layers.IgnoreRaycast };
            gun.AddComponent<RigidBody>().IsKinematic = true;
            var zone = gun.AddComponent<SphereCollider>();
            zone.Radius = reach;
            zone.IsTrigger = true;
            var fp = new SceneObject("firepoint", gun);
            // The helicopter's arrangement laid flat: the point is 8.5 m behind the gun and faces
            // backwards, so a spot 10 m behind its forward lies 1.5 m in front of the gun, outside
            // the head's box.
            fp.Transform.LocalPosition = new Vector3(0f, 0f, -8.5f);
            fp.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
            fire = gun.AddComponent<fireturrel>();
            fire.bulletTemplate = Shot();
            fire.firepoint = fp.Transform;
            fire.weaponGranade_force = 200f;
            fire.weaponGranade_forceH = 50f;
            // Left at zero by default, in which case the shot leaves without any spin.
            fire.weaponGranade_rotation = spin;
            fire.isActive = true;
            return o;
        });
        return (mount!, sweep!, fire!);
    }
}
