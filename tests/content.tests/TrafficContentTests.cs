/*
 * Exercises the city traffic both inside the loaded game1 level and on single cars placed in an
 * otherwise bare scene. Start prepares the level with the player in play, and the tests that use
 * it compare the live objects with the plan from CityGenerator.ForLocation(0). The other tests
 * instantiate entries of TrafficCars.Templates directly, so neither roads nor a spawner take part.
 * Time advances only through Step, and each test disposes its own scene.
 */
using System.Numerics;
using Blocktown.Content;
using Blocktown.Content.City;
using Blocktown.Content.Traffic;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class TrafficContentTests
{
    /// <summary>
    /// The registry is cleared before LevelScene registers, so leftovers from another test cannot
    /// answer for "game1". Loading needs that registration, and the player is brought into play
    /// only once the level exists. The caller owns the returned scene and must dispose it.
    /// </summary>
    static TestScene Start(int seed = 3)
    {
        var t = new TestScene(seed);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        return t;
    }

    [Fact]
    public void Every_road_waypoint_becomes_a_linked_point_car_and_the_spawner_stands_on_the_player()
    {
        using var t = Start();
        t.Step(2);
        var plan = CityGenerator.ForLocation(0);
        var points = Objects.FindAll<Point_car>();
        Assert.Equal(plan.RoadWaypoints.Count, points.Length);
        foreach (var p in points)
        {
            Assert.Equal("point_car", p.Owner.Name);
            Assert.NotEmpty(p.next);
            Assert.True(p.GetComponent<Collider>()!.IsTrigger);
        }
        var spawner = Objects.FindFirst<Res_Car>()!;
        Assert.Equal("res_car", spawner.Owner.Name);
        Assert.Equal(TrafficCars.Count, spawner.objectsInst.Length);
        var player = SceneObject.Find("FPSController")!.Transform.Position;
        var at = spawner.Transform.Position;
        // Only X and Z are compared, so the spawner may stand at another height than the player.
        Assert.Equal(new Vector2(player.X, player.Z), new Vector2(at.X, at.Z));
    }

    [Fact]
    public void Every_template_is_a_tagged_traffic_car_and_only_entry_11_is_police()
    {
        using var t = new TestScene();
        var templates = TrafficCars.Templates;
        for (int i = 0; i < templates.Length; i++)
        {
            var o = Objects.Instantiate(templates[i], new Vector3(10f * i, 0f, 0f), Quaternion.Identity);
            Assert.Equal("tagcar", o.Tag);
            var ai = o.GetComponent<Ai_Car>()!;
            Assert.NotNull(ai.car);
            // Checks both directions: the police entry must have cop set and the other entries
            // must not.
            Assert.Equal(i == TrafficCars.PoliceEntry, ai.cop);
            Assert.True(o.GetComponent<RigidBody>()!.IsKinematic);
            if (ai.cop)
            {
                Assert.NotNull(ai.migalka_sound);
                Assert.NotNull(ai.migalka_red!.GetComponent<Light>());
                Assert.NotNull(ai.migalka_blue!.GetComponent<Light>());
            }
        }
    }

    [Fact]
    public void A_cruising_police_cars_roof_lamps_flash_while_their_lights_stay_off_the_street()
    {
        using var t = new TestScene();
        var o = Objects.Instantiate(TrafficCars.Templates[TrafficCars.PoliceEntry], Vector3.Zero, Quaternion.Identity);
        var ai = o.GetComponent<Ai_Car>()!;
        var lamps = new[] { ai.migalka_red!.Transform.FindDeep("lamp")!.Owner, ai.migalka_blue!.Transform.FindDeep("lamp")!.Owner };
        // Holds pairs of lamp index and active state. Two lamps with two states allow at most four
        // pairs, so a lamp stuck on or off leaves the count at three or less.
        var seen = new HashSet<(int, bool)>();
        for (int f = 0; f < 120; f++)
        {
            t.Step();
            for (int i = 0; i < lamps.Length; i++)
            {
                // The light sits on the lamp's parent, so the lamp object can blink while the
                // light component stays disabled.
                Assert.False(lamps[i].Transform.Parent!.Owner.GetComponent<Light>()!.Enabled);
                seen.Add((i, lamps[i].ActiveSelf));
            }
        }
        // Each lamp was both lit and dark over two seconds.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Traffic_drives_the_streets_of_game1_on_the_road()
    {
        using var t = Start(seed: 5);
        // At 0.02 s a frame, the 1500 frames below make 30 seconds.
        t.FrameTime = 0.02f;
        var plan = CityGenerator.ForLocation(0);
        var seen = new HashSet<SceneObject>();
        int moving = 0;
        var last = new Dictionary<SceneObject, Vector3>();
        for (int f = 0; f < 1500; f++)
        {
            t.Step();
            foreach (var car in TrafficRoster())
            {
                seen.Add(car);
                var p = car.Transform.Position;
                // Counts car-frames, not cars: one car moving for 50 frames adds 50. A step over
                // 0.1 units in 0.02 s means more than 5 units a second.
                if (last.TryGetValue(car, out var was) && Vector3.Distance(was, p) > 0.1f) moving++;
                last[car] = p;
                if (f % 10 == 0) Assert.True(plan.StreetAt(p.X, p.Z) != null, $"a traffic car left the road at {p}");
            }
            Assert.True(TrafficRoster().Count <= Roads.MaxCars);
        }
        // The player stands still: the turning volume keeps bringing new cars all the same.
        Assert.True(seen.Count >= 12, $"only {seen.Count} traffic cars in 30 s");
        Assert.True(moving > 1000);
        // Two known error texts are tolerated; any other logged error fails the test and is listed
        // in the message.
        var bad = t.Logs.FindAll(l => l.level == LogLevel.Error && !l.text.Contains("bulletsInMag") && l.text != "ddddddddiiiiiiiiiiiiiiiieeee");
        Assert.True(bad.Count == 0, string.Join("\n", bad.ConvertAll(l => l.text)));
    }

    static List<SceneObject> TrafficRoster()
    {
        var l = new List<SceneObject>();
        SceneObject.FindAllWithTag("tagcar", l);
        return l;
    }
}
