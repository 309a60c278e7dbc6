/*
 * Drives a four-wheeled test car over flat ground and checks its suspension, motor, brakes,
 * steering and stability. Car builds the object and hands back its body and wheels; the tests then
 * set torque, brake and steer values on the wheels, step the scene for some seconds and read the
 * body's position, speed and tilt. Wheel indices matter throughout: 0 and 1 are the front pair, 2
 * and 3 the rear pair. The driving tests let the car settle before they apply torque.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Platform.Tests.PhysicsTestKit;

namespace Blocktown.Platform.Tests;

public class PhysicsWheelTests
{
    /// <summary>
    /// The body and wheels are filled in by the delegate given to Objects.Build, so the return
    /// relies on Build having run it before it comes back.
    /// </summary>
    internal static (RigidBody body, Wheel[] wheels) Car(Vector3 at, float mass = 1000f)
    {
        RigidBody? body = null;
        var wheels = new Wheel[4];
        Objects.Build(() =>
        {
            var car = new SceneObject("car");
            car.Transform.Position = at;
            var chassis = new SceneObject("chassis", car);
            chassis.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.4f, 4f);
            int i = 0;
            // Front axle first, and left before right on each axle: index 0 is front left, 1 front
            // right, 2 rear left, 3 rear right.
            foreach (var z in new[] { 1.4f, -1.4f })
                foreach (var x in new[] { -0.8f, 0.8f })
                {
                    var w = new SceneObject("wheel" + i, car);
                    w.Transform.LocalPosition = new Vector3(x, -0.1f, z);
                    wheels[i++] = w.AddComponent<Wheel>();
                }
            body = car.AddComponent<RigidBody>();
            body.Mass = mass;
            return car;
        });
        return (body!, wheels);
    }

    [Fact]
    public void Wheels_hold_the_car_at_rest_on_its_suspension()
    {
        using var scene = new TestScene();
        Ground();
        var (body, wheels) = Car(new Vector3(0, 1.2f, 0));
        scene.StepSeconds(4f);
        // Each spring carries a quarter of the weight: 1000 × 9.81 / 4 / 35000 ≈ 0.07 m of its 0.3 m travel.
        var p = body.Transform.Position;
        // Adds up from the ground: a wheel radius of about 0.4, plus 0.3 - 0.07 of spring still
        // extended, plus 0.1 for the wheel mounts below the car's origin, gives about 0.73.
        Assert.InRange(p.Y, 0.70f, 0.76f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Transform.Rotation).Y > 0.999f);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.InRange(hit.Force, 2000f, 2900f);
            w.GetWorldPose(out var wp, out _);
            Assert.InRange(wp.Y, 0.38f, 0.42f);   // wheel centre one radius above the ground
        }
        // The chassis is 0.4 high, so its underside is at least 0.5 up when the check on p.Y
        // holds; the ray ends at 0.46.
        Assert.False(Physics.Raycast(new Vector3(0, 0.01f, 0), Vector3.UnitY, out _, 0.45f));  // chassis clear of the ground
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_and_brakes_stop_it()
    {
        using var scene = new TestScene();
        Ground(400f);
        var (body, wheels) = Car(new Vector3(0, 0.75f, 0));
        scene.StepSeconds(1f);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 500f;
        scene.StepSeconds(4f);
        var p = body.Transform.Position;
        Assert.True(p.Z > 10f, $"only {p.Z} m");
        Assert.InRange(p.X, -0.5f, 0.5f);
        // A front wheel gets no torque, so it turns only because the ground rolls it.
        Assert.True(wheels[0].Rpm > 50f);
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Transform.Rotation).Y > 0.99f);

        // Torque stays set from step to step, so it must be cleared or the motor would work
        // against the brakes.
        foreach (var w in wheels) { w.MotorTorque = 0f; w.BrakeTorque = 3000f; }
        scene.StepSeconds(4f);
        Assert.True(body.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void Positive_steer_turns_right()
    {
        using var scene = new TestScene();
        Ground(400f);
        var (body, wheels) = Car(new Vector3(0, 0.75f, 0));
        scene.StepSeconds(1f);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 400f;
        wheels[0].SteerAngle = wheels[1].SteerAngle = 20f;
        scene.StepSeconds(3f);
        Assert.True(body.Transform.Position.X > 1f);
        // Yaw grows from +Z towards +X. A left turn would read as a negative angle or one above
        // 180, and both fall outside the range.
        Assert.InRange(body.Transform.EulerAngles.Y, 10f, 180f);
    }

    [Fact]
    public void Fast_car_in_a_hard_turn_stays_on_its_wheels()
    {
        using var scene = new TestScene();
        Ground(1000f);
        var (body, wheels) = Car(new Vector3(0, 0.75f, 0));
        scene.StepSeconds(0.5f);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 1500f;
        scene.StepSeconds(6f);
        float speed = body.Velocity.Length();
        Assert.True(speed > 15f, $"{speed} m/s");
        wheels[0].SteerAngle = wheels[1].SteerAngle = 25f;
        float lowestUp = 1f;
        scene.StepUntil(() =>
        {
            // Keeps the worst tilt of the whole turn, since a car that rolled over and landed
            // upright would pass a check made only at the end. An up value of 0.8 is a lean of
            // about 37 degrees.
            lowestUp = MathF.Min(lowestUp, Vector3.Transform(Vector3.UnitY, body.Transform.Rotation).Y);
            return Time.SinceStart > 10f;
        });
        Assert.True(lowestUp > 0.8f, $"tipped to {lowestUp}");
        Assert.False(float.IsNaN(body.Transform.Position.X));
        Assert.InRange(body.Transform.Position.Y, 0.5f, 1.2f);
    }
}

public class PhysicsWheelHeadingTests
{
    /// <summary>
    /// Driven with the steering centred, the car keeps its heading: the order the wheels come in (here
    /// both ways round) pulls it to neither side.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_driven_straight_keeps_its_heading(bool reversedWheelOrder)
    {
        using var scene = new TestScene();
        Ground(2000f);
        var (body, wheels) = PhysicsWheelTests.Car(new Vector3(0, 0.75f, -900f));
        // Switches the wheels off and on from last to first to turn their order round. The array
        // keeps its own order, so 2 and 3 are still the driven rear pair.
        if (reversedWheelOrder)
            foreach (var w in wheels.Reverse()) { w.Enabled = false; w.Enabled = true; }
        scene.StepSeconds(1f);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 600f;
        scene.StepSeconds(20f);
        var forward = Vector3.Transform(Vector3.UnitZ, body.Transform.Rotation);
        // Degrees away from +Z, positive towards +X. The sideways limit below is the tighter one:
        // a steady 0.2 degrees over 300 m would already drift about 1 m.
        float heading = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        Assert.True(body.Transform.Position.Z > -600f, $"only reached {body.Transform.Position.Z}");
        Assert.InRange(heading, -0.2f, 0.2f);
        Assert.InRange(body.Transform.Position.X, -0.3f, 0.3f);
    }
}
