/*
 * Runs small physics scenes and checks which enter, stay and exit reports trigger colliders give.
 * A test opens a TestScene, builds boxes with the kit, adds a ContactLog to the objects it
 * watches, steps the scene and then compares the logged counts and names. Movement comes from
 * Slider and MoverWalker, which act inside OnPhysicsStep, so distance travelled depends on physics
 * steps and not on frames. Physics.TriggerPairCount serves as a second check that no pair is left
 * behind.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

public class PhysicsTriggerTests
{
    /// <summary>Moves its object along x by a fixed amount every physics step and counts the steps it overlapped a span.</summary>
    sealed class Slider : Behaviour
    {
        public float StepX = 0.1f;
        public int Steps;
        public override void OnPhysicsStep()
        {
            // The same shift at every step puts the object at start + StepX × Steps, the formula
            // StepsOverlapping uses to predict the stay count.
            Transform.Position += new Vector3(StepX, 0, 0);
            Steps++;
        }
    }

    sealed class MoverWalker : Behaviour
    {
        public CharacterMover Mover = null!;
        public Vector3 PerStep;
        public override void OnPhysicsStep() => Mover.Move(PerStep);
    }

    /// <summary>
    /// Predicts the stay count by arithmetic alone. With start -3.05, 0.1 per step, centre 0 and
    /// halfWidths 1, step 21 (-0.95) is the first inside and step 40 (0.95) the last, which makes
    /// 20. The start position itself is not counted.
    /// </summary>
    static int StepsOverlapping(float start, float perStep, int steps, float centre, float halfWidths)
    {
        int n = 0;
        for (int i = 1; i <= steps; i++)
            if (MathF.Abs(start + perStep * i - centre) < halfWidths) n++;
        return n;
    }

    [Theory]
    [InlineData(true, 1f / 60f)]   // a kinematic body carrying the trigger
    [InlineData(false, 1f / 60f)]  // a trigger with no body, moved by its transform (static against static)
    [InlineData(true, 0.05f)]      // slow frames: two or three physics steps each
    public void Moving_trigger_over_static_triggers_enters_stays_once_per_step_and_exits(bool kinematic, float frameTime)
    {
        using var scene = new TestScene(frameTime: frameTime);
        var logs = new ContactLog[3];
        for (int i = 0; i < 3; i++)
        {
            var pad = Box("pad" + i, new Vector3(i * 4f, 0, 0), new Vector3(1, 1, 1), trigger: true);
            logs[i] = pad.Owner.AddComponent<ContactLog>();
        }
        // The odd 0.05 keeps every position half a step away from touching: the nearest distances
        // to a pad are 0.95 and 1.05, so float rounding cannot change the count.
        var carrier = Box("carrier", new Vector3(-3.05f, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var own = carrier.Owner.AddComponent<ContactLog>();
        if (kinematic) carrier.Owner.AddComponent<RigidBody>().IsKinematic = true;
        var slider = carrier.Owner.AddComponent<Slider>();
        // The carrier clears the last pad at x = 9.05, after 121 steps. A slow frame may run past
        // 150, so the checks below use slider.Steps.
        scene.StepUntil(() => slider.Steps >= 150);

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(1, logs[i].Enter);
            Assert.Equal(1, logs[i].Exit);
            Assert.Equal(StepsOverlapping(-3.05f, 0.1f, slider.Steps, i * 4f, 1f), logs[i].Stay);
        }
        Assert.Equal(3, own.Enter);
        Assert.Equal(3, own.Exit);
        Assert.Equal(new[] { "pad0", "pad1", "pad2" }, own.Entered);
        Assert.Equal(0, Physics.TriggerPairCount);
    }

    [Fact]
    public void Character_mover_entering_a_static_trigger()
    {
        using var scene = new TestScene();
        Ground();
        var zone = Box("zone", new Vector3(0, 1.1f, 5), new Vector3(4, 2, 2), trigger: true);   // clear of the ground, which would enter too
        var zoneLog = zone.Owner.AddComponent<ContactLog>();
        var mover = Mover("walker", new Vector3(0, 0, 0));
        var walkerLog = mover.Owner.AddComponent<ContactLog>();
        var walk = mover.Owner.AddComponent<MoverWalker>();
        walk.Mover = mover;
        walk.PerStep = new Vector3(0, 0, 0.05f);
        int steps = 0;
        // The running sum only demands that a physics step has happened; z > 10 is well past the
        // zone, which ends at z = 6.
        scene.StepUntil(() => (steps += FrameLoop.LastPhysicsSteps) > 0 && mover.Transform.Position.Z > 10f);

        Assert.Equal(1, zoneLog.Enter);
        Assert.Equal(1, zoneLog.Exit);
        Assert.Equal(1, walkerLog.Enter);
        Assert.Equal(1, walkerLog.Exit);
        // Inside while the 0.4 m capsule overlaps the 2 m deep zone: |z - 5| < 1.4, 0.05 m per step.
        Assert.InRange(zoneLog.Stay, 54, 57);
        Assert.Equal(zoneLog.Stay, walkerLog.Stay);
        Assert.Equal(new[] { "walker" }, zoneLog.Entered);
    }

    [Fact]
    public void Destroying_or_hiding_drops_pairs_without_exit()
    {
        using var scene = new TestScene();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.Owner.AddComponent<ContactLog>();
        var a = Box("a", Vector3.Zero, Vector3.One);
        var b = Box("b", new Vector3(1, 0, 0), Vector3.One);
        scene.Step(3);
        Assert.Equal(2, log.Enter);
        // The two boxes overlap each other as well, but neither is a trigger, so only their pairs
        // with the zone count.
        Assert.Equal(2, Physics.TriggerPairCount);

        Objects.Destroy(a.Owner);
        b.Owner.SetActive(false);
        scene.Step(3);
        Assert.Equal(0, log.Exit);
        Assert.Equal(0, Physics.TriggerPairCount);

        b.Owner.SetActive(true);
        scene.Step(2);
        // Coming back while still inside makes a new pair, so the count goes from 2 to 3.
        Assert.Equal(3, log.Enter);
        // Switches off the collider alone and leaves its object active, a third way to drop a pair
        // without an exit.
        b.Enabled = false;
        scene.Step(2);
        Assert.Equal(0, log.Exit);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_rigid_body_reports_to_the_root_as_well()
    {
        using var scene = new TestScene();
        var car = new SceneObject("car");
        var body = car.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var rootLog = car.AddComponent<ContactLog>();
        var detector = Box("detector", new Vector3(0, 0, 2), Vector3.One, trigger: true, parent: car);
        var childLog = detector.Owner.AddComponent<ContactLog>();
        Box("pedestrian", new Vector3(0, 0, 2.5f), Vector3.One);
        scene.Step(2);
        // The root has no collider of its own, so this report can only have come up from the
        // detector.
        Assert.Equal(1, rootLog.Enter);
        Assert.Equal(1, childLog.Enter);
        Assert.Same(car, detector.AttachedObject);
    }

    [Fact]
    public void Ignored_layer_pairs_report_nothing()
    {
        using var scene = new TestScene();
        Physics.IgnoreLayerCollision(8, 9);
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, layer: 8);
        var log = zone.Owner.AddComponent<ContactLog>();
        Box("ghost", Vector3.Zero, Vector3.One, layer: 9);
        // A control on a layer that is not ignored: it shows that the zone does report and that
        // only the 8 and 9 pair is silent.
        Box("solid", Vector3.Zero, Vector3.One, layer: 0);
        scene.Step(2);
        Assert.Equal(new[] { "solid" }, log.Entered);
    }
}
