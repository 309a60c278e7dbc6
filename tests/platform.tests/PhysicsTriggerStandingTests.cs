/*
 * Tests trigger messages where little moves, and the shortcut used to decide overlaps quickly. The
 * first class sets up a zone and a visitor with ContactLog components, changes one of them between
 * counted steps, and compares exact totals. A stay is expected in the step of the enter as well,
 * and none in the step of the exit, so the totals depend on the exact number of steps run. The
 * second class compares the answers of PhysicsWorld.QuickOverlap with Jitter's exact test on
 * random shapes.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

/// <summary>
/// Pairs found only from the side that moved, standing pairs kept without a new test, and static
/// colliders moved or resized in place: the messages must be those a full search every step would give.
/// </summary>
public class PhysicsTriggerStandingTests
{
    const float Step = 0.02f; // one physics step per frame

    public enum Change { Grow, MoveOnto, GrowBySize, GrowParent, GrowSphere, GrowCapsule, GrowCompound }

    static Collider Zone(Change change)
    {
        Collider? c = null;
        Objects.Build(() =>
        {
            var parent = new SceneObject("zone root");
            // In the GrowParent case the collider sits on a child, so the scale can change on an
            // object that has no collider itself. Otherwise both names mean the same object.
            var o = change == Change.GrowParent ? new SceneObject("zone", parent) : parent;
            if (change == Change.GrowParent) o.Name = "zone";
            switch (change)
            {
                case Change.GrowSphere:
                    c = o.AddComponent<SphereCollider>();
                    break;
                case Change.GrowCapsule:
                    var cap = o.AddComponent<CapsuleCollider>();
                    cap.Direction = 0;
                    cap.Height = 1f;
                    c = cap;
                    break;
                case Change.GrowCompound:
                    var cb = o.AddComponent<CompoundBoxCollider>();
                    // The two halves meet at x = 0 and together fill the same unit cube as the
                    // plain box.
                    cb.AddBox(new Vector3(0.25f, 0, 0), new Vector3(0.5f, 1, 1));
                    cb.AddBox(new Vector3(-0.25f, 0, 0), new Vector3(0.5f, 1, 1));
                    c = cb;
                    break;
                default:
                    c = o.AddComponent<BoxCollider>();
                    break;
            }
            c.IsTrigger = true;
            return parent;
        });
        return c!;
    }

    /// <summary>Brings the 1 m zone at the origin over the box at x = 2.5 (on) or back (off).</summary>
    static void Apply(Collider zone, Change change, bool on)
    {
        // The box spans x from 2 to 3 and the zone from -0.5 to 0.5. Five times as long the zone
        // reaches 2.5, and moved to x = 2 it spans 1.5 to 2.5, so both ways overlap the box by
        // half a unit.
        var t = zone.Transform;
        switch (change)
        {
            case Change.MoveOnto: t.Position = on ? new Vector3(2f, 0, 0) : Vector3.Zero; break;
            case Change.GrowBySize: ((BoxCollider)zone).Size = on ? new Vector3(5, 1, 1) : Vector3.One; break;
            // The parent exists only when Zone built the object for GrowParent, so this case must
            // go with the same change there.
            case Change.GrowParent: t.Parent!.LocalScale = on ? new Vector3(5, 1, 1) : Vector3.One; break;
            default: t.LocalScale = on ? new Vector3(5, 1, 1) : Vector3.One; break;
        }
    }

    [Theory]
    [InlineData(Change.Grow)]
    [InlineData(Change.MoveOnto)]
    [InlineData(Change.GrowBySize)]
    [InlineData(Change.GrowParent)]
    [InlineData(Change.GrowSphere)]
    [InlineData(Change.GrowCapsule)]
    [InlineData(Change.GrowCompound)]
    public void A_static_trigger_moved_or_resized_in_place_enters_stays_and_exits(Change change)
    {
        using var scene = new TestScene(frameTime: Step);
        var zone = Zone(change);
        var zoneLog = zone.Owner.AddComponent<ContactLog>();
        var box = Box("box", new Vector3(2.5f, 0, 0), Vector3.One);
        var boxLog = box.Owner.AddComponent<ContactLog>();
        scene.Step(3);
        Assert.Equal(0, zoneLog.Enter);
        // Copied to an array, so a later change to the collider's own collection cannot alter what
        // the last assertion compares with.
        var shapesBefore = zone.shapes.ToArray();
        var bodyBefore = zone.jbody;

        Apply(zone, change, on: true);
        scene.Step(5);
        Assert.Equal(1, zoneLog.Enter);
        // Five steps give five stays, because the step that enters also sends one.
        Assert.Equal(5, zoneLog.Stay);
        Assert.Equal(1, boxLog.Enter);
        Assert.Equal(5, boxLog.Stay);

        Apply(zone, change, on: false);
        scene.Step(3);
        Assert.Equal(1, zoneLog.Exit);
        Assert.Equal(1, boxLog.Exit);
        // Still five: the step that finds the pair gone sends the exit and no stay.
        Assert.Equal(5, zoneLog.Stay);
        Assert.Equal(0, Physics.TriggerPairCount);

        // Resized and moved in place: the same shapes on the same body.
        Assert.Same(bodyBefore, zone.jbody);
        Assert.Equal(shapesBefore, zone.shapes);
    }

    [Fact]
    public void A_static_trigger_turned_by_code_alone_enters_and_exits()
    {
        using var scene = new TestScene(frameTime: Step);
        // Reaches 5 units along x but only 0.25 along z, while the post starts at z = 3.5. A
        // quarter turn swaps the two reaches and brings the bar over the post.
        var bar = Box("bar", Vector3.Zero, new Vector3(10, 0.5f, 0.5f), trigger: true);
        var log = bar.Owner.AddComponent<ContactLog>();
        Box("post", new Vector3(0, 0, 4), Vector3.One);
        scene.Step(2);
        Assert.Equal(0, log.Enter);
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        scene.Step(2);
        Assert.Equal(1, log.Enter);
        Assert.Equal(2, log.Stay);
        // The world bounds must turn with the bar: its length of 10 now lies along z.
        Assert.InRange(bar.Bounds.Size.Z, 9.9f, 10.1f);
        bar.Transform.Rotation = Quaternion.Identity;
        scene.Step(2);
        Assert.Equal(1, log.Exit);
        // A turn and a move in one step land together.
        bar.Transform.Position = new Vector3(20, 0, 0);
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        scene.Step(1);
        bar.Transform.Position = new Vector3(0, 0, 0);
        scene.Step(1);
        // The second enter needs the turn made at x = 20 to outlast the move back, since an
        // unturned bar at the origin misses the post.
        Assert.Equal(2, log.Enter);
    }

    [Fact]
    public void A_pulsing_trigger_keeps_its_shapes_and_its_pair()
    {
        using var scene = new TestScene(frameTime: Step);
        var zone = Box("marker", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.Owner.AddComponent<ContactLog>();
        Box("player", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        scene.Step(1);
        var shape = zone.shapes[0];
        for (int i = 0; i < 60; i++)
        {
            // Thirty steps up reach about 1.03 times the scale and thirty down return it almost to
            // 1, so the small box stays inside throughout.
            zone.Transform.LocalScale *= i < 30 ? 1.001f : 0.999f;
            scene.Step(1);
        }
        Assert.Same(shape, zone.shapes[0]);
        Assert.Equal(1, log.Enter);
        // One stay from the step before the loop and 60 from the loop.
        Assert.Equal(61, log.Stay);
        Assert.Equal(0, log.Exit);
        // The world box follows the scale.
        Assert.InRange(zone.Bounds.Size.X, 2f * 0.99f, 2f * 1.04f);
    }

    [Fact]
    public void Standing_pairs_of_colliders_that_keep_still_stay_once_per_step()
    {
        using var scene = new TestScene(frameTime: Step);
        var a = Box("a", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var aLog = a.Owner.AddComponent<ContactLog>();
        var b = Box("b", new Vector3(1, 0, 0), new Vector3(2, 2, 2), trigger: true);  // a second static trigger
        var bLog = b.Owner.AddComponent<ContactLog>();
        Box("wall", new Vector3(-1, 0, 0), Vector3.One);                              // a static solid
        scene.Step(40);
        // The first trigger overlaps both others, giving two enters and 2 x 40 stays. The second
        // spans x from 0 to 2 and the wall ends at -0.5, so those two never meet.
        Assert.Equal(2, aLog.Enter);
        Assert.Equal(80, aLog.Stay);
        Assert.Equal(1, bLog.Enter);
        Assert.Equal(40, bLog.Stay);
        Assert.Equal(2, Physics.TriggerPairCount);

        // Moved by code, the second trigger still overlaps, then leaves.
        b.Transform.Position = new Vector3(1.5f, 0, 0);
        scene.Step(2);
        // At x = 1.5 it starts at 0.5, still inside the first trigger's edge at 1, so the pair
        // goes on: 40 + 2 stays.
        Assert.Equal(42, bLog.Stay);
        Assert.Equal(0, bLog.Exit);
        b.Transform.Position = new Vector3(3.5f, 0, 0);
        scene.Step(2);
        Assert.Equal(1, bLog.Exit);
        // The pair with the wall stands, so the first trigger hears one exit and not two.
        Assert.Equal(1, aLog.Exit);
        Assert.Equal(new[] { "b" }, aLog.Exited);
    }

    [Fact]
    public void Ignoring_the_layers_of_a_standing_pair_ends_it()
    {
        using var scene = new TestScene(frameTime: Step);
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, layer: 8);
        var log = zone.Owner.AddComponent<ContactLog>();
        Box("post", Vector3.Zero, Vector3.One, layer: 9);
        scene.Step(3);
        Assert.Equal(1, log.Enter);
        // Nothing moves in this test, so the pair has to end and return through the layer setting
        // alone.
        Physics.IgnoreLayerCollision(8, 9);
        scene.Step(2);
        Assert.Equal(1, log.Exit);
        Physics.IgnoreLayerCollision(8, 9, false);
        scene.Step(2);
        Assert.Equal(2, log.Enter);
        // The two layers already collide again, so the reset must neither end the pair nor begin
        // it anew.
        Physics.ResetLayerCollisions();
        scene.Step(2);
        Assert.Equal(2, log.Enter);
        Assert.Equal(1, log.Exit);
    }

    public enum Mover { Kinematic, Dynamic, CharacterMover }

    [Theory]
    [InlineData(Mover.Kinematic)]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.CharacterMover)]
    public void A_moving_side_that_comes_to_rest_in_a_static_trigger_keeps_staying(Mover kind)
    {
        using var scene = new TestScene(frameTime: Step);
        Ground();
        // The underside is at y = 0.1, just above the ground's top at 0, so the ground forms no
        // pair and the single enter expected below belongs to the visitor.
        var zone = Box("zone", new Vector3(0, 1.5f, 0), new Vector3(6, 2.8f, 6), trigger: true);
        var log = zone.Owner.AddComponent<ContactLog>();
        SceneObject visitor;
        switch (kind)
        {
            case Mover.Kinematic:
                visitor = DynamicBox("visitor", new Vector3(-8, 1.5f, 0), Vector3.One, kinematic: true).Owner;
                break;
            case Mover.Dynamic:
                visitor = DynamicBox("visitor", new Vector3(-8, 1.5f, 0), Vector3.One).Owner;
                break;
            default:
                // In a call the name Mover means the builder from the test kit, since the enum of
                // that name cannot be invoked.
                visitor = Mover("visitor", new Vector3(-8, 0.2f, 0)).Owner;
                break;
        }
        var visitorLog = visitor.AddComponent<ContactLog>();
        // Carried into the zone, then left alone there.
        for (int i = 0; i < 40; i++)
        {
            // Each kind covers 0.2 units a step, the dynamic one as 10 units/s x 0.02 s, so 40
            // steps carry it the 8 units from x = -8 to the middle of the zone.
            if (kind == Mover.CharacterMover) visitor.GetComponent<CharacterMover>()!.Move(new Vector3(0.2f, -0.05f, 0));
            else if (kind == Mover.Kinematic) visitor.Transform.Position += new Vector3(0.2f, 0, 0);
            else visitor.GetComponent<RigidBody>()!.Velocity = new Vector3(10f, 0, 0);
            scene.Step(1);
        }
        if (kind == Mover.Dynamic) visitor.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        // Read after the carrying, so the check below needs exactly one stay for each of the 200
        // steps at rest, without relying on the step of entry.
        int staysAtRest = log.Stay;
        Assert.Equal(1, log.Enter);
        scene.Step(200);   // long enough for a dynamic body to fall asleep
        Assert.Equal(staysAtRest + 200, log.Stay);
        Assert.Equal(log.Stay, visitorLog.Stay);
        Assert.Equal(0, log.Exit);

        // Well past the zone's edge at x = 3, so the pair must end for both sides.
        visitor.Transform.Position = new Vector3(12, 1.5f, 0);
        scene.Step(2);
        Assert.Equal(1, log.Exit);
        Assert.Equal(1, visitorLog.Exit);
    }
}

/// <summary>
/// Here the shortcut is called directly, without a scene, for both kinds of volume.
/// </summary>
public class PhysicsQuickOverlapTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_quick_inside_and_outside_answers_agree_with_the_exact_test(bool sphere)
    {
        var rng = new Random(5);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int decided = 0;
        for (int i = 0; i < 3000; i++)
        {
            Jitter2.Collision.Shapes.RigidBodyShape volume = sphere
                ? new Jitter2.Collision.Shapes.SphereShape(R(1f, 20f))
                : new Jitter2.Collision.Shapes.BoxShape(R(1f, 40f), R(1f, 10f), R(1f, 40f));
            var vr = Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
            var vp = new Vector3(R(-5, 5), R(-5, 5), R(-5, 5));
            var size = new Vector3(R(0.2f, 6f), R(0.2f, 6f), R(0.2f, 6f));
            var other = new Jitter2.Collision.Shapes.BoxShape(size.X, size.Y, size.Z);
            // Spread wider than most volumes reach, so the samples include boxes far outside as
            // well as boxes deep inside.
            var op = new Vector3(R(-30, 30), R(-10, 10), R(-30, 30));
            // The same extents as the other shape, which is tested unrotated below, so both tests
            // judge the same box.
            var box = new Jitter2.LinearMath.JBoundingBox(op - size / 2f, op + size / 2f);
            int quick = PhysicsWorld.QuickOverlap(volume, vp, vr, box);
            // A negative answer means undecided and claims nothing. Of the rest, 1 must mean
            // overlap and any other value apart.
            if (quick < 0) continue;
            decided++;
            Jitter2.LinearMath.JQuaternion ra = vr, rb = Jitter2.LinearMath.JQuaternion.Identity;
            Jitter2.LinearMath.JVector pa = vp, pb = op;
            Assert.Equal(Jitter2.Collision.NarrowPhase.Overlap(volume, other, ra, rb, pa, pb), quick == 1);
        }
        // More than half of the 3000 cases must be decided, or a shortcut that kept declining
        // would pass.
        Assert.True(decided > 1500, $"only {decided} decided quickly");
    }
}
