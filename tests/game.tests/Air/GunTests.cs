/*
 * Tests when the helicopter and turret guns fire, how long they reload and where their shots go.
 * AirRig builds the guns and a player that is moved by setting its position, and the scene is
 * stepped so that trigger contacts and frame counts advance. Shots are counted in two ways: by the
 * "Fire" lines in the scene's log and by the balls in AirRig.Shots. That list is static, so each
 * test clears it before building anything.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Air;

public class GunTests
{
    static int Fired(TestScene t)
    {
        int n = 0;
        // The text must match exactly, so the "CanFire" line written at the end of a reload is not
        // counted as a shot.
        foreach (var (l, text) in t.Logs)
            if (l == LogLevel.Info && text == "Fire") n++;
        return n;
    }

    /// <summary>
    /// World position of the gun that Build makes: the turret's head is 1 m above its base at the
    /// origin, and the helicopter hangs at 10 m. Keep this in step with Build.
    /// </summary>
    static Vector3 GunAt(bool turret) => turret ? new Vector3(0f, 1f, 0f) : new Vector3(0f, 10f, 0f);

    static void Build(bool turret, float reach = 10f)
    {
        if (turret) AirRig.Turret(Vector3.Zero, reach);
        else AirRig.Helicopter(new Vector3(0f, 10f, 0f), reach, flying: false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_stays_inside_is_shot_once_and_only_a_new_entry_after_the_reload_fires_again(bool turret)
    {
        using var t = new TestScene();
        AirRig.Shots.Clear();
        Build(turret);
        // At 30 m the player is well outside the 10 m zone, so these first steps must stay silent.
        var player = AirRig.Player(GunAt(turret) + new Vector3(0f, 0f, 30f));
        t.Step(3);
        Assert.Equal(0, Fired(t));

        // Ready from the start: the first entry fires at once.
        player.Transform.Position = GunAt(turret) + new Vector3(0f, -1f, 5f);
        t.Step(3);
        Assert.Equal(1, Fired(t));

        // Out and back in well before 40 frames have passed since the shot: still reloading.
        player.Transform.Position = GunAt(turret) + new Vector3(0f, 0f, 30f);
        t.Step(3);
        player.Transform.Position = GunAt(turret) + new Vector3(0f, -1f, 5f);
        t.Step(3);
        Assert.Equal(1, Fired(t));

        // Staying in past the reload is no new entry.
        t.Step(120);
        Assert.Equal(1, Fired(t));

        // The gun has been ready for a long time here, so what brings the second shot is leaving
        // the zone and entering it again.
        player.Transform.Position = GunAt(turret) + new Vector3(0f, 0f, 30f);
        t.Step(3);
        player.Transform.Position = GunAt(turret) + new Vector3(0f, -1f, 5f);
        t.Step(3);
        Assert.Equal(2, Fired(t));
        Assert.Equal(2, AirRig.Shots.Count);
    }

    [Fact]
    public void The_reload_counts_exactly_forty_frames()
    {
        using var t = new TestScene();
        AirRig.Shots.Clear();
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f), flying: false);
        var gun = heli.Owner.GetComponentInChildren<helicfire>()!;
        t.Step();
        Assert.True(gun.canFire);
        // Placed 1 m below and 5 m ahead of the gun, about 5.1 m away, so the player is inside the
        // 10 m zone as soon as contacts are checked.
        AirRig.Player(new Vector3(0f, 9f, 5f));
        Assert.True(t.StepUntil(() => !gun.canFire, 10));
        int frames = 0;
        // The limit of 100 turns a gun that does not reload into a failed range check instead of
        // an endless loop.
        while (!gun.canFire && frames < 100)
        {
            t.Step();
            frames++;
        }
        // The shot's own frame counts one, so the gun is ready on the 40th frame after the shot.
        Assert.InRange(frames, 39, 40);
        Assert.True(t.Logged(LogLevel.Info, "CanFire"));
    }

    [Fact]
    public void A_player_outside_the_volume_is_never_shot()
    {
        using var t = new TestScene();
        AirRig.Shots.Clear();
        AirRig.Turret(Vector3.Zero, reach: 10f);
        AirRig.Helicopter(new Vector3(40f, 10f, 0f), 10f, flying: false);
        // Midway between the two guns: 20 m from the turret and about 22 m from the helicopter,
        // against a reach of 10 m for both.
        var player = AirRig.Player(new Vector3(20f, 1f, 0f));
        t.Step(200);
        Assert.Equal(0, Fired(t));
        Assert.Empty(AirRig.Shots);
    }

    [Fact]
    public void The_helicopter_throws_its_shot_from_below_itself_towards_the_player()
    {
        using var t = new TestScene();
        AirRig.Shots.Clear();
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f), 12f, flying: false);
        var gun = heli.Owner.GetComponentInChildren<helicfire>()!;
        // The player is 8 m below and 6 m ahead, exactly 10 m from the gun. The reach of 12 passed
        // above puts it clearly inside instead of on the edge.
        AirRig.Player(new Vector3(0f, 2f, 6f));
        Assert.True(t.StepUntil(() => AirRig.Shots.Count == 1, 10));
        var shot = AirRig.Shots[0];
        // The fire point sits 8.5 m above the gun facing up; 10 m against its forward is 1.5 m below.
        Assert.InRange(shot.Transform.Position.Y, 8f, 9f);
        // The gun's force field holds a direction of unit length, and the strength of the throw
        // shows up in the speed of the ball.
        Assert.InRange(gun.force.Length(), 0.999f, 1.001f);
        var v = shot.GetComponent<RigidBody>()!.Velocity;
        Assert.InRange(v.Length(), 10f, 50f);
        // A dot product above 0.99 between unit vectors means the ball flies within about 8
        // degrees of the aimed direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), gun.force) > 0.99f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, true)]
    public void The_turret_swings_to_the_player_and_spins_its_shot_only_with_a_rotation_strength(float rotation, bool spins)
    {
        using var t = new TestScene();
        AirRig.Shots.Clear();
        var (_, _, gun) = AirRig.Turret(Vector3.Zero, 10f, rotation);
        // Level with the gun and straight along X, so facing the player means a forward close to
        // UnitX. The unturned gun faces along Z and would give a dot product near 0.
        AirRig.Player(new Vector3(6f, 1f, 0f));
        Assert.True(t.StepUntil(() => AirRig.Shots.Count == 1, 10));
        // The gun now faces the player, and the shot appears between them.
        Assert.True(Vector3.Dot(gun.Transform.Forward, Vector3.UnitX) > 0.95f);
        Assert.True(AirRig.Shots[0].Transform.Position.X > 0.5f);
        t.Step(2);
        var body = AirRig.Shots[0].GetComponent<RigidBody>()!;
        // The small threshold stands in for zero, so rounding in the physics does not count as
        // spin.
        Assert.Equal(spins, body.AngularVelocity.Length() > 1e-4f);
        Assert.True(body.Velocity.X > 0f, "the shot flies towards the player");
    }
}
