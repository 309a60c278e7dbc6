/*
 * Checks that a CharacterMover goes where its surroundings let it: stopped by walls, corners and
 * other movers, lifted over low steps and gentle slopes, and held to the ground on the way down.
 * Each test builds a small course from PhysicsTestKit boxes in its own TestScene, drives the mover
 * with direct Move calls, mostly through Walk, and compares the end position with the geometry.
 * The scene is not stepped between moves, so the distance asked for is simply the move times the
 * count. The ranges leave a small gap for the distance kept from surfaces.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

public class PhysicsMoverTests
{
    /// <summary>
    /// Move takes a displacement, not a speed: 100 moves of 0.1 ask for 10 m, and an end position
    /// short of that means something blocked the way.
    /// </summary>
    static void Walk(CharacterMover m, Vector3 perMove, int moves)
    {
        for (int i = 0; i < moves; i++) m.Move(perMove);
    }

    [Fact]
    public void Mover_cannot_pass_a_wall_and_slides_along_it()
    {
        using var scene = new TestScene();
        Ground();
        Box("wall", new Vector3(0, 1.5f, 5), new Vector3(20, 3, 1));   // face at z = 4.5
        var m = Mover("walker", Vector3.Zero);
        Walk(m, new Vector3(0, 0, 0.1f), 100);
        var p = m.Transform.Position;
        Assert.InRange(p.Z, 4.0f, 4.11f);   // radius 0.4 from the face
        Assert.Equal(0f, p.Y, 2);
        Assert.True((m.CollisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(m.IsGrounded);

        // Walking diagonally into it keeps the sideways part.
        Walk(m, new Vector3(0.1f, 0, 0.1f), 50);
        // The 50 moves ask for 5 m along x as well, and nearly all of it must survive while z
        // stays at the wall.
        p = m.Transform.Position;
        Assert.InRange(p.Z, 4.0f, 4.11f);
        Assert.InRange(p.X, 4.8f, 5.01f);
    }

    /// <summary>
    /// The mover is made with a step limit of 0.3, so the two heights lie on either side of it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void Mover_climbs_a_low_step_and_stops_at_a_high_one(float stepHeight, bool climbs)
    {
        using var scene = new TestScene();
        Ground();
        Box("kerb", new Vector3(0, stepHeight / 2f, 10), new Vector3(20, stepHeight, 10));   // from z = 5 on
        var m = Mover("walker", Vector3.Zero, step: 0.3f);
        Walk(m, new Vector3(0, 0, 0.1f), 80);
        var p = m.Transform.Position;
        if (climbs)
        {
            Assert.Equal(stepHeight, p.Y, 2);
            // 80 moves of 0.1 ask for 8 m, so climbing the kerb may cost almost no forward travel.
            Assert.InRange(p.Z, 7.9f, 8.01f);
            Assert.True(m.IsGrounded);
        }
        else
        {
            Assert.Equal(0f, p.Y, 2);
            // Stopped by the kerb's face at z = 5, less the radius of 0.4, which gives 4.6.
            Assert.InRange(p.Z, 4.5f, 4.61f);
        }
    }

    [Fact]
    public void Mover_follows_ground_down_a_step_without_gravity_and_floats_off_a_cliff()
    {
        using var scene = new TestScene();
        Box("upper", new Vector3(0, 0.2f - 0.5f, 0), new Vector3(20, 1, 10));     // top 0.2, up to z = 5
        Box("lower", new Vector3(0, -0.5f, 10), new Vector3(20, 1, 10));          // top 0, from z = 5 to 15
        var m = Mover("walker", new Vector3(0, 0.2f, 0));
        Walk(m, new Vector3(0, 0, 0.1f), 80);
        // The moves have no downward part, so the drop from 0.2 to 0 comes from the mover keeping
        // to the ground by itself.
        Assert.Equal(0f, m.Transform.Position.Y, 2);
        Assert.True(m.IsGrounded);
        Walk(m, new Vector3(0, 0, 0.1f), 80);   // off the end at z = 15: nothing below, no gravity
        Assert.InRange(m.Transform.Position.Y, -0.1f, 0.01f);   // at most a slip round the edge
        Assert.False(m.IsGrounded);
        // Both walks together ask for 16 m, so the edge at z = 15 must not hold it back.
        Assert.True(m.Transform.Position.Z > 15.9f);
    }

    [Fact]
    public void Disabled_mover_is_no_collider_and_moves_freely()
    {
        using var scene = new TestScene();
        var m = Mover("walker", Vector3.Zero);
        Assert.True(Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var h));
        Assert.Same(m, h.Collider);
        m.Enabled = false;
        // Neither disabling the mover nor casting the ray is followed by a step or a sync: the
        // collider has to be gone at once.
        Assert.False(Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out _));
        Box("wall", new Vector3(0, 1, 2), new Vector3(4, 2, 1));
        // The wall fills z = 1.5 to 2.5, right across the path, yet the full 5 m must be covered
        // because a disabled mover is not blocked.
        m.Move(new Vector3(0, 0, 5));
        Assert.Equal(5f, m.Transform.Position.Z, 3);
    }

    [Fact]
    public void Mover_reports_velocity_of_its_last_move()
    {
        using var scene = new TestScene();
        Ground();
        var m = Mover("walker", Vector3.Zero);
        scene.Step();
        m.Move(new Vector3(0.1f, 0, 0));
        // The speed is the last displacement divided by the time step, although no step follows
        // the move.
        Assert.Equal(0.1f / Time.Delta, m.Velocity.X, 2);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void Mover_walks_up_slopes_below_its_slope_limit_only(float degrees, bool climbs)
    {
        using var scene = new TestScene();
        Ground();
        // A long slab tilted about x, rising towards +z from z = 3.
        var ramp = Box("ramp", Vector3.Zero, new Vector3(10, 0.5f, 20));
        float a = degrees * MathF.PI / 180f;
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        // Half the slab's length gives the rise and run to its centre, and half its thickness is
        // taken off the height, so the lower end of the top face sits at y = 0, close to z = 3. At
        // 20 degrees the centre is about 3.19 m up.
        ramp.Transform.Position = new Vector3(0, 10f * MathF.Sin(a) - 0.25f * MathF.Cos(a), 3f + 10f * MathF.Cos(a));
        Physics.SyncTransforms();
        var m = Mover("walker", Vector3.Zero);
        Walk(m, new Vector3(0, 0, 0.05f), 160);
        var p = m.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 1.2f, $"only {p.Y} m up");
            // Precision 0 compares whole metres: at z = 8 on the 20 degree ramp the height is 5 *
            // tan(20) = 1.82, which rounds to 2.
            Assert.Equal((p.Z - 3f) * MathF.Tan(a), p.Y, 0);
        }
        else
        {
            // A small rise at the foot of the ramp is allowed, but 8 m of requested travel must
            // not turn into a climb.
            Assert.True(p.Y < 0.35f, $"climbed to {p.Y}");
            Assert.True(p.Z < 3.5f);
        }
    }

    [Fact]
    public void Mover_pressed_into_an_inner_corner_stays_put_and_out_of_both_walls()
    {
        using var scene = new TestScene();
        Ground();
        Box("north", new Vector3(0, 1.5f, 5), new Vector3(20, 3, 1));   // face at z = 4.5
        Box("east", new Vector3(5, 1.5f, 0), new Vector3(1, 3, 20));    // face at x = 4.5
        var m = Mover("walker", Vector3.Zero);
        // This asks for 20 m along both axes, so most moves push into both walls at once. Sliding
        // off one wall must not press the mover through the other, nor lift it.
        Walk(m, new Vector3(0.1f, 0, 0.1f), 200);
        var p = m.Transform.Position;
        Assert.InRange(p.X, 4.0f, 4.11f);
        Assert.InRange(p.Z, 4.0f, 4.11f);
        Assert.Equal(0f, p.Y, 2);
    }

    [Fact]
    public void Movers_block_each_other()
    {
        using var scene = new TestScene();
        Ground();
        var a = Mover("a", Vector3.Zero);
        var b = Mover("b", new Vector3(0, 0, 3));
        Walk(a, new Vector3(0, 0, 0.1f), 50);
        Assert.InRange(a.Transform.Position.Z, 2.1f, 2.23f);   // two radii of 0.4 short of b, within the general test's 2 cm
        // The mover that is walked into is an obstacle and is not pushed.
        Assert.Equal(3f, b.Transform.Position.Z, 3);
    }
}
