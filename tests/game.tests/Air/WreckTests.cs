/*
 * Tests how AirWreck breaks a helicopter or a turret once the health of the Player on the same
 * object runs out. A test adds both components to a rig from AirRig, gives the wreck its explosion
 * and body, lowers the health and steps the scene so that the wreck can notice. The explosion
 * template counts how often it is made, which shows that a target breaks a single time.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Air;

public class WreckTests
{
    /// <summary>
    /// Static, so it carries over from one test to the next, and each test sets it to zero before
    /// using Boom.
    /// </summary>
    static int booms;

    static Template Boom() => new("boom", () =>
    {
        booms++;
        return new SceneObject("boom");
    });

    static PlayerController Pc()
    {
        var o = new SceneObject("GameController");
        return o.AddComponent<PlayerController>();
    }

    [Fact]
    public void A_helicopter_shot_down_breaks_once_falls_and_stops_flying_and_firing()
    {
        using var t = new TestScene();
        booms = 0;
        AirRig.Waypoint(new Vector3(0f, 10f, 40f));
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f));
        var holder = heli.Owner.AddComponent<Player>();
        holder.isBot = true;
        var wreck = heli.Owner.AddComponent<AirWreck>();
        wreck.explosion = Boom();
        wreck.body = heli.GetComponent<RigidBody>();
        var hull = heli.GetComponent<BoxCollider>()!;
        // Starts as a trigger so that the test can see the wreck turn the hull solid.
        hull.IsTrigger = true;
        wreck.hull = hull;
        t.Step(5);
        Assert.Equal(100, holder.health);
        holder.health -= 150;
        t.Step(3);
        // The first hit took health from 100 to -50 and this one takes it to -100. Damage to
        // something already wrecked must not set off a second explosion.
        holder.health -= 50;
        t.Step(3);
        Assert.True(wreck.Wrecked);
        Assert.Equal(1, booms);
        Assert.False(heli.isActive);
        Assert.False(hull.IsTrigger);
        var gun = heli.Owner.GetComponentInChildren<helicfire>()!;
        Assert.False(gun.canFire);
        Assert.False(heli.Owner.GetComponentInChildren<rotateHelic>() is { Enabled: true });
        float y = heli.Transform.Position.Y;
        t.Step(30);
        Assert.True(heli.Transform.Position.Y < y - 1f, "the wreck falls");
        // Waits half a second past the removal delay, then checks that the whole helicopter is
        // gone.
        t.StepSeconds(wreck.removeAfter + 0.5f);
        Assert.False(heli.Owner.IsAlive);
        Assert.Equal(1, booms);
    }

    [Fact]
    public void A_broken_turret_lets_its_mount_go_so_the_gun_falls_silent()
    {
        using var t = new TestScene();
        booms = 0;
        AirRig.Shots.Clear();
        var (mount, sweep, gun) = AirRig.Turret(Vector3.Zero);
        var holder = mount.Owner.AddComponent<Player>();
        holder.isBot = true;
        var wreck = mount.Owner.AddComponent<AirWreck>();
        wreck.explosion = Boom();
        // The mount is what the wreck releases. Once it is no longer kinematic the gun can't fire,
        // so nothing here switches the gun off directly.
        wreck.body = mount;
        t.Step(2);
        holder.health = 0;
        t.Step(2);
        Assert.False(mount.IsKinematic);
        Assert.False(gun.canFire);
        // The turret is already broken, so a direct call to Break must leave the count at one.
        wreck.Break();
        Assert.Equal(1, booms);
        // 4 m from the gun and inside its 10 m zone, where a working turret would fire.
        AirRig.Player(new Vector3(0f, 1f, 4f));
        t.Step(60);
        Assert.Empty(AirRig.Shots);
    }
}
