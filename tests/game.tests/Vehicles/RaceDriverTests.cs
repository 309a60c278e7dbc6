/*
 * Steps a simulated scene and checks the race car scripts by what they leave on wheel colliders,
 * transforms, materials and flags. Settled, WithNitro and Sector prepare the car a test needs; the
 * test then holds keys through the shared simulated input, steps some frames and reads the
 * results. Where a rule depends on a speed or a flag, the script that would overwrite it is
 * disabled first and the value is written by hand. Scripts act only while the scene is stepped, so
 * a change shows after the next step, except where a test calls a trigger method directly.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Vehicles;

/// <summary>The scripted race cars' wheels, handbrake, nitro, braking sectors, route overlay and small utilities.</summary>
public class RaceDriverTests
{
    /// <summary>
    /// A key set here stays down over all following steps until it is set to false, which is why
    /// the tests let go of what they press.
    /// </summary>
    static SimulatedInput Keys => Input.Simulated;

    /// <summary>
    /// The second of stepping lets the car drop onto its suspension and come to rest, so what a
    /// test reads afterwards comes from its own input and not from the landing.
    /// </summary>
    static RaceCarRig Settled(TestScene t, WheelScript.wheelType front = WheelScript.wheelType.Steer, WheelScript.wheelType rear = WheelScript.wheelType.Motor)
    {
        RaceCarRig.Floor();
        var r = RaceCarRig.Build(front, rear);
        t.StepSeconds(1f);
        return r;
    }

    [Fact]
    public void Throttle_drives_the_motor_wheels_and_steering_turns_the_steer_wheels_only()
    {
        using var t = new TestScene();
        var r = Settled(t);
        Keys.SetKey(Key.W, true);
        Keys.SetKey(Key.D, true);
        // Half a second is enough for the smoothed axis to climb to exactly 1, so the motor torque
        // below can be compared with the full maxMotorTorque.
        t.StepSeconds(0.5f);
        float axis = Input.GetAxis("Vertical");
        Assert.Equal(1f, axis);
        Assert.Equal(0f, r.Collider(0).MotorTorque);
        Assert.Equal(r.Drive.maxMotorTorque, r.Collider(2).MotorTorque);
        Assert.True(r.Collider(0).SteerAngle > 5f, $"steer {r.Collider(0).SteerAngle}");
        Assert.Equal(0f, r.Collider(2).SteerAngle);
        Assert.True(r.Drive.currentSpeed > 3f);
        // The pedal is held: no coasting brake.
        Assert.Equal(0f, r.Collider(0).BrakeTorque);
        Keys.SetKey(Key.W, false);
        Keys.SetKey(Key.D, false);
        // With the pedal released the coasting brake has to reach steered and driven wheels alike,
        // so one of each is read.
        t.Step(2);
        Assert.Equal(r.Drive.decelerationBrakeTorque, r.Collider(0).BrakeTorque);
        Assert.Equal(r.Drive.decelerationBrakeTorque, r.Collider(2).BrakeTorque);
    }

    /// <summary>
    /// speedShare is a multiple of lowestSteerSpeed: 0 tests the car at rest, 2 a car well past the
    /// end of the narrowing. The sign is what invertSteer should do to a full right turn.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 0f, -1f)]
    [InlineData(false, 2f, 1f)]
    public void The_steer_angle_narrows_from_the_low_speed_to_the_high_speed_angle_and_inverts_when_asked(bool invert, float speedShare, float sign)
    {
        using var t = new TestScene();
        var r = Settled(t);
        r.Wheels[0].invertSteer = invert;
        Keys.SetKey(Key.D, true);
        t.StepSeconds(0.5f);
        // The speed is written straight to the body because accelerating there would take long and
        // would also move the car; two frames then let the wheel script work out its angle from
        // it.
        r.Body.Velocity = r.Root.Transform.Forward * (r.Drive.lowestSteerSpeed * speedShare);
        t.Step(2);
        float axis = Input.GetAxis("Horizontal");
        Assert.Equal(1f, axis);
        // Uses the wheel's own SpeedFactor, clamped to 0 … 1, so a factor above 1 still gives the
        // high-speed angle and does not run on past it.
        float want = MathX.Lerp(r.Drive.lowSpeedSteerAngle, r.Drive.highSpeedSteerAngle, Math.Clamp(r.Wheels[0].SpeedFactor, 0f, 1f)) * sign;
        Assert.Equal(want, r.Collider(0).SteerAngle, 3);
        // At rest the low-speed lock; from the lowest-steer speed on the high-speed one.
        float rest = speedShare >= 1f ? r.Drive.highSpeedSteerAngle : r.Drive.lowSpeedSteerAngle;
        // Compared to one decimal only, as the car may have a speed factor slightly off the ideal
        // 0 or 1; the check to three decimals above covers the exact formula.
        Assert.Equal(rest * sign, r.Collider(0).SteerAngle, 1);
    }

    /// <summary>
    /// One row per reason to cut the torque: 150 forward, 30 in reverse, and the handbrake at a
    /// speed of 20, which lies between those limits.
    /// </summary>
    [Theory]
    [InlineData(150f, false)]
    [InlineData(-30f, false)]
    [InlineData(20f, true)]
    public void No_motor_torque_at_the_top_speed_the_reverse_limit_or_with_the_handbrake(float speed, bool handbrake)
    {
        using var t = new TestScene();
        var r = Settled(t);
        Keys.SetKey(Key.W, true);
        t.StepSeconds(0.5f);
        // A running drive script would write currentSpeed and handbrake itself. Disabled, it keeps
        // the values set here and the wheel scripts still read them. W stays held, so the zero
        // torque cannot come from a missing throttle.
        r.Drive.Enabled = false;
        r.Drive.currentSpeed = speed;
        r.Drive.handbrake = handbrake;
        t.Step(2);
        Assert.Equal(0f, r.Collider(2).MotorTorque);
        Assert.Equal(0f, r.Collider(3).MotorTorque);
    }

    [Theory]
    // speed km/h, rear grip expected, brake lamp lit
    [InlineData(0.5f, "normal", false)]
    [InlineData(5f, "skid", true)]
    [InlineData(-0.5f, "one", false)]
    [InlineData(-3f, "one", true)]
    public void The_handbrake_holds_the_rear_wheels_and_sets_grip_and_lamps_by_speed(float speed, string grip, bool lit)
    {
        using var t = new TestScene();
        var r = Settled(t);
        // Freezes the drive script so that the speed and handbrake below stay as written, though
        // the car itself is standing still.
        r.Drive.Enabled = false;
        r.Drive.currentSpeed = speed;
        r.Drive.handbrake = true;
        t.Step(2);
        var rear = r.Collider(2);
        Assert.Equal(r.Drive.maxBrakeTorque, rear.BrakeTorque);
        Assert.Equal(0f, rear.MotorTorque);
        // Wheel 2 is a rear one, so it obeys the handbrake. Its normal grip is also the value the
        // front wheel is compared with further down, which holds while both keep the same setting.
        var ws = r.Wheels[2];
        // Rolling forward, the rear grip goes from normal at 0.5 to skid at 5; in reverse it is a
        // plain 1 both ways, at -0.5 as at -3. The lamps follow the amount of speed in either
        // direction, dark at 0.5 and lit at 3 and 5.
        var (f, s) = grip switch
        {
            "normal" => (ws.NormalForwardGrip, ws.NormalSidewaysGrip),
            "skid" => (ws.SkidForwardGrip, ws.SkidSidewaysGrip),
            _ => (1f, 1f),
        };
        Assert.Equal(f, rear.ForwardStiffness);
        Assert.Equal(s, rear.SidewaysStiffness);
        Assert.Same(lit ? r.Brake : r.Idle, r.BackLight.GetComponent<MeshRenderer>()!.Material);
        // The front wheels have no handbrake: they keep their normal grip rolling forward.
        if (speed >= 0f) Assert.Equal(ws.NormalForwardGrip, r.Collider(0).ForwardStiffness);

        // The speed is left as it was, so for the negative rows this also shows that a rear wheel
        // returns to normal grip while the car still reverses.
        r.Drive.handbrake = false;
        t.Step(2);
        Assert.Equal(ws.NormalForwardGrip, rear.ForwardStiffness);
        Assert.Equal(ws.NormalSidewaysGrip, rear.SidewaysStiffness);
    }

    [Fact]
    public void Reversing_puts_the_front_wheels_on_the_skid_grip()
    {
        using var t = new TestScene();
        var r = Settled(t);
        r.Drive.Enabled = false;
        r.Drive.currentSpeed = -2f;
        t.Step(2);
        // Only the front pair loses grip in reverse: wheel 0 drops to these two low values while
        // rear wheel 2 stays at 1. Setting the speed to 0 is enough to restore it.
        Assert.Equal(0.05f, r.Collider(0).ForwardStiffness);
        Assert.Equal(0.085f, r.Collider(0).SidewaysStiffness);
        Assert.Equal(1f, r.Collider(2).ForwardStiffness);
        r.Drive.currentSpeed = 0f;
        t.Step(2);
        Assert.Equal(1f, r.Collider(0).ForwardStiffness);
    }

    [Fact]
    public void A_plain_wheel_gets_no_torque_or_steering_but_is_placed_spun_and_handbraked()
    {
        using var t = new TestScene();
        // The front wheels have to pull as well as steer here, since plain rear wheels give no
        // drive and would otherwise never be rolled along.
        var r = Settled(t, front: WheelScript.wheelType.SteerAndMotor, rear: WheelScript.wheelType.JustAWheel);
        var plain = r.Collider(2);
        Keys.SetKey(Key.W, true);
        Keys.SetKey(Key.A, true);
        var spinBefore = r.Tyres[2].Rotation;
        t.StepSeconds(1.5f);
        Assert.Equal(0f, plain.MotorTorque);
        Assert.Equal(0f, plain.SteerAngle);
        Assert.True(r.Collider(0).MotorTorque > 0f);
        Assert.True(r.Collider(0).SteerAngle < -1f);
        // Placed on the ground under its collider, and turned by its roll.
        Assert.InRange(r.Tyres[2].Position.Y, RaceCarRig.Radius - 0.05f, RaceCarRig.Radius + 0.05f);
        Assert.True(plain.Rpm > 10f, $"rpm {plain.Rpm}");
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.999 stands for a turn of about 5 degrees.
        Assert.True(Quaternion.Dot(spinBefore, r.Tyres[2].Rotation) < 0.999f);
        Keys.SetKey(Key.W, false);
        Keys.SetKey(Key.A, false);
        // Space goes through the drive script, which is left running here. The key is released
        // before the checks, but no frame runs in between, so the brake torque read is still that
        // of the held handbrake.
        Keys.SetKey(Key.Space, true);
        t.Step(2);
        Keys.SetKey(Key.Space, false);
        Assert.True(r.Drive.handbrake || plain.BrakeTorque == r.Drive.maxBrakeTorque);
        Assert.Equal(r.Drive.maxBrakeTorque, plain.BrakeTorque);
    }

    [Fact]
    public void A_visible_wheel_stays_steered_and_upright_on_its_axle_however_far_it_has_spun()
    {
        using var t = new TestScene();
        RaceCarRig.Floor();
        var r = RaceCarRig.Build();
        var tyre = r.Tyres[0];
        Keys.SetKey(Key.W, true);
        Keys.SetKey(Key.D, true);
        // Checks after each frame, from the drop onto the road onwards, because a roll mixed
        // wrongly into the steering would show only at some roll angles and could be missed at the
        // end.
        for (int i = 0; i < 200; i++)
        {
            t.Step(1);
            // The axle stays level and square to the steer angle whatever the roll.
            var axle = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(r.Root.Transform.Rotation) * tyre.Rotation);
            // The axle is a unit vector, so a height of 0.02 allows a tilt of a little over 1
            // degree.
            Assert.True(MathF.Abs(axle.Y) < 0.02f, $"frame {i}: axle {axle}");
            // A turn by an angle about the up axis takes the x axis to (cos, 0, -sin), hence the
            // minus on Z. For 10 degrees the axle is (0.985, 0, -0.174) and this gives 10 again,
            // with the same sign as the steer angle.
            float yaw = MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI;
            Assert.True(MathF.Abs(MathX.DeltaAngle(yaw, r.Collider(0).SteerAngle)) < 0.5f, $"frame {i}: yaw {yaw} steer {r.Collider(0).SteerAngle}");
        }
        Keys.SetKey(Key.W, false);
        Keys.SetKey(Key.D, false);
    }

    [Fact]
    public void A_computer_cars_wheel_follows_its_collider_spin_steer_and_ground()
    {
        using var t = new TestScene();
        RaceCarRig.Floor();
        var r = RaceCarRig.Build();
        // Hand the front wheels to a script-free steering: the tyre follows its collider alone.
        foreach (var ws in r.Wheels) ws.Enabled = false;
        // A separate object that starts where collider 1 sits and is a child of the car, so its
        // rotation can be taken relative to the car as for the other tyres.
        var look = new SceneObject("ai wheel", r.Root);
        look.Transform.LocalPosition = r.Collider(1).Transform.LocalPosition;
        var ai = look.AddComponent<AIWheelCoillider>();
        ai.myWheelCollider = r.Collider(1);
        // Torque and steering are written once and hold for the whole run, because the wheel
        // scripts that would set them each frame are off.
        foreach (var i in new[] { 2, 3 }) r.Collider(i).MotorTorque = 900f;
        r.Collider(0).SteerAngle = r.Collider(1).SteerAngle = -12f;
        var start = look.Transform.Rotation;
        for (int i = 0; i < 240; i++)
        {
            t.Step(1);
            var axle = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(r.Root.Transform.Rotation) * look.Transform.Rotation);
            Assert.True(MathF.Abs(axle.Y) < 0.02f, $"frame {i}: axle {axle}");
            Assert.True(MathF.Abs(MathX.DeltaAngle(MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI, -12f)) < 0.5f);
        }
        Assert.True(r.Collider(1).Rpm > 10f);
        Assert.True(Quaternion.Dot(start, look.Transform.Rotation) < 0.99f);
        // The road's surface is at y = 0, so a wheel resting on it has its centre one radius up,
        // here between 0.30 and 0.40.
        Assert.InRange(look.Transform.Position.Y, RaceCarRig.Radius - 0.05f, RaceCarRig.Radius + 0.05f);
    }

    // ---- nitro ---------------------------------------------------------------------------------------

    static (RaceCarRig car, CarControlNitro nitro, LensFlare flare, ParticleSystem burst) WithNitro(TestScene t)
    {
        // The exhaust object carries a looping particle system and the flare, and its child a
        // short one that plays once. The nitro script is given only the exhaust object, so it has
        // to reach the flare and the burst from there.
        var r = Settled(t);
        var flame = new SceneObject("exhaust", r.Root);
        var idle = flame.AddComponent<ParticleSystem>();
        idle.PlayOnStart = false;
        var burstObj = new SceneObject("burst", flame);
        var burst = burstObj.AddComponent<ParticleSystem>();
        burst.PlayOnStart = false;
        burst.Looping = false;
        burst.Duration = 0.1f;
        var flare = flame.AddComponent<LensFlare>();
        var nitro = r.Root.AddComponent<CarControlNitro>();
        nitro.particleEffectLeft = flame;
        // Differs on purpose from the 1200 the rig gives the drive script: reading 1000 there
        // later proves that the nitro script has written it.
        nitro.maxTorque = 1000;
        nitro.maxNitroAccelaration = 2500;
        // Lets the nitro script start before a test reads the flare or presses a key.
        t.Step(1);
        return (r, nitro, flare, burst);
    }

    [Fact]
    public void Nitro_held_from_full_burns_100_frames_then_stops_while_still_held_and_refills_from_empty_once_let_go()
    {
        using var t = new TestScene();
        var (r, nitro, flare, burst) = WithNitro(t);
        Assert.False(flare.Enabled);
        // With no key held, a full tank must stay at 100 and not fill beyond it.
        t.Step(30);
        Assert.Equal(100f, nitro.nitroVolume);
        Assert.Equal(1000f, r.Drive.maxMotorTorque);

        Keys.SetKey(Key.Z, true);
        int burning = 0;
        float last = nitro.nitroVolume;
        // Runs 60 frames longer than a full tank lasts. If the tank refilled while the key was
        // still held, it would burn again and the count of falling frames would pass 100.
        for (int i = 0; i < 160; i++)
        {
            t.Step(1);
            if (nitro.nitroVolume < last) burning++;
            last = nitro.nitroVolume;
            if (i == 50)
            {
                Assert.Equal(2500f, r.Drive.maxMotorTorque);
                Assert.Equal(2500, nitro.carTorque);
                Assert.True(flare.Enabled);
                Assert.True(burst.IsPlaying);
            }
        }
        Assert.Equal(100, burning);
        Assert.Equal(0f, nitro.nitroVolume);
        Assert.Equal(1000f, r.Drive.maxMotorTorque);
        Assert.False(flare.Enabled);

        // The key is read at the end of a frame: the frame it is let go still finds the tank empty.
        Keys.SetKey(Key.Z, false);
        t.Step(1);
        Assert.Equal(0f, nitro.nitroVolume);
        // One unit comes back per frame: ten frames give 10. The 200 after that would lead to 210,
        // so the 100 that follows shows the cap.
        t.Step(10);
        Assert.Equal(10f, nitro.nitroVolume);
        t.Step(200);
        Assert.Equal(100f, nitro.nitroVolume);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void A_named_nitro_button_burns_it_too_and_the_labels_read_torque_and_volume()
    {
        using var t = new TestScene();
        var (r, nitro, _, _) = WithNitro(t);
        Input.DefineButton(new InputButton("Nitro") { Keys = new[] { Key.LeftShift } });
        nitro.nitroButton = "Nitro";
        Keys.SetKey(Key.LeftShift, true);
        // The key is up again before the checks but no frame follows, so the torque label still
        // reads the nitro value of 2500.
        t.Step(11);
        Keys.SetKey(Key.LeftShift, false);
        Assert.True(nitro.nitroVolume < 100f);
        Assert.Equal("Current torque : 2500", CarControlNitro.Text("Current torque : ", nitro.CurrentTorque, new()));
        Assert.Equal("Nitro Volume : 80.5", CarControlNitro.Text("Nitro Volume : ", 80.5f, new()));
    }

    // ---- braking sectors ---------------------------------------------------------------------------

    static (AIBrakeSector sector, AICarScript car, Collider body) Sector(TestScene t)
    {
        var s = new SceneObject("brake sector");
        var box = s.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Centred on the origin, the box reaches from z = -20 to 20. The car waits at z = 200
        // without gravity, so it neither touches the sector nor falls until a test moves it.
        box.Size = new Vector3(8f, 3f, 40f);
        var sector = s.AddComponent<AIBrakeSector>();
        sector.maxBreakTorque = 3000f;
        sector.minCarSpeed = 40f;
        var car = new SceneObject("Rival car") { Tag = "AI" };
        car.Transform.Position = new Vector3(0f, 0f, 200f);
        car.AddComponent<RigidBody>().UseGravity = false;
        var col = car.AddComponent<BoxCollider>();
        var ai = car.AddComponent<AICarScript>();
        Wheel W(string n) => new SceneObject(n, car).AddComponent<Wheel>();
        ai.wheelFL = W("fl");
        ai.wheelFR = W("fr");
        ai.wheelRL = W("rl");
        ai.wheelRR = W("rr");
        // The car's script gets two frames to start up before it is switched off. What it may have
        // written to the front brakes by then is cleared below, so torque found there later would
        // be the sector's.
        t.Step(2);
        // The sector's rule alone: the car's own script is off so nothing else writes its flags.
        ai.Enabled = false;
        ai.wheelFL.BrakeTorque = ai.wheelFR.BrakeTorque = 0f;
        return (sector, ai, col);
    }

    /// <summary>
    /// The limit of 40 itself counts as too fast, and 39.9 is just below it.
    /// </summary>
    [Theory]
    [InlineData(39.9f, false)]
    [InlineData(40f, true)]
    [InlineData(90f, true)]
    public void A_car_in_a_sector_is_braked_from_the_sectors_speed_on_and_let_go_below_it(float speed, bool braked)
    {
        using var t = new TestScene();
        var (sector, car, col) = Sector(t);
        // Starts from a torque that is neither 0 nor 3000, so the 0 expected of the slow car shows
        // that the sector writes it and does not just leave the brakes alone.
        car.wheelRL!.BrakeTorque = car.wheelRR!.BrakeTorque = 123f;
        car.currentSpeed = speed;
        sector.OnTriggerStay(col);
        Assert.Equal(braked, car.inSector);
        // isBraking is set on both sides of the limit; inSector and the rear torque are what tell
        // a braked car from one let go.
        Assert.True(car.isBraking);
        Assert.Equal(braked ? 3000f : 0f, car.wheelRL.BrakeTorque);
        Assert.Equal(braked ? 3000f : 0f, car.wheelRR.BrakeTorque);
        Assert.Equal(0f, car.wheelFL!.BrakeTorque);

        sector.OnTriggerExit(col);
        Assert.False(car.inSector);
        Assert.False(car.isBraking);
        Assert.Equal(0f, car.wheelRL.BrakeTorque);
    }

    [Fact]
    public void A_sector_works_through_the_trigger_on_a_car_driving_in_and_ignores_untagged_colliders()
    {
        using var t = new TestScene();
        var (sector, car, col) = Sector(t);
        car.currentSpeed = 80f;
        // The tag is looked at on each call, so changing it on the same car is enough to switch
        // the sector's effect off and on.
        car.Owner.Tag = "Untagged";
        sector.OnTriggerStay(col);
        Assert.False(car.isBraking);
        car.Owner.Tag = "AI";
        // Moving the body and stepping lets the physics raise the trigger events itself, where the
        // test above calls the methods directly. Moving it out again must raise the exit that
        // clears the brakes.
        car.Body!.Position = Vector3.Zero;
        t.Step(3);
        Assert.True(car.inSector);
        Assert.Equal(3000f, car.wheelRR!.BrakeTorque);
        car.Body.Position = new Vector3(0f, 0f, 200f);
        t.Step(3);
        Assert.False(car.isBraking);
        Assert.Equal(0f, car.wheelRR.BrakeTorque);
    }

    // ---- route overlay, timer, boundary ------------------------------------------------------------

    [Fact]
    public void The_route_overlay_is_off_until_F4_and_draws_a_line_and_a_sphere_per_entry_without_growing()
    {
        using var t = new TestScene();
        var o = new SceneObject("race path");
        var path = o.AddComponent<AIPath>();
        for (int i = 0; i < 5; i++) new SceneObject("waypoint " + i, o).Transform.Position = new Vector3(i * 10f, 0f, 0f);
        // Until the first F4 no entries are collected and no overlay objects exist, so a race that
        // never shows the route does not pay for it.
        t.Step(3);
        Assert.False(path.showPath);
        Assert.Empty(path.path);
        Assert.Null(path.Overlay);

        // Down for one frame and up for one makes a single press. Without the frame in between,
        // the next press could not be told from a key still held.
        Keys.SetKey(Key.F4, true);
        t.Step(1);
        Keys.SetKey(Key.F4, false);
        t.Step(1);
        Assert.True(path.showPath);
        // The path object itself is entry 0 and its five waypoints follow.
        Assert.Equal(6, path.path.Count);
        Assert.Same(o.Transform, path.path[0]);
        var overlay = path.Overlay!;
        Assert.True(overlay.ActiveSelf);
        int spheres = 0, lines = 0;
        foreach (var c in overlay.Transform.Children)
        {
            if (c.Owner.Name.StartsWith("waypoint")) spheres++;
            if (c.Owner.Name.StartsWith("line")) lines++;
            Assert.Equal(path.rayColor, c.Owner.GetComponent<MeshRenderer>()!.Material!.Color);
        }
        // Entries 1 … 5 each get a sphere and the line from the entry before; the first line starts at the path object.
        Assert.Equal(5, spheres);
        // Waypoint 0 stands at the origin like the path object, so the stretch between them has no
        // length; the four lines counted match the four gaps of 10 m between the waypoints.
        Assert.Equal(4, lines);

        // Four more presses are two rounds of off and on, so the overlay ends visible. Six entries
        // after that show that the list is not added to each time it is shown.
        for (int k = 0; k < 4; k++)
        {
            Keys.SetKey(Key.F4, true);
            t.Step(1);
            Keys.SetKey(Key.F4, false);
            t.Step(1);
        }
        Assert.Equal(6, path.path.Count);
        Assert.True(path.Overlay!.ActiveSelf);
        Keys.SetKey(Key.F4, true);
        t.Step(1);
        Keys.SetKey(Key.F4, false);
        t.Step(1);
        // Turned off, the overlay is still there but inactive.
        Assert.False(path.Overlay!.ActiveSelf);
    }

    [Fact]
    public void A_destroy_timer_removes_its_object_once_its_time_is_up_and_stands_still_while_time_does()
    {
        using var t = new TestScene();
        var timer = t.Add<DestroyTimerScript>("burst", d => d.destroyAfter = 1f);
        var o = timer.Owner;
        Assert.Equal(7f, new DestroyTimerScript().destroyAfter);
        t.StepSeconds(0.5f);
        // Two seconds at scale 0 are twice the timer's length, so a timer that counted unscaled
        // time would remove the object here. The scale is global and has to go back to 1 for the
        // rest to count: 0.5 + 0.4 = 0.9 is still alive, 1.1 is gone.
        Time.Scale = 0f;
        t.StepSeconds(2f);
        Assert.True(o.IsAlive);
        Time.Scale = 1f;
        t.StepSeconds(0.4f);
        Assert.True(o.IsAlive);
        t.StepSeconds(0.2f);
        Assert.False(o.IsAlive);
    }

    /// <summary>
    /// The rows cover the middle, two opposite corners exactly on the edge, and a point 0.01 beyond
    /// an edge on each axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(10f, 5f, true)]
    [InlineData(-10f, -5f, true)]
    [InlineData(10.01f, 0f, false)]
    [InlineData(0f, -5.01f, false)]
    public void A_boundary_holds_the_points_over_its_rectangle_edges_included(float x, float z, bool inside)
    {
        var fresh = new Boundary();
        Assert.Equal(Vector2.Zero, fresh.min);
        Assert.Equal(Vector2.Zero, fresh.max);
        // The Y of min and max is compared with the point's z, and its height plays no part, so
        // any y would do in place of 3.
        var b = new Boundary { min = new Vector2(-10f, -5f), max = new Vector2(10f, 5f) };
        Assert.Equal(inside, b.Contains(new Vector3(x, 3f, z)));
    }
}
