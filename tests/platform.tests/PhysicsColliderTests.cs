/*
 * Checks how box colliders follow the objects that carry them: several boxes acting as one
 * collider, scale, a change of parent and a switch from solid to trigger. Each test builds its own
 * TestScene, places objects with the PhysicsTestKit helpers, then casts rays at once or steps the
 * scene and reads a ContactLog. Rays need no step here, but a collider rescaled in place is synced
 * before the ray is cast.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

public class PhysicsColliderTests
{
    [Fact]
    public void Compound_block_is_one_collider_for_rays_and_triggers()
    {
        using var scene = new TestScene();
        var block = new SceneObject("block");
        block.Transform.Position = new Vector3(0, 0, 20);
        var c = block.AddComponent<CompoundBoxCollider>();
        // Centres are relative to the block and sizes are full sizes, so the towers top out at 5 +
        // 5 = 10 m and 10 + 10 = 20 m, and both front faces lie at z = 20 - 2 = 18.
        c.AddBox(new Vector3(-3, 5, 0), new Vector3(4, 10, 4));
        c.AddBox(new Vector3(3, 10, 0), new Vector3(4, 20, 4));
        Assert.True(Physics.Raycast(new Vector3(3, 15, 0), Vector3.UnitZ, out var h));
        Assert.Same(c, h.Collider);
        Assert.Equal(18f, h.Distance, 3);
        Assert.False(Physics.Raycast(new Vector3(-3, 15, 0), Vector3.UnitZ, out _));   // the low tower ends at 10 m
        Assert.Equal(20f, c.Bounds.Max.Y, 3);

        var zone = Box("zone", new Vector3(0, 1, 20), new Vector3(12, 2, 6), trigger: true);
        var log = zone.Owner.AddComponent<ContactLog>();
        scene.Step(2);
        Assert.Equal(new[] { "block" }, log.Entered);   // both towers overlap it: still one pair
    }

    [Fact]
    public void Scale_of_the_object_scales_the_shape()
    {
        using var scene = new TestScene();
        var b = Box("crate", new Vector3(0, 0, 10), Vector3.One);
        b.Transform.LocalScale = new Vector3(1, 1, 4);
        // The unit box is now 4 m deep, so its near face lies at 10 - 2 = 8.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(8f, h.Distance, 3);
    }

    [Fact]
    public void A_static_trigger_moved_under_a_car_joins_its_body_and_reports_to_the_car()
    {
        using var scene = new TestScene();
        Ground();
        var (body, _) = PhysicsWheelTests.Car(new Vector3(0, 0.75f, 0));
        // The log sits on the body's object, not on the detector, so an entry here shows that an
        // attached trigger reports to its body's owner.
        var carLog = body.Owner.AddComponent<ContactLog>();
        var detector = Box("Car_detected", new Vector3(10, 1, 0), new Vector3(3, 2, 5), trigger: true);
        Assert.Null(detector.Body);
        scene.Step(2);
        Assert.Equal(0, carLog.Enter);

        detector.Transform.SetParent(body.Transform, false);
        detector.Transform.LocalPosition = Vector3.Zero;
        // The detector reaches 2.5 m ahead of the car's centre and the pedestrian starts at 1.75
        // m, so they overlap.
        Box("pedestrian", new Vector3(0, 1, 2), new Vector3(0.5f, 1.8f, 0.5f));
        scene.Step(2);
        Assert.Same(body, detector.Body);
        Assert.Same(body.Owner, detector.AttachedObject);
        Assert.Contains("pedestrian", carLog.Entered);
        Assert.DoesNotContain("chassis", carLog.Entered);   // its own car never pairs with it

        detector.Transform.SetParent(null);
        scene.Step(2);
        Assert.Null(detector.Body);
    }

    [Fact]
    public void Turning_a_floor_into_a_trigger_lets_bodies_through()
    {
        using var scene = new TestScene();
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var log = floor.Owner.AddComponent<ContactLog>();
        var crate = DynamicBox("crate", new Vector3(0, 2, 0), Vector3.One);
        scene.StepSeconds(2f);
        // The floor's top is at y = 0, so the 1 m crate rests with its centre at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        floor.IsTrigger = true;
        scene.StepSeconds(1f);
        Assert.True(crate.Transform.Position.Y < -1f);
        Assert.Equal(1, log.Enter);
    }
}
