/*
 * Checks the life of traffic cars: where the spawner makes them, how they follow linked waypoints,
 * when they are removed or wrecked, and how police cars react to the wanted level. A test builds
 * the rig, places waypoints or cars, steps the scene at 0.02 s and reads the public state of cars,
 * spawner and controller. Spawning tests mostly switch off the spawner's volume and hand waypoints
 * to its trigger method, so the number of offers is known. Spawner and player start at the origin,
 * from which the distances count.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Traffic;

public class TrafficSpawnTests
{
    /// <summary>
    /// The limit is strict: 25 gives no car and 25.01 gives one. The first row is far enough at 40
    /// m but fails on a cap of 0.
    /// </summary>
    [Theory]
    [InlineData(0, 40f, 0)]
    [InlineData(10, 20f, 0)]
    [InlineData(10, 25f, 0)]
    [InlineData(10, 25.01f, 1)]
    [InlineData(10, 50f, 1)]
    public void A_waypoint_gets_a_car_only_beyond_25_metres_and_under_the_cap(int cap, float distance, int expected)
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build(cap, byHand: true);
        var b = TrafficRig.Waypoint(new Vector3(distance + 20f, 0f, 0f));
        var a = TrafficRig.Waypoint(new Vector3(distance, 0f, 0f));
        TrafficRig.Link(a, b);
        s.Step();
        // An offer makes a car only about one time in four, so a single try would prove nothing.
        // After 300 tries, finding none means that a rule forbids it.
        rig.OfferUntilCar(a, 300);
        var cars = TrafficRig.Cars();
        Assert.Equal(expected, cars.Count);
        foreach (var car in cars)
        {
            Assert.Equal("Car_player1", car.Name);
            var p = car.Transform.Position;
            Assert.InRange(p.X - distance, -0.5f, 0.5f);
            Assert.InRange(p.Z, -0.5f, 0.5f);
            var ai = car.GetComponent<Ai_Car>()!;
            Assert.Same(rig.Spawner, ai.res_Car);
            // Towards the linked waypoint, at the spawner's height.
            Assert.Equal(new Vector3(distance + 20f, rig.Spawner.Transform.Position.Y, 0f), ai.target);
        }
    }

    [Fact]
    public void The_cap_holds_however_many_waypoints_come_in()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build(3, byHand: true);
        var end = TrafficRig.Waypoint(new Vector3(0f, 0f, 58f));
        var points = new List<Point_car>();
        // The points lie 12 m apart and at least 40 m from the spawner, so neither the 10 m nor
        // the 25 m rule holds a car back and the cap is what decides.
        for (int i = 0; i < 8; i++)
        {
            var p = TrafficRig.Waypoint(new Vector3(-42f + 12f * i, 0f, 40f));
            TrafficRig.Link(p, end);
            points.Add(p);
        }
        s.Step();
        // 400 offers without a step in between: cars stay where they were made, and there are
        // chances enough to reach the cap as well as to pass it.
        for (int round = 0; round < 50; round++)
            foreach (var p in points) rig.Spawner.OnTriggerEnter(p.GetComponent<Collider>()!);
        Assert.Equal(3, TrafficRig.Cars().Count);
    }

    [Fact]
    public void A_waypoint_near_a_car_waits_until_the_car_is_10_metres_away()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build(byHand: true);
        var end = TrafficRig.Waypoint(new Vector3(70f, 0f, 0f));
        var first = TrafficRig.Waypoint(new Vector3(40f, 0f, 0f));
        var second = TrafficRig.Waypoint(new Vector3(49f, 0f, 0f));
        TrafficRig.Link(first, end);
        TrafficRig.Link(second, end);
        s.Step();
        var car = rig.OfferUntilCar(first);
        Assert.NotNull(car);
        // The new car stands within half a metre of x = 40, at most 9.5 m from the second
        // waypoint, so it blocks it.
        Assert.Null(rig.OfferUntilCar(second));
        // 49 - 39.1 = 9.9 m still blocks, while 49 - 38.5 = 10.5 m below does not. The car is
        // moved by hand and no step runs, so the distances stay exact.
        car!.Transform.Position = new Vector3(39.1f, 0f, 0f);
        Assert.Null(rig.OfferUntilCar(second));
        car.Transform.Position = new Vector3(38.5f, 0f, 0f);
        Assert.NotNull(rig.OfferUntilCar(second));
    }

    [Fact]
    public void Only_waypoints_count_and_about_one_entry_in_four_makes_a_car()
    {
        using var s = new TestScene(seed: 7, frameTime: 0.02f);
        var rig = TrafficRig.Build(maxCars: 1000, byHand: true);
        var other = new SceneObject("lamp post");
        other.Transform.Position = new Vector3(40f, 0f, 0f);
        var otherCol = other.AddComponent<SphereCollider>();
        var end = TrafficRig.Waypoint(new Vector3(0f, 0f, 0f));
        var points = new List<Point_car>();
        // A grid of 40 by 10 points, 11 m apart and starting at x = 30, so no car should block a
        // neighbour and each offer depends on chance alone.
        for (int i = 0; i < 400; i++)
        {
            var p = TrafficRig.Waypoint(new Vector3(30f + 11f * (i % 40), 0f, 11f * (i / 40)));
            TrafficRig.Link(p, end);
            points.Add(p);
        }
        s.Step();
        // This collider has no waypoint component. It lies 40 m off, where a waypoint could get a
        // car, so distance is not what rules it out.
        for (int i = 0; i < 100; i++) rig.Spawner.OnTriggerEnter(otherCol);
        Assert.Empty(TrafficRig.Cars());
        foreach (var p in points) rig.Spawner.OnTriggerEnter(p.GetComponent<Collider>()!);
        // 400 single offers at one in four make about 100 cars; the band leaves room for chance.
        Assert.InRange(TrafficRig.Cars().Count, 70, 130);
    }

    [Fact]
    public void Entry_0_is_never_used_and_entry_11_gets_three_chances_in_13()
    {
        using var s = new TestScene(seed: 3, frameTime: 0.02f);
        var rig = TrafficRig.Build(maxCars: 10_000, byHand: true);
        var counts = new int[12];
        var templates = new Template[12];
        for (int i = 0; i < 12; i++)
        {
            // The closure needs its own copy. It would otherwise share the loop variable, which is
            // 12 by the time a template runs and lies outside counts.
            int k = i;
            templates[i] = new Template("t" + i, () =>
            {
                counts[k]++;
                var o = new SceneObject("car") { Tag = "tagcar" };
                o.AddComponent<Ai_Car>();
                return o;
            });
        }
        rig.Spawner.objectsInst = templates;
        var end = TrafficRig.Waypoint(new Vector3(0f, 0f, -30f));
        var points = new List<Point_car>();
        for (int i = 0; i < 2600; i++)
        {
            var p = TrafficRig.Waypoint(new Vector3(30f + 11f * (i % 100), 0f, 11f * (i / 100)));
            TrafficRig.Link(p, end);
            points.Add(p);
        }
        s.Step();
        // Four rounds give more cars to count. A waypoint that already has its car is blocked by
        // it, so later rounds fill the ones still empty.
        for (int i = 0; i < 4; i++)
            foreach (var p in points) rig.Spawner.OnTriggerEnter(p.GetComponent<Collider>()!);
        Assert.Equal(0, counts[0]);
        int total = 0;
        foreach (var c in counts) total += c;
        // 3 / 13 is about 0.23. Entries 1 to 10 have one chance each, 1 / 13 or about 0.08, which
        // together with these three makes up the 13.
        Assert.InRange(counts[11] / (float)total, 0.19f, 0.27f);
        for (int i = 1; i <= 10; i++) Assert.InRange(counts[i] / (float)total, 0.04f, 0.12f);
    }

    [Fact]
    public void The_moving_volume_fills_the_streets_ahead_in_play()
    {
        using var s = new TestScene(seed: 5, frameTime: 0.02f);
        var rig = TrafficRig.Build(maxCars: 6);
        // A long one-way road along x, the player walking along it.
        var points = new List<Point_car>();
        for (int i = 0; i < 40; i++) points.Add(TrafficRig.Waypoint(new Vector3(-100f + 10f * i, 0f, 0f)));
        for (int i = 0; i + 1 < points.Count; i++) TrafficRig.Link(points[i], points[i + 1]);
        // Closes the road so that the last waypoint has a successor too.
        TrafficRig.Link(points[^1], points[0]);
        int most = 0;
        for (int f = 0; f < 600; f++)
        {
            // The volume moves 0.4 m a step, 20 m/s and twice the pace of a car, so it keeps
            // reaching new waypoints and leaving cars behind.
            rig.Spawner.Transform.Position = new Vector3(-100f + f * 0.4f, 0f, 0f);
            s.Step();
            var cars = TrafficRig.Cars();
            most = Math.Max(most, cars.Count);
            // Cars are dropped beyond 90 m; the extra metre allows for the movement within a step.
            foreach (var c in cars) Assert.True(Vector3.Distance(c.Transform.Position, rig.Spawner.Transform.Position) <= 91f);
        }
        // At least one car shows that the volume itself triggers spawning, here without offers by
        // hand; 6 is the cap.
        Assert.InRange(most, 1, 6);
    }
}

public class TrafficDrivingTests
{
    [Fact]
    public void A_car_drives_the_graph_choosing_only_linked_waypoints()
    {
        using var s = new TestScene(seed: 11, frameTime: 0.02f);
        var rig = TrafficRig.Build();
        // A one-way square with a short cut across it.
        var a = TrafficRig.Waypoint(new Vector3(-20f, 0f, -20f));
        var b = TrafficRig.Waypoint(new Vector3(20f, 0f, -20f));
        var c = TrafficRig.Waypoint(new Vector3(20f, 0f, 20f));
        var d = TrafficRig.Waypoint(new Vector3(-20f, 0f, 20f));
        TrafficRig.Link(a, b);
        // The one corner with a choice: from here a car may go on round the square or take the
        // diagonal.
        TrafficRig.Link(b, c, d);
        TrafficRig.Link(c, d);
        TrafficRig.Link(d, a);
        var car = rig.Place(false, a.Transform.Position, b.Transform.Position);
        // Maps the waypoint just reached to the targets that may follow it. Positions serve as
        // keys, which works because the car's target is compared with them exactly.
        var allowed = new Dictionary<Vector3, Vector3[]>
        {
            [a.Transform.Position] = new[] { b.Transform.Position },
            [b.Transform.Position] = new[] { c.Transform.Position, d.Transform.Position },
            [c.Transform.Position] = new[] { d.Transform.Position },
            [d.Transform.Position] = new[] { a.Transform.Position },
        };
        var last = b.Transform.Position;
        int changes = 0;
        for (int f = 0; f < 3000; f++)
        {
            s.Step();
            if (car.target != last)
            {
                Assert.Contains(car.target, allowed[last]);
                // Without a chase both targets agree; target2 is the road target that a police car
                // returns to.
                Assert.Equal(car.target, car.target2);
                last = car.target;
                changes++;
            }
            var p = car.Transform.Position;
            // Leaves 4 m beyond the corners at 20 for the curve a car takes while turning.
            Assert.InRange(p.X, -24f, 24f);
            Assert.InRange(p.Z, -24f, 24f);
            Assert.Equal(0f, p.Y, 3);
        }
        // 60 s at 10 m/s over laps of 120-150 m: a dozen waypoints and more.
        Assert.True(changes > 12, $"only {changes} waypoints reached");
    }

    [Fact]
    public void A_car_moves_0_2_metres_a_step_and_each_hit_multiplies_the_speed_by_1_5()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        var car = rig.Place(false, new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 80f));
        s.Step();
        var before = car.Transform.Position;
        s.Step();
        Assert.Equal(0.2f, car.Transform.Position.Z - before.Z, 4);
        // Three hits give 0.2 x 3.375 = 0.675 m a step. The factor is applied here by hand, so
        // what is tested is that movement follows speedMove.
        for (int i = 0; i < 3; i++) car.speedMove *= 1.5f;
        before = car.Transform.Position;
        s.Step();
        Assert.Equal(0.2f * 1.5f * 1.5f * 1.5f, car.Transform.Position.Z - before.Z, 4);
    }

    [Theory]
    [InlineData(89f, true)]
    [InlineData(91f, false)]
    public void A_car_leaves_beyond_90_metres_from_the_spawner(float distance, bool stays)
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        // Driving sideways, so the distance hardly changes.
        var car = rig.Place(false, new Vector3(0f, 0f, distance), new Vector3(500f, 0f, distance));
        // Held still, so the distance to the spawner is exactly the one in the row.
        car.speedMove = 0f;
        s.Step(3);
        Assert.Equal(stays, (bool)car);
        // Leaving by distance is not a wreck: no kill is counted and nothing explodes.
        Assert.Equal(0, rig.Level.Pc.mission_Kills);
        Assert.Equal(0, rig.Explosions);
    }

    [Fact]
    public void The_sweep_clears_cars_beyond_140_metres_every_52_steps()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        // Carries the tag but no driving component, so the 90 m rule of the cars cannot remove it
        // first and the sweep alone is tested.
        SceneObject Tagged(float z)
        {
            var o = new SceneObject("parked traffic") { Tag = "tagcar" };
            o.Transform.Position = new Vector3(0f, 0f, z);
            return o;
        }
        var far = Tagged(141f);
        var near = Tagged(139f);
        // The first sweep counts them, the second clears the far one.
        s.Step(52);
        Assert.True(far);
        // The timer is back at 0 after exactly 52 steps, so the next 52 make one more full round.
        Assert.Equal(0, rig.Spawner.timer);
        Assert.Equal(2, rig.Spawner.aicaars.Count);
        s.Step(52);
        Assert.False(far);
        Assert.True(near);
    }

    [Fact]
    public void Touching_the_player_on_foot_costs_100_a_touch_and_nothing_while_driving()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        var mover = rig.Player.AddComponent<CharacterMover>();
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        // The lane runs 3 m beside the player, wider than car and body together, so the contacts
        // come from the direct calls below.
        var car = rig.Place(false, new Vector3(-3f, 0f, -10f), new Vector3(-3f, 0f, 40f));
        s.Step();
        int start = rig.Level.Body.health;
        // Two calls in a row cost 2 x 100, so there is no pause after a hit during which the next
        // one is free.
        car.OnTriggerEnter(mover);
        car.OnTriggerEnter(mover);
        Assert.Equal(start - 200, rig.Level.Body.health);

        var driving = new SceneObject("by_auto_btn");
        // The mere presence of this object means the player is driving, and the same contact then
        // costs nothing.
        rig.Control.by_auto_btn = driving;
        car.OnTriggerEnter(mover);
        Assert.Equal(start - 200, rig.Level.Body.health);
    }
}

public class TrafficWreckTests
{
    [Fact]
    public void A_wreck_explodes_and_counts_one_kill_and_one_offence_even_when_also_far()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        // The wanted level stands still, so the offences stay to be counted.
        rig.Control.mission = true;
        var near = rig.Place(false, new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 80f));
        var far = rig.Place(false, new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 200f));
        s.Step();
        // Zero is still alive; the wreck comes below zero, as the -1 further down shows.
        near.health = 0;
        s.Step(3);
        Assert.True(near);
        near.health = -1;
        // Wrecked and gone too far in the same frame: one wreck all the same.
        far.Transform.Position = new Vector3(0f, 0f, 95f);
        // At 95 m the car is past the 90 m limit too. If removal by distance won, its kill and
        // explosion would be missing; if both ran, something could count twice.
        far.health = -5;
        s.Step();
        Assert.False(near);
        Assert.False(far);
        // Further steps would bring out a wreck counted again after the car is gone.
        s.Step(5);
        Assert.Equal(2, rig.Level.Pc.mission_Kills);
        Assert.Equal(2, rig.Control.aggression);
        Assert.Equal(2, rig.Explosions);
    }

    [Fact]
    public void A_knock_from_a_collider_costs_3()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        var car = rig.Place(false, new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 80f));
        s.Step();
        var knock = new SceneObject("collider").AddComponent<BoxCollider>();
        // Called directly, with the box far from the car, so this one contact accounts for the
        // whole loss.
        car.OnTriggerEnter(knock);
        Assert.Equal(Ai_Car.StartHealth - 3, car.health);
    }
}

public class PoliceTests
{
    [Fact]
    public void A_police_car_chases_at_a_wanted_level_stands_near_the_player_and_goes_back_to_the_road()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        rig.Control.mission = true;
        var road = new Vector3(25f, 0f, 60f);
        var cop = rig.Place(true, new Vector3(0f, 0f, 25f), road);
        s.Step();
        // The road target is kept in target2 before the chase, since target is about to be
        // overwritten.
        Assert.Equal(road, cop.target2);
        var siren = cop.migalka_sound!;
        Assert.False(siren.IsPlaying);

        rig.Control.status = 2;
        s.Step();
        // The chase aims at the player's place but at the car's own height, so the car does not
        // tilt or climb.
        Assert.Equal(new Vector3(0f, cop.Transform.Position.Y, 0f), cop.target);
        Assert.True(siren.IsPlaying);
        // A police car counts itself in botnum when it joins the chase.
        Assert.Equal(1, rig.Control.botnum);
        s.Step(600);
        float d = Vector3.Distance(cop.Transform.Position, Vector3.Zero);
        // 12 s are ample for the 25 m, so the car has stopped by itself between 8 and 9 m.
        Assert.InRange(d, 8f, 9f);
        var standing = cop.Transform.Position;
        s.Step(30);
        // Compared exactly: standing means no creeping at all.
        Assert.Equal(standing, cop.Transform.Position);
        // Still 1 after hundreds of steps, so the car is counted once and not again in each frame.
        Assert.Equal(1, rig.Control.botnum);
        // Within 8 metres it creeps.
        rig.Spawner.Transform.Position = cop.Transform.Position + cop.Transform.Forward * 7.5f;
        s.Step();
        Assert.Equal(Ai_Car.CloseMove, cop.speedMove);
        Assert.Equal(Ai_Car.CloseRotation, cop.speedRotation);
        // Put back before the wanted level drops, so the close-range speeds do not depend on a
        // player left nearby.
        rig.Spawner.Transform.Position = Vector3.Zero;

        rig.Control.status = 0;
        s.Step();
        Assert.Equal(road, cop.target);
        Assert.False(siren.IsPlaying);
        Assert.Equal(0.2f, cop.speedMove);
        Assert.Equal(0.1f, cop.speedRotation);
        // The end of the chase does not give the count back; that happens when the car itself is
        // gone, as the next lines show.
        Assert.Equal(1, rig.Control.botnum);
        Objects.Destroy(cop.Owner);
        s.Step();
        Assert.Equal(0, rig.Control.botnum);
    }

    [Fact]
    public void A_counted_police_car_out_of_range_keeps_the_wanted_level_until_it_is_wrecked()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        var cop = rig.Place(true, new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 80f));
        s.Step();
        rig.Level.Game.botAddDelay = 30f;
        rig.Control.status = 1;
        // Unlike the other police tests, this one leaves mission unset, so the wanted level is
        // free to fall.
        rig.Control.multiple = 3;
        s.Step();
        Assert.Equal(1, rig.Control.botnum);
        // The player gets away: the car drives on to where it last saw the player.
        var seen = cop.target;
        // The car starts 20 m from the spawner and now finds it some 50 m off, beyond the range in
        // which it follows.
        rig.Spawner.Transform.Position = new Vector3(0f, 0f, 70f);
        s.StepSeconds(20f);
        Assert.Equal(seen, cop.target);
        // 20 s later the level has not dropped, because botnum is still 1.
        Assert.Equal(1, rig.Control.status);
        cop.health = -1;
        s.Step();
        Assert.Equal(0, rig.Control.botnum);
        // With the count at 0 the level may run out, within 2000 steps or 40 s.
        Assert.True(s.StepUntil(() => rig.Control.status == 0, 2000));
    }

    [Fact]
    public void Plain_cars_ignore_the_wanted_level_and_lights_flash_between_0_and_4()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        rig.Control.mission = true;
        rig.Control.status = 3;
        var plain = rig.Place(false, new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 80f));
        // 60 m away, this police car does not join the chase, which is why botnum stays 0 below
        // even at wanted level 3.
        var cop = rig.Place(true, new Vector3(5f, 0f, 60f), new Vector3(5f, 0f, 80f));
        var red = cop.migalka_red!.GetComponent<Light>()!;
        var blue = cop.migalka_blue!.GetComponent<Light>()!;
        s.Step();
        for (int i = 0; i < 200; i++)
        {
            s.Step();
            Assert.Equal(new Vector3(0f, 0f, 80f), plain.target);
            Assert.InRange(red.Intensity, 0f, 4f);
            Assert.InRange(blue.Intensity, 0f, 4f);
            // Cosine and sine run from -1 to 1, so 2 x value + 2 stays within 0 to 4. At tt = 0
            // red is at 4 and blue at 2, a quarter turn apart.
            Assert.Equal(2f * MathF.Cos(cop.tt) + 2f, red.Intensity, 4);
            Assert.Equal(2f * MathF.Sin(cop.tt) + 2f, blue.Intensity, 4);
        }
        Assert.Equal(0, rig.Control.botnum);
        // Just below 200, where the phase starts again near 0; without the wrap it would go on
        // growing.
        cop.tt = 199.99f;
        s.Step();
        Assert.InRange(cop.tt, 0f, 0.2f);
    }

    [Fact]
    public void A_police_cars_flashers_swing_always_and_light_the_street_only_while_the_wanted_level_is_up()
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        rig.Control.mission = true;
        var cop = rig.Place(true, new Vector3(5f, 0f, 60f), new Vector3(5f, 0f, 80f));
        var lights = new[] { cop.migalka_red!.GetComponent<Light>()!, cop.migalka_blue!.GetComponent<Light>()! };
        // Goes up and down twice, so the lights must switch off again as well as on, and level 1
        // is enough.
        foreach (var (status, shines) in new[] { (0, false), (2, true), (0, false), (1, true) })
        {
            rig.Control.status = status;
            // Gives the new level one step to reach the lights before they are sampled.
            s.Step();
            // Both start at the opposite end of the range, so they show a swing only if the
            // samples really have one.
            float low = 4f, high = 0f;
            for (int i = 0; i < 60; i++)
            {
                s.Step();
                foreach (var l in lights)
                {
                    Assert.Equal(shines, l.Enabled);
                    low = MathF.Min(low, l.Intensity);
                    high = MathF.Max(high, l.Intensity);
                }
                Assert.Equal(2f * MathF.Cos(cop.tt) + 2f, lights[0].Intensity, 4);
            }
            // The swing goes on either way, so the roof lamps that show its bright half keep flashing.
            Assert.True(low < 1f && high > 3f, $"status {status}: intensity {low}..{high}");
        }
    }
}
