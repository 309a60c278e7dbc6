/*
 * Drives the stolen car through simulated keys and checks gears, steering, the parking brake and
 * the rev counter. InCar puts the player in the seat, the tests hold or release keys while
 * stepping the scene, and the driver, body or gauge is then read. Keys stay down until they are
 * released, so each test lets go of what it pressed.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Vehicles;

public class CarDriveTests
{
    static SimulatedInput Keys => Input.Simulated;

    /// <summary>
    /// button_ugon acts on the selected car, so the player has to stand beside it first. A second
    /// press of the same button, used by the tests below, gets the player out again.
    /// </summary>
    static CarRig InCar(TestScene t)
    {
        Store.SetInt("tutor", 5);
        var r = CarRig.Build();
        t.Step(30);
        r.StandBesideCar(t);
        r.Control.button_ugon();
        return r;
    }

    [Fact]
    public void Throttle_climbs_the_gears_the_brake_stops_and_holding_it_reverses()
    {
        using var t = new TestScene();
        var r = InCar(t);
        var d = r.Car1.Driver;
        t.Step(10);
        Assert.Equal(0, d.Gear);

        Keys.SetKey(Key.W, true);
        t.StepSeconds(4f);
        Assert.True(d.SpeedKmh > 40f, $"{d.SpeedKmh} km/h");
        Assert.True(d.Gear >= 2, $"gear {d.Gear}");
        Assert.InRange(d.EngineRpm, d.idleRpm, d.redlineRpm);
        Keys.SetKey(Key.W, false);

        Keys.SetKey(Key.S, true);
        // S brakes while the car still rolls forward and then drives it backwards, so the wait
        // covers both phases, within 600 steps.
        Assert.True(t.StepUntil(() => d.ForwardSpeed < -1f, 600));
        Assert.Equal(-1, d.Gear);
        Keys.SetKey(Key.S, false);
        t.StepSeconds(3f);
        Assert.True(d.SpeedKmh < 1f);
        Assert.Equal(0, d.Gear);
    }

    [Fact]
    public void Steering_right_turns_the_car_right_and_a_car_left_at_speed_stops_on_its_parking_brake()
    {
        using var t = new TestScene();
        var r = InCar(t);
        var car = r.Car1.Root.Transform;
        Keys.SetKey(Key.W, true);
        Keys.SetKey(Key.D, true);
        t.StepSeconds(2f);
        Keys.SetKey(Key.D, false);
        float yaw = car.EulerAngles.Y;
        // The car starts at yaw 0. A left turn would read as a negative angle or one just under
        // 360, and both fall outside this range.
        Assert.InRange(yaw, 10f, 180f);
        t.StepSeconds(1f);
        Keys.SetKey(Key.W, false);

        r.Control.button_ugon();
        t.StepSeconds(3f);
        // W was released before leaving, so the car still had speed; three seconds later it must
        // be almost still, with no torque on its wheels and upright.
        Assert.True(r.Car1.Body.Velocity.Length() < 0.2f);
        foreach (var w in r.Car1.Driver.wheels) Assert.Equal(0f, w.MotorTorque);
        Assert.True(car.Up.Y > 0.98f);
    }

    [Fact]
    public void The_rev_needle_rests_at_minus_150_until_the_first_pass_while_driving_and_reads_idle_after()
    {
        using var t = new TestScene();
        var r = InCar(t);
        var gauge = r.Car1.Root.AddComponent<VehicleGUI>();
        gauge.control = r.Control;
        gauge.cameras = r.Car1.Cameras;
        Assert.Equal(-150f, gauge.NeedleAngle);
        t.Step(5);
        gauge.OnInterface();
        // The needle angle is rpm / 20 - 175, so 800 rpm gives 40 - 175 = -135.
        Assert.Equal(800f / 20f - 175f, gauge.NeedleAngle, 3);

        r.Control.button_ugon();
        // With the player out of the car, holding W must not move the needle off -135.
        Keys.SetKey(Key.W, true);
        t.Step(30);
        gauge.OnInterface();
        Keys.SetKey(Key.W, false);
        Assert.Equal(-135f, gauge.NeedleAngle, 3);
    }

    // The F1 card and the other passes drawn after the dial read their texts in the colour they were given.
    [Fact]
    public void Drawing_the_rev_counter_leaves_the_interface_colour_and_skin_as_it_found_them()
    {
        using var t = new TestScene();
        var r = InCar(t);
        var gauge = r.Car1.Root.AddComponent<VehicleGUI>();
        gauge.control = r.Control;
        gauge.cameras = r.Car1.Cameras;
        // A cloned skin differs by reference from the current one, so a gauge that left its own
        // skin in place would fail the Same check.
        gauge.GUISkin = GuiSkin.Default.Clone();
        t.Step(5);
        var skin = Gui.Skin;
        Gui.Color = Color.White;
        // Runs the pass once at rest and once with the throttle held, so the state is checked for
        // both.
        foreach (bool moving in new[] { false, true })
        {
            Keys.SetKey(Key.W, moving);
            t.Step(30);
            gauge.OnInterface();
            Assert.Equal(Color.White, Gui.Color);
            Assert.Same(skin, Gui.Skin);
        }
        Keys.SetKey(Key.W, false);
    }
}
