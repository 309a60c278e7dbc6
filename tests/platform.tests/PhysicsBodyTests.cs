/*
 * Runs rigid bodies through the physics engine and checks motion, forces, contacts and layers
 * against hand-worked numbers. Tests advance time in two ways: through the scene, which runs
 * frames and behaviours, or through Physics.Simulate, which takes a single 0.02 s step where exact
 * amounts matter. Thrower acts from within the physics step, while ContactLog records the
 * collisions that the tests read afterwards.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// Applies its force in the first physics step only. Steps goes on counting and serves the test
    /// as a clock in physics steps; Body must be set before the first one.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public RigidBody Body = null!;
        public int Steps;
        public override void OnPhysicsStep()
        {
            // One step of force and torque, as a grenade throw does.
            if (Steps++ == 0)
            {
                Body.AddForce(new Vector3(0, 0, 600) + new Vector3(0, 0.5f, 0) * 400);
                Body.AddTorque(new Vector3(3, 0, 2));
            }
        }
    }

    [Fact]
    public void Thrown_body_flies_lands_and_comes_to_rest()
    {
        using var scene = new TestScene();
        Ground();
        var body = DynamicBox("grenade", new Vector3(0, 1, 0), new Vector3(0.3f, 0.3f, 0.3f), mass: 1f);
        var log = body.Owner.AddComponent<ContactLog>();
        var thrower = body.Owner.AddComponent<Thrower>();
        thrower.Body = body;
        // The second call to OnPhysicsStep comes after the step that used the force, so the
        // velocity is there to read. Gravity has taken about 0.2 m/s per step off the upward 4,
        // hence the range below.
        scene.StepUntil(() => thrower.Steps >= 2);
        // 600 N for one 0.02 s step on 1 kg: 12 m/s forward, 4 m/s up.
        Assert.Equal(12f, body.Velocity.Z, 1);
        Assert.InRange(body.Velocity.Y, 3.5f, 4.1f);
        Assert.True(body.AngularVelocity.Length() > 1f);
        float peak = 0f;
        // 400 steps of 0.02 s are 8 s, enough to land and settle. Rising at 4 m/s adds about 0.8 m
        // to the starting height of 1 m, so the peak should be near 1.8.
        scene.StepUntil(() => { peak = MathF.Max(peak, body.Transform.Position.Y); return thrower.Steps > 400; });
        Assert.True(peak > 1.6f, $"peak {peak}");
        var p = body.Transform.Position;
        Assert.True(p.Z > 8f, $"flew {p.Z}");
        Assert.InRange(p.Y, 0.1f, 0.3f);              // resting on the ground, whichever face is down
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(body.AngularVelocity.Length() < 0.1f);
        Assert.True(log.Collisions >= 1);
    }

    [Fact]
    public void Force_modes_change_velocity_by_the_right_amounts()
    {
        using var scene = new TestScene();
        var body = DynamicBox("b", new Vector3(0, 10, 0), Vector3.One, mass: 2f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        // Impulse and VelocityChange show in Velocity at once, without a step: 4 / 2 kg = 2 m/s
        // for the first, and the value itself, whatever the mass, for the second. The two forces
        // after them wait for Simulate.
        body.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, body.Velocity.X, 4);
        body.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.Equal(1f, body.Velocity.Z, 4);
        body.AddForce(new Vector3(100, 0, 0));                       // 100 N over 0.02 s on 2 kg: +1 m/s
        body.AddForce(new Vector3(0, 50, 0), ForceMode.Acceleration); // 50 m/s² over 0.02 s: +1 m/s
        Physics.Simulate(0.02f);
        Assert.Equal(3f, body.Velocity.X, 2);
        Assert.Equal(1f, body.Velocity.Y, 2);
        Physics.Simulate(0.02f);
        Assert.Equal(3f, body.Velocity.X, 2);   // a force lasts one step only
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_until_switched_to_dynamic()
    {
        using var scene = new TestScene();
        Ground();
        var body = DynamicBox("turret", new Vector3(0, 5, 0), Vector3.One, kinematic: true);
        scene.Step(30);
        Assert.Equal(5f, body.Transform.Position.Y, 3);
        body.Transform.Position = new Vector3(2, 6, 0);
        scene.Step(3);
        Assert.Equal(new Vector3(2, 6, 0), body.Position);
        // The ray tests the collider as well as the body: a 1 m cube centred at y = 6 has its top
        // at 6.5, so the shape has followed the transform.
        Assert.True(Physics.Raycast(new Vector3(2, 20, 0), -Vector3.UnitY, out var h));
        Assert.Equal(6.5f, h.Point.Y, 2);

        body.IsKinematic = false;
        scene.StepSeconds(3f);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(2f, body.Transform.Position.X, 1);
    }

    [Fact]
    public void Moving_kinematic_body_pushes_a_dynamic_one()
    {
        using var scene = new TestScene();
        Ground();
        var pusher = DynamicBox("pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2), kinematic: true);
        var crate = DynamicBox("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 5f);
        for (int i = 0; i < 100; i++)
        {
            // 100 steps of 0.04 m carry the pusher 4 m, from -2 to 2. Its front face ends at 2.5,
            // so a crate of half width 0.5 pushed ahead of it must be centred near x = 3.
            pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0, 0));
            Physics.Simulate(0.02f);
        }
        Assert.Equal(2f, pusher.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 2.9f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void Child_colliders_join_the_body_and_a_dropped_body_leaves_them_static()
    {
        using var scene = new TestScene();
        Ground();
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 3, 0);
        var chassis = Box("chassis", new Vector3(0, 3, 0), new Vector3(2, 0.5f, 4), parent: car);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1000f;
        // The chassis collider was made before the body was added to its parent, and it must still
        // attach to that body.
        Assert.Same(body, chassis.Body);
        scene.StepSeconds(2f);
        Assert.InRange(car.Transform.Position.Y, 0.2f, 0.3f);   // chassis half height 0.25
        Objects.Destroy(body);
        scene.Step();
        Assert.Null(chassis.Body);
        // With the body gone the collider must stay in the world as a shape of its own, so a ray
        // from above still hits it.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h));
        Assert.Same(chassis, h.Collider);
    }

    [Fact]
    public void Collision_reports_the_other_side_normal_and_speed_to_both()
    {
        using var scene = new TestScene();
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = DynamicBox("ball", new Vector3(0, 5, 0), Vector3.One);
        var log = ball.Owner.AddComponent<ContactLog>();
        scene.StepSeconds(1.5f);
        // The fall takes just under 1 s, so the box then rests on the ground for about half a
        // second; the count of one shows that lasting contact is not reported as a new collision.
        Assert.Equal(1, log.Collisions);
        Assert.Equal(1, groundLog.Collisions);
        Assert.True(log.LastNormal.Y > 0.9f);        // from the ground towards the ball
        Assert.True(groundLog.LastNormal.Y < -0.9f);
        Assert.InRange(log.LastSpeed, 8f, 10.5f);     // fell 4.5 m: about 9.4 m/s
    }

    [Fact]
    public void Layer_matrix_lets_bodies_fall_through_ignored_layers()
    {
        using var scene = new TestScene();
        Physics.IgnoreLayerCollision(0, 9);
        Ground();
        var ghost = DynamicBox("ghost", new Vector3(0, 2, 0), Vector3.One);
        // The layer is changed after the body has been made, so the ignored pair must hold for the
        // new layer too. Landing would leave the box near y = 0.5, far above the limit of -2.
        ghost.Owner.Layer = 9;
        scene.StepSeconds(2f);
        Assert.True(ghost.Transform.Position.Y < -2f);
    }
}
