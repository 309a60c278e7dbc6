using System.Numerics;
using Blocktown.Content.Vehicles;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

/// <summary>The stealable cars in a real level: walk up to one, get in, drive, get out.</summary>
public class CarTheftSceneTests
{
    static TestScene Start()
    {
        var t = new TestScene(5);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        return t;
    }

    static SimulatedInput Keys => Input.Simulated;

    static SceneObject NearestCar(Vector3 to)
    {
        SceneObject? best = null;
        foreach (var c in SceneObject.FindAllWithTag("car"))
            if (best == null || Vector3.Distance(c.Transform.Position, to) < Vector3.Distance(best.Transform.Position, to)) best = c;
        return best!;
    }

    /// <summary>Puts the player on the pavement side of the car, beside its driver's door.</summary>
    static void StandBeside(SceneObject player, SceneObject car)
    {
        var beside = car.Transform.TransformPoint(new Vector3(-2.2f, StealableCars.OriginDepth, 2.2f));
        player.Transform.Position = new Vector3(beside.X, 0.05f, beside.Z);
        Physics.SyncTransforms();
    }

    /// <summary>Walks the player up to the nearest parked car and takes it with E, as a player would.</summary>
    static (SceneObject player, Control control, SceneObject car) InNearestCar(TestScene t)
    {
        var player = SceneObject.FindWithTag("Player")!;
        var control = Objects.FindFirst<Control>()!;
        var car = NearestCar(player.Transform.Position);
        StandBeside(player, car);
        t.Step(3);
        Keys.TapKey(Key.E);
        t.Step(2);
        Assert.True(control.Driving);
        return (player, control, car);
    }

    [Fact]
    public void Every_parked_car_carries_what_the_car_screen_and_detector_read()
    {
        using var t = Start();
        var cars = SceneObject.FindAllWithTag("car");
        Assert.True(cars.Length >= 10, $"{cars.Length} cars");
        var names = new HashSet<string>();
        foreach (var car in cars)
        {
            Assert.Equal("Car_player", car.Name);
            var cams = car.GetComponent<Cameras>()!;
            Assert.Equal(5, cams.View.Length);
            Assert.NotNull(cams.car_body.GetComponent<MeshRenderer>());
            Assert.False(cams.car_salon.ActiveSelf);
            names.Add(cams.name_car);
            Assert.False(car.GetComponent<CarController>()!.Enabled);
            // Only the player's aim volume sweeping over the start car may have knocked one yet.
            Assert.InRange(car.GetComponent<Damage_car>()!.health, 498, 500);
            Assert.Equal(4, car.GetComponent<CarController>()!.wheels.Length);
        }
        Assert.True(names.Count > cars.Length / 2);
        // Parked cars settle on their wheels and stay put.
        var first = NearestCar(Vector3.Zero);
        var at = first.Transform.Position;
        t.StepSeconds(3f);
        Assert.True(Vector3.Distance(at, first.Transform.Position) < 0.3f);
        Assert.True(first.Transform.Up.Y > 0.99f);
    }

    /// <summary>
    /// Where "walk up to a parked car" naturally leaves a player (a step and a half from its rear or its side),
    /// GET IN shows and E takes that car, also with its neighbour in reach; from a lane away it does not.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 1.5f, true)]  // behind the rear bumper
    [InlineData(-1f, 0f, 1.5f, true)]  // beside the driver's door
    [InlineData(-1f, 0f, 3.5f, false)] // a lane away
    public void GET_IN_shows_a_step_and_a_half_from_the_car_and_E_takes_that_car(float side, float back, float gap, bool near)
    {
        using var t = Start();
        var player = SceneObject.FindWithTag("Player")!;
        var control = Objects.FindFirst<Control>()!;
        var car = NearestCar(player.Transform.Position);
        var box = car.GetComponent<BoxCollider>()!;
        // From the box's middle out through its rear or its side, then the gap, then the player's own radius.
        var local = box.Center + new Vector3(side * (box.Size.X / 2f + gap + 0.35f), 0f, back * (box.Size.Z / 2f + gap + 0.35f));
        var at = car.Transform.TransformPoint(local);
        player.Transform.Position = new Vector3(at.X, 0.05f, at.Z);
        Physics.SyncTransforms();
        t.Step(3);
        Assert.Equal(near, control.ugon!.ActiveSelf);
        Keys.TapKey(Key.E);
        t.Step(2);
        Assert.Equal(near, control.Driving);
        if (near) Assert.Same(car.Transform, control.car_transform);
    }

    [Fact]
    public void Walk_up_press_E_drive_with_the_keys_and_press_E_again_to_get_out()
    {
        using var t = Start();
        var player = SceneObject.FindWithTag("Player")!;
        var control = Objects.FindFirst<Control>()!;
        var cam = Objects.FindFirst<Cam>()!;
        var car = NearestCar(player.Transform.Position);
        t.StepSeconds(1f);
        Assert.False(control.ugon!.ActiveSelf);

        StandBeside(player, car);
        t.Step(3);
        Assert.True(control.ugon.ActiveSelf);
        Assert.Equal(car.GetComponent<Cameras>()!.name_car, control.name_car);

        Keys.TapKey(Key.E);
        t.Step(2);
        Assert.True(control.Driving);
        Assert.Same(car.Transform, player.Transform.Parent);
        Assert.Same(car.GetComponent<Cameras>()!.View[3].Transform, cam.target);
        Assert.True(car.GetComponent<CarController>()!.Enabled);
        Assert.Equal(1, Store.GetInt("FirstCar"));
        Assert.True(control.tutorCar!.ActiveSelf);
        Assert.Equal(1, control.status);

        var from = car.Transform.Position;
        Keys.SetKey(Key.W, true);
        var driver = car.GetComponent<CarController>()!;
        // Out of the parking strip into the lane, then straight on.
        Keys.SetKey(Key.A, true);
        t.StepSeconds(0.6f);
        Keys.SetKey(Key.A, false);
        t.StepSeconds(2f);
        Assert.True(driver.SpeedKmh > 20f, $"{driver.SpeedKmh} km/h");
        Assert.True(driver.Gear >= 1);
        Keys.SetKey(Key.D, true);
        float yaw0 = car.Transform.EulerAngles.Y;
        t.StepSeconds(1f);
        Keys.SetKey(Key.D, false);
        Keys.SetKey(Key.W, false);
        Assert.NotEqual(yaw0, car.Transform.EulerAngles.Y, 1f);
        Keys.SetKey(Key.S, true);
        t.StepSeconds(3f);
        Keys.SetKey(Key.S, false);
        t.StepSeconds(1f);
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 10f);
        // The rider stays in the seat while the car moves.
        Assert.Equal(new Vector3(-0.2f, 0.8f, 3f), player.Transform.LocalPosition);

        Keys.TapKey(Key.E);
        t.Step(2);
        Assert.False(control.Driving);
        Assert.Null(player.Transform.Parent);
        Assert.False(driver.Enabled);
        var beside = car.Transform.InverseTransformPoint(player.Transform.Position);
        Assert.InRange(beside.X, 1.5f, 2.5f);
        Assert.InRange(beside.Z, -0.5f, 0.5f);
        Assert.Same(player.Transform, control.player_detected!.Transform.Parent);
        Assert.Equal(6, control.cam);
        Assert.True(player.GetComponent<Move_player>()!.Enabled);
        // Back on foot the player walks again.
        t.StepSeconds(1f);
        var stand = player.Transform.Position;
        Keys.SetKey(Key.W, true);
        t.StepSeconds(1f);
        Keys.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(stand, player.Transform.Position) > 1f);
    }

    [Fact]
    public void Parked_cars_beyond_100_metres_are_hidden_and_come_back_on_their_wheels_when_the_player_nears()
    {
        using var t = Start();
        var player = SceneObject.FindWithTag("Player")!;
        var all = player.GetComponent<Hide_car>()!.car;
        t.Step();
        SceneObject? far = null;
        foreach (var c in all)
        {
            float d = Vector3.Distance(c.Transform.Position, player.Transform.Position);
            Assert.Equal(d < 100f, c.ActiveSelf);
            if (d >= 100f) far ??= c;
        }
        Assert.NotNull(far);
        var parked = far!.Transform.Position;

        StandBeside(player, far);
        t.StepSeconds(2f);
        Assert.True(far.ActiveSelf);
        Assert.True(Vector3.Distance(parked, far.Transform.Position) < 0.3f);
        Assert.True(far.Transform.Up.Y > 0.99f);
        Assert.True(Objects.FindFirst<Control>()!.ugon!.ActiveSelf);
    }

    static UiButton ButtonIn(string panel, string name)
    {
        foreach (var b in Objects.FindAll<UiButton>())
            if (b.Owner.Name == name && b.Owner.Transform.Parent?.Owner.Name == panel) return b;
        throw new InvalidOperationException($"no button {name} in {panel}");
    }

    static void Hold(TestScene t, Key key, float seconds)
    {
        Keys.SetKey(key, true);
        t.StepSeconds(seconds);
        Keys.SetKey(key, false);
    }

    [Fact]
    public void The_start_car_stolen_the_way_a_new_player_does_drives_on_while_the_throttle_is_held_and_backs_off_on_reverse()
    {
        using var t = new TestScene(1);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(2);
        ButtonIn("tutor", "button").Click();
        t.Step(2);
        ButtonIn("GAME", "button").Click();
        t.Step(2);
        Hold(t, Key.D, 0.5f);
        Hold(t, Key.W, 0.8f);
        t.Step(2);
        Keys.TapKey(Key.E);
        t.Step(3);
        var control = Objects.FindFirst<Control>()!;
        Assert.True(control.Driving);
        var car = control.car_transform!;
        var driver = car.Owner.GetComponent<CarController>()!;

        // Straight over the start plaza, where the drums and targets stand: nothing there may hold the car.
        Keys.SetKey(Key.W, true);
        var from = car.Position;
        float slowFor = 0f;
        for (int i = 0; i < 240; i++)
        {
            t.Step();
            if (i > 60 && driver.SpeedKmh < 5f) slowFor += t.FrameTime;
        }
        // A drum it ran into was knocked out of its way, not carried along on the bumper.
        foreach (var b in SceneObject.FindAllWithTag("barrel"))
        {
            var local = car.InverseTransformPoint(b.Transform.Position);
            Assert.False(MathF.Abs(local.X) < 1.6f && local.Z > 3f && local.Z < 7f, $"a barrel rides in front of the car at {local}");
        }
        Keys.SetKey(Key.W, false);
        Assert.True(slowFor < 0.3f, $"crawled for {slowFor:F2} s");
        Assert.True(Vector3.Distance(from, car.Position) > 25f, $"{Vector3.Distance(from, car.Position):F1} m");

        var stopped = car.Position;
        Hold(t, Key.S, 3f);
        Assert.True(driver.ForwardSpeed < -1f || Vector3.Distance(stopped, car.Position) > 3f, $"{driver.ForwardSpeed:F1} m/s");
    }

    [Fact]
    public void Space_fires_on_foot_and_in_a_car_is_the_handbrake_only()
    {
        using var t = new TestScene(1);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        var player = SceneObject.FindWithTag("Player")!;
        var weapons = player.GetComponent<WeaponController>()!;
        var control = Objects.FindFirst<Control>()!;
        var gun = weapons.weapons[weapons.currentWeaponId];
        int loaded = gun.bulletsInMag;
        Hold(t, Key.Space, 0.5f);
        t.Step(2);
        Assert.True(gun.bulletsInMag < loaded, "Space does not fire on foot");

        // The start car, stolen as a new player does, driven straight over the plaza.
        Hold(t, Key.D, 0.5f);
        Hold(t, Key.W, 0.8f);
        t.Step(2);
        Keys.TapKey(Key.E);
        t.Step(3);
        Assert.True(control.Driving);
        var driver = control.car_transform!.Owner.GetComponent<CarController>()!;
        Keys.SetKey(Key.W, true);
        t.StepSeconds(2.5f);
        Keys.SetKey(Key.W, false);
        float fast = driver.SpeedKmh;
        Assert.True(fast > 25f, $"{fast:F0} km/h");
        loaded = gun.bulletsInMag;
        int spare = gun.bulletsMag;
        Hold(t, Key.Space, 1f);
        // No shot from the driver's seat, and the car slows hard where coasting keeps over 90 % of its speed.
        Assert.False(weapons.isFire);
        Assert.Equal(loaded, gun.bulletsInMag);
        Assert.Equal(spare, gun.bulletsMag);
        Assert.True(driver.SpeedKmh < fast * 0.6f, $"{fast:F0} km/h down to {driver.SpeedKmh:F0} with the handbrake");
        Assert.True(control.Driving);
    }

    /// <summary>
    /// A car driven nose first into a wall stands at 0 km/h; T (with the gas still held, or let go) sets it
    /// back on the road, nose along it, and it drives off from there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void T_frees_a_car_stuck_nose_against_a_wall(bool gasHeld)
    {
        using var t = Start();
        var (player, control, car) = InNearestCar(t);
        var body = car.GetComponent<RigidBody>()!;
        var driver = car.GetComponent<CarController>()!;

        // The nearest wall around the car, and the car set 4 m off it, facing it.
        var here = car.Transform.Position;
        RayHit wall = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            if (Physics.Raycast(here + new Vector3(0f, 1.2f, 0f), dir, out var hit, 60f, Physics.DefaultRaycastLayers, TriggerInteraction.Ignore)
                && hit.RigidBody == null && MathF.Abs(hit.Normal.Y) < 0.2f && hit.Distance < best)
            {
                best = hit.Distance;
                wall = hit;
            }
        }
        Assert.True(best < 60f, "no wall near the car");
        var facing = -wall.Normal with { Y = 0f };
        float yaw = MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI;
        var rot = Quat.Euler(0f, yaw, 0f);
        body.Position = new Vector3(wall.Point.X, here.Y + 0.3f, wall.Point.Z) - facing * 5f;
        body.Rotation = rot;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.WakeUp();
        Physics.SyncTransforms();
        Keys.SetKey(Key.W, true);
        t.StepSeconds(4f);
        Assert.InRange(driver.SpeedKmh, -3f, 3f);
        var stuck = car.Transform.Position;
        if (!gasHeld) Keys.SetKey(Key.W, false);

        Keys.TapKey(Key.T);
        t.Step(2);
        Assert.Equal(CarNotice.Recovering, Notice());
        t.StepSeconds(2.5f);
        Keys.SetKey(Key.W, false);
        var middle = car.Transform.TransformPoint(new Vector3(0f, 0f, car.GetComponent<BoxCollider>()!.Center.Z));
        float nearest = float.PositiveInfinity;
        foreach (var p in Objects.FindAll<Point_car>())
            nearest = MathF.Min(nearest, Vector3.Distance(p.Transform.Position with { Y = 0f }, middle with { Y = 0f }));
        Assert.True(Vector3.Distance(stuck, car.Transform.Position) > 2f || nearest < 3f, $"still at the wall, {nearest:F1} m from the road, v {body.Velocity}");
        Assert.True(car.Transform.Up.Y > 0.95f);

        var from = car.Transform.Position;
        Keys.SetKey(Key.W, true);
        t.StepSeconds(2f);
        Keys.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 5f, "does not drive off");
    }

    /// <summary>The car notice's line while it shows, else null.</summary>
    static string? Notice()
    {
        var strip = SceneObject.Find("car notice");
        return strip != null && strip.ActiveInHierarchy ? strip.Transform.Find("text")!.Owner.GetComponent<UiText>()!.Text : null;
    }

    /// <summary>
    /// R in the car names the station that came on, again "RADIO OFF", each for two seconds in the car notice
    /// (so the radio shows without sound); T while the car rolls says it must stop first, and nothing moves it.
    /// </summary>
    [Fact]
    public void The_radio_and_a_refused_recovery_say_so_on_screen_for_two_seconds()
    {
        using var t = Start();
        var control = PlayerHands.IntoStartCar(t);
        Assert.Null(Notice());
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Keys.TapKey(Key.R);
            t.Step(2);
            seen.Add(Notice() ?? "(none)");
            t.StepSeconds(0.5f);
        }
        Assert.Equal(new[] { CarNotice.Line(0), CarNotice.Line(-1), CarNotice.Line(2), CarNotice.Line(-1) }, seen);
        Assert.StartsWith("RADIO  ", CarNotice.Line(0), StringComparison.Ordinal);
        Assert.NotEqual(CarNotice.Line(0), CarNotice.Line(2)); // each time it comes on, the next tune of the list
        var strip = SceneObject.Find("car notice")!.Transform.Find("text")!.Owner.GetComponent<UiText>()!;
        foreach (var line in new[] { CarNotice.Line(0), CarNotice.Line(1), CarNotice.Line(2), CarNotice.Line(-1), CarNotice.Recovering, CarNotice.StopFirst })
            Assert.True(Texture.MeasureText(line, strip.FontSize) <= strip.Rect.ScreenRect.Width, $"\"{line}\" runs out of the strip");
        t.StepSeconds(2f);
        Assert.Null(Notice());

        Keys.SetKey(Key.W, true);
        t.StepSeconds(2f);
        var car = control.car_transform!.Owner;
        Keys.TapKey(Key.T);
        t.Step(2);
        Assert.Equal(CarNotice.StopFirst, Notice());
        Assert.False(car.GetComponent<CarRecovery>()!.Pending);
        Keys.SetKey(Key.W, false);
        Keys.TapKey(Key.E);
        t.Step(2);
        Assert.False(control.Driving);
        Assert.Null(Notice());
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    public void T_sets_a_car_lying_on_its_roof_or_side_back_on_its_wheels_on_a_free_road_spot_after_a_short_delay(float roll)
    {
        using var t = Start();
        var (player, control, car) = InNearestCar(t);

        var body = car.GetComponent<RigidBody>()!;
        var lying = car.Transform.Position + new Vector3(0f, 2f, 0f);
        body.Position = lying;
        body.Rotation = Quat.Euler(0f, 30f, roll);
        body.WakeUp();
        t.StepSeconds(3f);
        Assert.True(car.Transform.Up.Y < 0.2f, $"up {car.Transform.Up}");
        var fell = car.Transform.Position;

        Keys.TapKey(Key.T);
        t.StepSeconds(0.5f);
        Assert.True(car.GetComponent<CarRecovery>()!.Pending, $"not pending, v {body.Velocity} driving {control.Driving}");
        Assert.True(Vector3.Distance(fell, car.Transform.Position) < 0.5f, "moved before the delay ran out");
        t.StepSeconds(2f);
        Assert.True(car.Transform.Up.Y > 0.97f, $"up {car.Transform.Up}");
        var middle = car.Transform.TransformPoint(new Vector3(0f, 0f, car.GetComponent<BoxCollider>()!.Center.Z));
        float nearest = float.PositiveInfinity;
        foreach (var p in Objects.FindAll<Point_car>())
            nearest = MathF.Min(nearest, Vector3.Distance(p.Transform.Position with { Y = 0f }, middle with { Y = 0f }));
        Assert.True(nearest < 0.5f, $"{nearest:F2} m from a road waypoint");
        foreach (var w in car.GetComponent<CarController>()!.wheels) Assert.True(w.IsGrounded);

        // Back on the road it drives; asked again while it moves, nothing happens.
        var from = car.Transform.Position;
        Keys.SetKey(Key.W, true);
        t.StepSeconds(2f);
        Keys.TapKey(Key.T);
        t.Step(2);
        Assert.False(car.GetComponent<CarRecovery>()!.Pending);
        Keys.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(from, car.Transform.Position) > 5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Someone_run_over_is_laid_beside_the_car_and_the_car_drives_on_over_nothing_but_the_ground(bool bot)
    {
        using var t = Start();
        var (player, control, car) = InNearestCar(t);
        var ahead = car.Transform.TransformPoint(new Vector3(0.3f, StealableCars.OriginDepth, 12f));
        var victim = bot
            ? Objects.Instantiate(Blocktown.Content.Npc.EnemyTemplates.Bots[0], ahead + new Vector3(0f, 1f, 0f), Quaternion.Identity)
            : Objects.Instantiate(Blocktown.Content.People.PedestrianTemplates.All[1]!, ahead, Quaternion.Identity);
        var driver = car.GetComponent<CarController>()!;
        Keys.SetKey(Key.W, true);
        Assert.True(t.StepUntil(() => !victim, 300), "never ran over");
        t.Step(2);
        var box = car.GetComponent<BoxCollider>()!;
        var dolls = new List<SceneObject>();
        foreach (var m in Objects.FindAll<MaterialChanger>()) dolls.Add(m.Owner);
        Assert.NotEmpty(dolls);
        // The car drives on past the spot: at no moment does a body lie under it or a wheel stand on one.
        for (int i = 0; i < 60; i++)
        {
            foreach (var d in dolls)
            {
                if (!d) continue;
                var local = car.Transform.InverseTransformPoint(d.Transform.Position);
                bool under = MathF.Abs(local.X - box.Center.X) < box.Size.X / 2f && MathF.Abs(local.Z - box.Center.Z) < box.Size.Z / 2f;
                Assert.False(under, $"a body under the car at {local}");
            }
            foreach (var w in driver.wheels)
                if (w.GetGroundHit(out var hit)) Assert.DoesNotContain(hit.Collider.AttachedObject, dolls);
            t.Step();
        }
        Keys.SetKey(Key.W, false);
        Assert.True(driver.SpeedKmh > 15f, $"{driver.SpeedKmh:F1} km/h after the hit");
    }
}
