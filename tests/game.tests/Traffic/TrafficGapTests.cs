/*
 * Checks how traffic cars keep their distance: behind a standing car, among other cars at
 * crossings, and around a wanted player. Cars come from the traffic rig, placed by hand with a
 * target, and the scene then runs at 0.02 s a step. The long tests gather extremes over many
 * frames and judge them at the end, so a brief stop or touch in between is still seen.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Game.Tests.Vehicles;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Traffic;

public class TrafficGapTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_stops_behind_a_standing_car_and_then_moves_on_past_it(bool standingIsTraffic)
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        Vector3 rear;
        if (standingIsTraffic)
        {
            var stopped = rig.Place(false, new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 80f));
            s.Step();
            // Stopped after a first step, so the car has started up normally and then just stands
            // there as an obstacle.
            stopped.speedMove = 0f;
            rear = new Vector3(0f, 0f, 30f - 2.2f);
        }
        else
        {
            // A stealable car left on the lane: its origin under the rear bumper.
            var parked = CarRig.MakeCar(new Vector3(0f, 0.6f, 28f));
            rear = new Vector3(0f, 0f, 28f);
            // The box is 1 m high and centred at -0.5, so its top lies at height 0. The parked car
            // needs it to stand on; traffic cars are kinematic and do not fall.
            var floor = new SceneObject("road").AddComponent<BoxCollider>();
            floor.Size = new Vector3(200f, 1f, 200f);
            floor.Center = new Vector3(0f, -0.5f, 0f);
            _ = parked;
        }
        var car = rig.Place(false, new Vector3(0.3f, 0f, 0f), new Vector3(0.3f, 0f, 80f));
        // At 10 m/s a car that did not brake would cover 50 m, well past the standing one near 30
        // m.
        s.StepSeconds(5f);
        Assert.True(car.Pace < 0.05f, $"pace {car.Pace} at {car.Transform.Position.Z:F1}, parked {RoadCars.Stealable.Count}");
        // Queued with a gap: its nose (2.2 m ahead of its middle) stays short of the standing car's rear.
        float nose = car.Transform.Position.Z + 2.2f;
        // The gap has two limits: at least 1 m shows that it did not push up close, and at most
        // SlowGap shows that it stopped because of the car ahead.
        Assert.True(rear.Z - nose >= 1f && rear.Z - nose <= Ai_Car.SlowGap, $"gap {rear.Z - nose:F2} pace {car.Pace} traffic {RoadCars.Traffic.Count} parked {RoadCars.Stealable.Count}");
        Assert.NotNull(car.Blocker);
        // It does not wait for good.
        Assert.True(s.StepUntil(() => car.Transform.Position.Z > rear.Z + 8f, (int)((Ai_Car.Patience + 5f) / 0.02f)),
            $"still at {car.Transform.Position.Z:F1}");
    }

    [Fact]
    public void Two_loops_through_two_crossings_keep_moving_for_a_minute_without_driving_into_each_other()
    {
        using var s = new TestScene(seed: 5, frameTime: 0.02f);
        var rig = TrafficRig.Build();
        // The squares overlap and their sides cross at (20, 0, 0) and (0, 0, 20), where cars of
        // both loops meet.
        var loops = new[]
        {
            new[] { new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, -20f), new Vector3(20f, 0f, 20f), new Vector3(-20f, 0f, 20f) },
            new[] { new Vector3(0f, 0f, 0f), new Vector3(40f, 0f, 0f), new Vector3(40f, 0f, 40f), new Vector3(0f, 0f, 40f) },
        };
        var cars = new List<Ai_Car>();
        foreach (var corners in loops)
        {
            var points = Array.ConvertAll(corners, TrafficRig.Waypoint);
            // The modulo links the last corner back to the first, which closes the loop.
            for (int i = 0; i < points.Length; i++) TrafficRig.Link(points[i], points[(i + 1) % points.Length]);
            for (int i = 0; i < 4; i++)
            {
                // Cars spread round the loop, each heading for the corner after the side it starts on.
                var from = corners[i];
                var to = corners[(i + 1) % 4];
                // Starts 12 m along a 40 m side, leaving 28 m to the first corner.
                cars.Add(rig.Place(false, Vector3.Lerp(from, to, 0.3f), to));
            }
        }
        var reached = new int[cars.Count];
        var last = cars.ConvertAll(c => c.target);
        var still = new float[cars.Count];
        float longestStill = 0f;
        int touching = 0;
        for (int f = 0; f < 3000; f++)
        {
            s.Step();
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (c.target != last[i]) { last[i] = c.target; reached[i]++; }
                // Counts unbroken standing time; a single frame of movement sets it back to zero.
                still[i] = c.Pace < 0.05f ? still[i] + 0.02f : 0f;
                longestStill = MathF.Max(longestStill, still[i]);
                // Starting at i + 1 takes each pair once a frame. Two pairs that touch in the same
                // frame add two.
                for (int j = i + 1; j < cars.Count; j++)
                    if (Vector3.Distance(c.Transform.Position, cars[j].Transform.Position) < 2.5f) touching++;
            }
        }
        // The eighth change of target comes after about 28 + 7 x 40 = 308 m, some 31 s of free
        // driving, so about half the minute may go to waiting.
        for (int i = 0; i < cars.Count; i++) Assert.True(reached[i] >= 8, $"car {i} reached only {reached[i]} waypoints");
        Assert.True(longestStill <= Ai_Car.Patience + 0.1f, $"a car stood {longestStill:F1} s");
        Assert.True(touching < 10, $"{touching} frames of cars inside each other");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chasing_police_car_stands_off_a_player_on_foot_but_blocks_the_players_car_and_lets_it_go_again(bool driving)
    {
        using var s = new TestScene(frameTime: 0.02f);
        var rig = TrafficRig.Build();
        rig.Control.mission = true;
        var floor = new SceneObject("road").AddComponent<BoxCollider>();
        floor.Size = new Vector3(200f, 1f, 200f);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        // The player's car lies across the road where the player is; its origin under the rear bumper.
        var mine = CarRig.MakeCar(new Vector3(-2f, 0.6f, 0f));
        // The quarter turn points the car along x, so its middle, 2 m ahead of the origin at x =
        // -2, lies on the player at the origin.
        mine.Root.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var cop = rig.Place(true, new Vector3(0f, 0f, 25f), new Vector3(0f, 0f, 80f));
        s.Step();
        if (driving)
        {
            // A by_auto_btn object marks the player as driving, and car_transform tells which car
            // to go for.
            rig.Control.by_auto_btn = new SceneObject("by_auto_btn");
            rig.Control.car_transform = mine.Root.Transform;
        }
        rig.Control.status = 2;
        float nearest = float.PositiveInfinity, after = 0f;
        for (int f = 0; f < 700; f++)
        {
            s.Step();
            var middle = mine.Root.Transform.TransformPoint(new Vector3(0f, 0f, 2f));
            float d = Vector3.Distance(cop.Transform.Position with { Y = 0f }, middle with { Y = 0f });
            nearest = MathF.Min(nearest, d);
            // Starts to record once the police car has come close, so the long approach from 25 m
            // cannot pass for letting go.
            if (nearest < 4.2f) after = MathF.Max(after, d);
        }
        if (!driving)
        {
            Assert.True(nearest > 8f, $"came to {nearest:F2} m of a player on foot");
            return;
        }
        // Nose against the car's side (0.9 m + half a police car + the block gap), then a step back.
        Assert.True(nearest < 4.2f, $"stayed {nearest:F2} m off the player's car");
        Assert.True(after > nearest + 1.5f, $"never let go: {after:F2} m at most after {nearest:F2} m");
    }
}
