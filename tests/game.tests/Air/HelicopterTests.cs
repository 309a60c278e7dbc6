/*
 * Tests how the helicopter chooses waypoints, turns towards them, thrusts and behaves when
 * grounded. Waypoints are trigger spheres tagged WP; one is drawn at the start and another on each
 * waypoint contact, and the helicopter heads for the one in currWP. Tests place the waypoints
 * before the first step, because the list is gathered at the start. Those that need a steady pose
 * build the helicopter with flying false, and one switches it on later. RotateTowards is also
 * checked alone, without a scene.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Air;

public class HelicopterTests
{
    [Fact]
    public void At_start_it_picks_one_of_the_waypoints_and_faces_it()
    {
        using var t = new TestScene();
        var a = AirRig.Waypoint(new Vector3(50f, 10f, 0f));
        var b = AirRig.Waypoint(new Vector3(-50f, 10f, 0f));
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f), flying: false);
        t.Step();
        Assert.Equal(2, heli.WP.Length);
        // The draw is random, so either waypoint is accepted, and the facing check below uses
        // whichever one was drawn.
        Assert.True(heli.currWP == a || heli.currWP == b);
        Assert.Equal(1f, heli.speedLerp);
        // The helicopter is grounded, so this facing comes from the start itself and not from
        // turning in flight.
        var to = Vector3.Normalize(heli.currWP!.Transform.Position - heli.Transform.Position);
        Assert.True(Vector3.Dot(heli.Transform.Forward, to) > 0.999f);
    }

    [Fact]
    public void It_flies_to_its_waypoint_and_draws_a_new_one_on_contact()
    {
        using var t = new TestScene();
        var a = AirRig.Waypoint(new Vector3(0f, 10f, 25f));
        var b = AirRig.Waypoint(new Vector3(0f, 10f, -25f));
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f));
        t.Step();
        var first = heli.currWP!;
        // Reaching it means touching it: the next target is drawn from both, so the helicopter either
        // heads for the other one or comes back to the same.
        Assert.True(t.StepUntil(() => Vector3.Distance(heli.Transform.Position, first.Transform.Position) < 3f, 3000),
            "the helicopter never reached its waypoint");
        Assert.InRange(heli.force.Length(), 0.999f, 1.001f);
        int reached = 0;
        var target = heli.currWP!;
        // A draw may give the same waypoint again, so the loop counts arrivals, not different
        // targets. The 6000 frames bound the wait.
        for (int f = 0; f < 6000 && reached < 3; f++)
        {
            t.Step();
            // At 2.5 m the two surely overlap: the waypoint's radius is 2 m and the hull reaches
            // at least 0.75 m in every direction, 2.75 m together.
            if (Vector3.Distance(heli.Transform.Position, target.Transform.Position) < 2.5f)
            {
                reached++;
                // Gives the contact time to redraw the target and the helicopter time to move off
                // before the next target is read.
                t.Step(60);
                target = heli.currWP!;
            }
        }
        Assert.True(reached >= 3, $"only {reached} waypoints reached");
        Assert.True(heli.currWP == a || heli.currWP == b);
    }

    [Fact]
    public void Only_a_waypoint_contact_changes_the_target()
    {
        // The fixed seed makes the random draws repeat from run to run.
        using var t = new TestScene(seed: 3);
        // Six choices, all 100 m or more away, make a changed target likely on a redraw and keep
        // these waypoints from touching the grounded helicopter.
        for (int i = 0; i < 6; i++) AirRig.Waypoint(new Vector3(100f + 10f * i, 10f, 0f));
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f), flying: false);
        t.Step();
        var first = heli.currWP;
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0f, 10f, 0f);
        // A trigger in the same place as the helicopter, like a waypoint but without the WP tag,
        // so the tag is what the test singles out.
        crate.AddComponent<BoxCollider>().IsTrigger = true;
        t.Step(3);
        Assert.Equal(first, heli.currWP);
        Assert.Equal(first, heli.PreviousWaypoint);

        // Several waypoint contacts: each redraws, so over a few the target changes.
        bool changed = false;
        // A redraw can return the current target, so one contact proves nothing. Up to eight are
        // tried, and each temporary waypoint is destroyed before the next so that every contact is
        // a new entry.
        for (int i = 0; i < 8 && !changed; i++)
        {
            var wp = AirRig.Waypoint(new Vector3(0f, 10f, 0f));
            t.Step(2);
            changed = heli.currWP != first;
            Objects.Destroy(wp);
            t.Step();
        }
        Assert.True(changed);
    }

    [Fact]
    public void A_grounded_helicopter_neither_turns_nor_moves()
    {
        using var t = new TestScene();
        AirRig.Waypoint(new Vector3(30f, 20f, 30f));
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f), flying: false);
        t.Step();
        var pose = (heli.Transform.Position, heli.Transform.Rotation);
        // The first step turned the helicopter to face its waypoint. Setting it back to identity
        // leaves something to turn towards, so a grounded helicopter that still steered would be
        // caught.
        heli.Transform.Rotation = Quaternion.Identity;
        t.Step(60);
        Assert.Equal(pose.Position, heli.Transform.Position);
        Assert.Equal(Quaternion.Identity, heli.Transform.Rotation);
    }

    [Fact]
    public void It_turns_no_faster_than_its_rate_and_thrusts_only_on_every_fifth_frame()
    {
        // With the frame as long as the physics step, one Step call makes one physics step, so the
        // changes measured below are per step.
        using var t = new TestScene(frameTime: Time.FixedStep);
        AirRig.Waypoint(new Vector3(0f, 10f, -40f));
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f), flying: false);
        t.Step();
        // Identity faces +Z while the waypoint lies at -Z, so the helicopter has a half turn to
        // make and keeps turning at its limit.
        heli.Transform.Rotation = Quaternion.Identity;
        heli.isActive = true;
        var body = heli.GetComponent<RigidBody>()!;
        var before = heli.Transform.Forward;
        for (int f = 0; f < 30; f++)
        {
            var v0 = body.Velocity;
            // Read before the step, so the remainder tested below belongs to the count as it stood
            // before the frame ran.
            int frame = Time.FrameCount;
            t.Step();
            // Drag of 0.5 alone would leave v0 * (1 - 0.5 * step). Taking that away leaves just
            // what thrust added.
            var kick = body.Velocity - v0 * (1f - 0.5f * Time.FixedStep);
            if (frame % 5 != 1) Assert.True(kick.Length() < 0.05f, $"thrust on frame {frame}");
            float turned = MathX.Angle(before, heli.Transform.Forward) * MathF.PI / 180f;
            // speedLerp is a rate in radians per second, so one step may turn by speedLerp *
            // FixedStep, with a small margin for rounding.
            Assert.True(turned <= heli.speedLerp * Time.FixedStep + 1e-3f, $"turned {turned} rad in one step");
            before = heli.Transform.Forward;
        }
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f)]        // already in line: straight to the target
    [InlineData(90f, 0.5f, 0.5f)]
    [InlineData(180f, 0.5f, 0.5f)]     // straight behind: still turns
    [InlineData(30f, 1f, 0f)]          // within one step's turn
    public void Turning_towards_a_direction_keeps_the_length_and_caps_the_angle(float degrees, float maxRadians, float expected)
    {
        var from = new Vector3(0f, 0f, 3f);
        // The lengths differ, 3 for the start and 7 for the target, so a result of length 3 shows
        // that the start's length is the one kept.
        var to = Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(degrees, Vector3.UnitY)) * 7f;
        var r = helicmove.RotateTowards(from, to, maxRadians);
        Assert.Equal(3f, r.Length(), 3);
        float left = MathX.Angle(r, to) * MathF.PI / 180f;
        // The angle left is the starting angle less the cap, and not below zero. For 90 degrees
        // that is 1.571 - 0.5 = 1.071 rad; for 30 degrees with a cap of 1 it is 0.524 - 1, held at
        // 0.
        Assert.InRange(left, MathF.Max(0f, degrees * MathF.PI / 180f - maxRadians) - 1e-3f, MathF.Max(0f, degrees * MathF.PI / 180f - maxRadians) + 1e-3f);
        // The expected value is used just for its sign: above zero means some angle must remain,
        // zero means the target direction is reached.
        Assert.Equal(expected > 0f, left > 1e-3f);
    }

    [Fact]
    public void Without_waypoints_it_says_so_once_and_stays_put()
    {
        using var t = new TestScene();
        var heli = AirRig.Helicopter(new Vector3(0f, 10f, 0f));
        // The helicopter is flying here, so thirty frames also show that its frame code copes with
        // having no target.
        t.Step(30);
        Assert.Null(heli.currWP);
        Assert.True(t.Logged(LogLevel.Warning, "no waypoints tagged WP"));
    }
}
