using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

/// <summary>
/// Colliders and bodies that leave the world and come back (hidden, disabled, a pooled tree handed out again)
/// keep their Jitter2 bodies and shapes; they must collide and trigger exactly as fresh ones would.
/// </summary>
public class PhysicsReuseTests
{
    /// <summary>Moves its object along x every physics step.</summary>
    sealed class Slider : Behaviour
    {
        public float StepX = 0.1f;
        public override void OnPhysicsStep() => Transform.Position += new Vector3(StepX, 0, 0);
    }

    sealed class MoverWalker : Behaviour
    {
        public CharacterMover Mover = null!;
        public override void OnPhysicsStep() => Mover.Move(new Vector3(0.08f, 0, 0));
    }

    public enum Return { Fresh, Hidden, ColliderDisabled, BodyDisabled, Pooled }

    sealed class Outcome
    {
        public (int enter, int stay, int exit) Zone, Slider, Walker, Faller;
        public int FallerCollisions;
        public Vector3 FallerRest, SliderEnd, WalkerEnd;
        public int Pairs;
    }

    /// <summary>
    /// A trigger zone that a kinematic slider and a character mover pass through and a dropped box lands in,
    /// on a ground; every one of them first goes out of the world and back <paramref name="cycles"/> times
    /// (with steps between, the zone at another size meanwhile) before anything moves. The messages and
    /// the places they end at must not depend on the cycles.
    /// </summary>
    static Outcome Run(Return how, int cycles, bool poolsGrownAhead = false)
    {
        using var scene = new TestScene();
        if (poolsGrownAhead)
        {
            int before = PhysicsWorld.Current.world.RigidBodies.Count;
            Assert.True(Physics.GrowPoolsAhead());
            Assert.Equal(before, PhysicsWorld.Current.world.RigidBodies.Count);
        }
        Ground();
        // Once the world holds something, growing them ahead would step it too: refused.
        Assert.False(Physics.GrowPoolsAhead());
        var template = new Template("zone", () =>
        {
            var o = new SceneObject("zone");
            o.AddComponent<BoxCollider>().IsTrigger = true;
            o.AddComponent<ContactLog>();
            return o;
        }) { Pooled = true };
        var zoneObject = Objects.Instantiate(template, new Vector3(4, 1.5f, 0), Quaternion.Identity);
        var zone = zoneObject.GetComponent<BoxCollider>()!;
        zone.Size = new Vector3(2, 2, 6);

        var slider = DynamicBox("slider", new Vector3(-4, 1.2f, -2), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        slider.Owner.AddComponent<ContactLog>();
        var walker = Mover("walker", new Vector3(-4, 0, 2));
        walker.Owner.AddComponent<ContactLog>();
        var faller = DynamicBox("faller", new Vector3(4, 3, 0), new Vector3(0.6f, 0.6f, 0.6f), kinematic: true);
        faller.Owner.AddComponent<ContactLog>();
        scene.Step(3);

        for (int i = 0; i < cycles; i++)
        {
            // A size of its own while it is out, clear of everything, as a pooled tree's may be.
            zone.Size = new Vector3(1, 1, 1);
            switch (how)
            {
                case Return.Hidden:
                    zone.Owner.SetActive(false);
                    slider.Owner.SetActive(false);
                    walker.Owner.SetActive(false);
                    faller.Owner.SetActive(false);
                    scene.Step(2);
                    zone.Owner.SetActive(true);
                    slider.Owner.SetActive(true);
                    walker.Owner.SetActive(true);
                    faller.Owner.SetActive(true);
                    break;
                case Return.ColliderDisabled:
                    zone.Enabled = walker.Enabled = false;
                    faller.Owner.GetComponent<BoxCollider>()!.Enabled = false;
                    slider.Owner.GetComponent<BoxCollider>()!.Enabled = false;
                    scene.Step(2);
                    zone.Enabled = walker.Enabled = true;
                    faller.Owner.GetComponent<BoxCollider>()!.Enabled = true;
                    slider.Owner.GetComponent<BoxCollider>()!.Enabled = true;
                    break;
                case Return.BodyDisabled:
                    // The boxes stand static while their bodies are off, then join them again.
                    zone.Enabled = false;
                    slider.Enabled = faller.Enabled = false;
                    scene.Step(2);
                    zone.Enabled = true;
                    slider.Enabled = faller.Enabled = true;
                    break;
                case Return.Pooled:
                    Objects.Destroy(zoneObject);
                    scene.Step(2);
                    var again = Objects.Instantiate(template, new Vector3(4, 1.5f, 0), Quaternion.Identity);
                    Assert.Same(zoneObject, again);
                    zone = again.GetComponent<BoxCollider>()!;
                    break;
            }
            scene.Step(3);
        }
        zone.Size = new Vector3(2, 2, 6);
        scene.Step(2);
        foreach (var log in new[] { zone.Owner, slider.Owner, walker.Owner, faller.Owner })
            Assert.Equal((0, 0, 0, 0), (log.GetComponent<ContactLog>()!.Enter, log.GetComponent<ContactLog>()!.Stay, log.GetComponent<ContactLog>()!.Exit, log.GetComponent<ContactLog>()!.Collisions));
        // The faller drops into the zone and lands on the ground; the slider and the walker pass through it.
        faller.IsKinematic = false;
        slider.Owner.AddComponent<Slider>();
        walker.Owner.AddComponent<MoverWalker>().Mover = walker;
        scene.Step(150);

        static (int, int, int) Counts(SceneObject o)
        {
            var l = o.GetComponent<ContactLog>()!;
            return (l.Enter, l.Stay, l.Exit);
        }
        return new Outcome
        {
            Zone = Counts(zone.Owner), Slider = Counts(slider.Owner), Walker = Counts(walker.Owner), Faller = Counts(faller.Owner),
            FallerCollisions = faller.Owner.GetComponent<ContactLog>()!.Collisions,
            FallerRest = faller.Transform.Position, SliderEnd = slider.Transform.Position, WalkerEnd = walker.Transform.Position,
            Pairs = Physics.TriggerPairCount,
        };
    }

    [Fact]
    public void A_scene_whose_physics_pools_were_grown_ahead_collides_and_triggers_as_one_without()
    {
        var plain = Run(Return.Fresh, 0);
        var grown = Run(Return.Fresh, 0, poolsGrownAhead: true);
        Assert.Equal((plain.Zone, plain.Slider, plain.Walker, plain.Faller), (grown.Zone, grown.Slider, grown.Walker, grown.Faller));
        Assert.Equal((plain.FallerCollisions, plain.Pairs), (grown.FallerCollisions, grown.Pairs));
        Assert.True(Vector3.Distance(plain.FallerRest, grown.FallerRest) < 0.01f, $"{plain.FallerRest} against {grown.FallerRest}");
        Assert.True(Vector3.Distance(plain.SliderEnd, grown.SliderEnd) < 1e-4f, $"{plain.SliderEnd} against {grown.SliderEnd}");
        Assert.True(Vector3.Distance(plain.WalkerEnd, grown.WalkerEnd) < 1e-4f, $"{plain.WalkerEnd} against {grown.WalkerEnd}");
    }

    [Theory]
    [InlineData(Return.Hidden, 1)]
    [InlineData(Return.Hidden, 7)]
    [InlineData(Return.ColliderDisabled, 5)]
    [InlineData(Return.BodyDisabled, 5)]
    [InlineData(Return.Pooled, 6)]
    public void Coming_back_any_number_of_times_collides_and_triggers_as_a_fresh_collider(Return how, int cycles)
    {
        var fresh = Run(Return.Fresh, 0);
        // The scene itself: the zone hears the three come in and two leave; the faller lands inside it.
        Assert.Equal(3, fresh.Zone.enter);
        Assert.Equal(2, fresh.Zone.exit);
        Assert.True(fresh.Slider.stay > 5 && fresh.Walker.stay > 5, $"{fresh.Slider} {fresh.Walker}");
        Assert.True(fresh.FallerCollisions >= 1);

        var back = Run(how, cycles);
        Assert.Equal(fresh.Zone, back.Zone);
        Assert.Equal(fresh.Slider, back.Slider);
        Assert.Equal(fresh.Walker, back.Walker);
        Assert.Equal(fresh.Faller, back.Faller);
        Assert.Equal(fresh.FallerCollisions, back.FallerCollisions);
        Assert.Equal(fresh.Pairs, back.Pairs);
        Assert.True(Vector3.Distance(fresh.FallerRest, back.FallerRest) < 0.01f, $"{fresh.FallerRest} against {back.FallerRest}");
        Assert.True(Vector3.Distance(fresh.SliderEnd, back.SliderEnd) < 1e-4f, $"{fresh.SliderEnd} against {back.SliderEnd}");
        Assert.True(Vector3.Distance(fresh.WalkerEnd, back.WalkerEnd) < 1e-4f, $"{fresh.WalkerEnd} against {back.WalkerEnd}");
    }

    [Fact]
    public void A_returning_collider_keeps_its_jitter_body_and_shapes_and_takes_a_changed_size()
    {
        using var scene = new TestScene();
        var probe = Box("probe", new Vector3(0, 0, 0), Vector3.One);
        scene.Step(1);
        var body = probe.jbody;
        var shape = probe.shapes[0];
        for (int i = 0; i < 4; i++)
        {
            probe.Owner.SetActive(false);
            scene.Step(1);
            probe.Size = new Vector3(1 + i, 1, 1);
            probe.Owner.SetActive(true);
            scene.Step(1);
        }
        Assert.Same(body, probe.jbody);
        Assert.Same(shape, probe.shapes[0]);
        Assert.Equal(4f, probe.Bounds.Size.X, 3);
        Assert.True(Physics.Raycast(new Vector3(-1.9f, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(probe, hit.Collider);

        // Destroyed for good, the parked body leaves Jitter2's world.
        var world = PhysicsWorld.Current.world;
        int before = world.RigidBodies.Count;
        Objects.Destroy(probe.Owner);
        scene.Step(1);
        Assert.Equal(before - 1, world.RigidBodies.Count);
        Assert.False(body!.IsValid);
    }

    [Fact]
    public void A_returning_body_carries_no_speed_contacts_or_sleep_from_before()
    {
        using var scene = new TestScene();
        Ground();
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 2f);
        scene.Step(120);
        var jb = box.jbody!;
        Assert.False(jb.IsActive);                    // resting on the ground, asleep
        Assert.NotEmpty(jb.Contacts);

        // Out of the world at rest, back in the air: it must wake and fall, touching nothing.
        box.Owner.SetActive(false);
        box.Transform.Position = new Vector3(10, 20, 0);
        scene.Step(1);
        box.Owner.SetActive(true);
        Assert.Same(jb, box.jbody);
        scene.Step(3);
        Assert.True(jb.IsActive);
        Assert.Empty(jb.Contacts);
        Assert.True(box.Velocity.Y < -0.1f, $"{box.Velocity}");
        Assert.True(box.Transform.Position.Y < 20f);

        // Taken out while flying fast and spinning, and put back kinematic then dynamic: only what the body
        // stored when it left comes back, once; a kinematic one stands still.
        box.UseGravity = false;
        box.Velocity = new Vector3(5, 0, 0);
        box.AngularVelocity = new Vector3(0, 3, 0);
        scene.Step(3);
        box.Owner.SetActive(false);
        scene.Step(3);
        // Parked, its Jitter2 body is out of the step: asleep and still, whatever it was doing.
        Assert.False(jb.IsActive);
        Assert.Equal(Vector3.Zero, (Vector3)jb.Velocity);
        Assert.Equal(Vector3.Zero, (Vector3)jb.AngularVelocity);
        box.IsKinematic = true;
        box.Owner.SetActive(true);
        var p = box.Transform.Position;
        scene.Step(5);
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.True(Vector3.Distance(p, box.Transform.Position) < 1e-5f);
        box.Owner.SetActive(false);
        box.IsKinematic = false;
        box.Velocity = new Vector3(0, 0, 2);
        box.AngularVelocity = Vector3.Zero;
        box.Owner.SetActive(true);
        Assert.Same(jb, box.jbody);
        scene.Step(3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), box.Velocity) < 0.05f, $"{box.Velocity}");
        Assert.True(box.AngularVelocity.Length() < 0.01f, $"{box.AngularVelocity}");
    }

    static SceneObject Cart()
    {
        // A body with a turned, offset child box and a trigger of its own, as a car with its parts.
        var o = new SceneObject("cart");
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 3f;
        o.AddComponent<SphereCollider>().IsTrigger = true;
        o.AddComponent<ContactLog>();
        var part = new SceneObject("part", o);
        part.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        part.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.5f, 0.8f);
        return o;
    }

    [Fact]
    public void A_reserved_tree_makes_its_physics_when_reserved_and_its_first_hand_out_lands_as_a_fresh_build()
    {
        (Vector3 pos, Quaternion rot, int collisions, int enters) Drop(bool reserved)
        {
            using var scene = new TestScene();
            Ground();
            Box("post", new Vector3(3, 0.5f, 0), Vector3.One);
            var template = new Template("cart", Cart) { Pooled = true };
            SceneObject o;
            if (reserved)
            {
                var jw = PhysicsWorld.Current.world;
                int proxies = jw.DynamicTree.Proxies.Count;
                Assert.True(Objects.Reserve(template, 2));
                // The parked bodies were given room for their shapes and keep none of the boxes that made it.
                Assert.Equal(proxies, jw.DynamicTree.Proxies.Count);
                scene.Step(3);
                int bodies = PhysicsWorld.BodiesMade, shapes = PhysicsWorld.ShapesMade;
                o = Objects.Instantiate(template, new Vector3(2.5f, 2, 0), Quaternion.Identity);
                Assert.Equal((bodies, shapes), (PhysicsWorld.BodiesMade, PhysicsWorld.ShapesMade));
                var jb = o.GetComponent<RigidBody>()!.jbody!;
                Assert.Equal(2, jb.Shapes.Count);
                Assert.Equal(proxies + 2, jw.DynamicTree.Proxies.Count);
            }
            else
            {
                scene.Step(3);
                o = Objects.Instantiate(new Template("cart", Cart), new Vector3(2.5f, 2, 0), Quaternion.Identity);
            }
            scene.Step(120);
            var log = o.GetComponent<ContactLog>()!;
            return (o.Transform.Position, o.Transform.Rotation, log.Collisions, log.Enter);
        }
        var fresh = Drop(reserved: false);
        var first = Drop(reserved: true);
        // It falls onto the post's edge and the ground; its trigger hears both.
        Assert.True(fresh.collisions >= 1 && fresh.enters == 2, $"{fresh}");
        Assert.Equal((fresh.collisions, fresh.enters), (first.collisions, first.enters));
        Assert.True(Vector3.Distance(fresh.pos, first.pos) < 0.01f, $"{fresh.pos} against {first.pos}");
        Assert.True(MathF.Abs(Quaternion.Dot(fresh.rot, first.rot)) > 0.9999f, $"{fresh.rot} against {first.rot}");
    }
}
