/*
 * Times the physics step of a generated city with 1, 2 and 4 times the walkers and triggers, and
 * uses the 1x city for ray casts and path searches before it is dropped. StepCost starts the
 * engine, has BuildCity fill the scene and leaves it loaded, so Run calls Engine.Reset before each
 * further StepCost. The building boxes that BuildCity returns become the obstacles of the walkable
 * area. Both random generators have fixed seeds, but rays and path ends draw from the same one, so
 * changing the number of rays also changes the paths.
 */
using System.Diagnostics;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The physics step of a stock city scene (2,000 static buildings, 200 loose bodies, 30 driving cars,
/// 60 walkers, 60 triggers with one 60 m volume that follows the player), ray casts and path searches
/// across that city, and how the step grows with twice and four times the walkers and triggers.
/// </summary>
public static class PhysicsBench
{
    const float Half = 200f;       // the city runs from -200 to 200 m
    const float Grid = 20f;        // block pitch; streets 8 m wide
    /// <summary>
    /// Blocks are centred between the street lines, so a building face is 4 m from the nearest
    /// line; StreetPoint and the placing of crates, cars and walkers depend on that.
    /// </summary>
    const float BlockSize = 12f;

    sealed class Walker : Behaviour
    {
        public CharacterMover Mover = null!;
        public Vector3 Step;
        public int Count;
        public override void OnPhysicsStep()
        {
            // Turns round on every 300th step; with the 0.04 m step set in BuildCity that is a
            // beat of about 12 m each way.
            if (++Count % 300 == 0) Step = -Step;
            Mover.Move(Step);
        }
    }

    sealed class Shuttle : Behaviour
    {
        public Wheel[] Wheels = null!;
        public int Count;
        public override void OnPhysicsStep()
        {
            // Steps 0 to 199 push forward, 200 to 399 backward, and so on, which keeps a car near
            // its starting place.
            float torque = (Count++ / 200) % 2 == 0 ? 300f : -300f;
            // Indexes 2 and 3 are the pair at z = -1.4, by the order in which BuildCity fills the
            // array.
            Wheels[2].MotorTorque = Wheels[3].MotorTorque = torque;
        }
    }

    public static void Run()
    {
        var rng = new Random(7);
        var sw = new Stopwatch();

        // A first pass only to let the JIT settle, so the 1x figure is not paying for it.
        StepCost(1, out _, quiet: true);
        // Without this the 1x city would be built on top of the one from the first pass.
        Engine.Reset();
        var f1 = StepCost(1, out var buildings);
        Measure.Print("physics step, stock city (1x)", f1);

        // Ray casts against the stock city (still loaded).
        int rays = 20_000, hits = 0;
        // Origins and directions are made beforehand so that the timed loops hold only the casts.
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = StreetPoint(rng) + new Vector3(0, 1.5f, 0);
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            // The slight fall brings a ray from 1.5 m up down to the ground after about 75 m, so
            // one that runs along a clear street still hits something unless it leaves the
            // ground's edge first.
            dirs[i] = new Vector3(MathF.Cos(a), -0.02f, MathF.Sin(a));
        }
        // The first 2,000 rays run once untimed, to warm up code and caches.
        for (int i = 0; i < 2000; i++) Physics.Raycast(origins[i], dirs[i], out _, 200f);
        sw.Restart();
        for (int i = 0; i < rays; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 200f)) hits++;
        sw.Stop();
        Console.WriteLine($"ray casts, 200 m at street level, default mask    {rays / sw.Elapsed.TotalMilliseconds,9:0} rays/ms  ({100.0 * hits / rays:0}% hit)");
        sw.Restart();
        for (int i = 0; i < rays; i++) Physics.Raycast(origins[i], dirs[i], out _);
        sw.Stop();
        Console.WriteLine($"ray casts, unlimited length                        {rays / sw.Elapsed.TotalMilliseconds,9:0} rays/ms");

        // Path searches across the city: 1 m cells, 0.5 m agent radius.
        var ground = new Bounds(new Vector3(0, -0.5f, 0), new Vector3(2 * Half + 20, 1, 2 * Half + 20));
        sw.Restart();
        var area = NavArea.Build(ground, 1f, 0.5f, new[] { ground }, buildings);
        sw.Stop();
        Console.WriteLine($"walkable area build, {area.Width} x {area.Depth} cells                  {sw.Elapsed.TotalMilliseconds,9:0.0} ms");
        var path = new List<Vector3>();
        int searches = 300, found = 0;
        var from = new Vector3[searches];
        var to = new Vector3[searches];
        for (int i = 0; i < searches; i++)
        {
            // Draws both ends again until they are 250 m apart in a straight line. The city is 400
            // m wide and about 566 m corner to corner, so such pairs exist; a limit beyond that
            // would loop for ever.
            do { from[i] = StreetPoint(rng); to[i] = StreetPoint(rng); } while (Vector3.Distance(from[i], to[i]) < 250f);
        }
        // Twenty untimed searches let the code compile and the shared path list grow, so that
        // neither weighs on the figures below.
        for (int i = 0; i < 20; i++) area.FindPath(from[i], to[i], path);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < searches; i++) if (area.FindPath(from[i], to[i], path)) found++;
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"path searches, 250 m or more across the city       {searches / sw.Elapsed.TotalMilliseconds,9:0.00} paths/ms ({sw.Elapsed.TotalMilliseconds / searches:0.00} ms each, {found}/{searches} found, {bytes / searches} B each)");
        double weighted = 0, exact = 0;
        for (int i = 0; i < 60; i++)
        {
            // Each of the 60 pairs is searched at both weights, so the two sums cover the same
            // trips. A weight above 1 pulls the search harder towards the goal, which can save
            // time but may give a longer path.
            area.HeuristicWeight = 1.5f;
            area.FindPath(from[i], to[i], path);
            weighted += Length(path);
            area.HeuristicWeight = 1f;
            area.FindPath(from[i], to[i], path);
            exact += Length(path);
        }
        sw.Restart();
        // Relies on the loop above leaving the weight at 1.
        for (int i = 0; i < 60; i++) area.FindPath(from[i], to[i], path);
        sw.Stop();
        // The ratio is taken over the summed lengths, so long trips count for more: 10,200 m
        // against 10,000 m prints 2.0%.
        Console.WriteLine($"  shortest-path search (weight 1): {sw.Elapsed.TotalMilliseconds / 60:0.00} ms each; weighted paths are {100 * (weighted / exact - 1):0.0}% longer");
        area.HeuristicWeight = 1.5f;
        Engine.Reset();

        var f2 = StepCost(2, out _);
        Measure.Print("physics step, 2x walkers and triggers", f2);
        Engine.Reset();
        var f4 = StepCost(4, out _);
        Measure.Print("physics step, 4x walkers and triggers", f4);
        Engine.Reset();
        // Switched on before StepCost builds its city and off straight after, so no other run here
        // is threaded. Measure counts the calling thread only, so what the solver's own threads
        // allocate is missing from this figure.
        Physics.MultiThreaded = true;
        var fm = StepCost(1, out _, quiet: true);
        Physics.MultiThreaded = false;
        Measure.Print("physics step, stock city, Jitter2 threads on", fm);
        Engine.Reset();
        // Both ratios divide by the single-threaded 1x run: 0.9 ms against 0.5 ms prints 1.80x.
        Console.WriteLine($"growth: 2x costs {f2.MeanMs / f1.MeanMs:0.00}x, 4x costs {f4.MeanMs / f1.MeanMs:0.00}x the stock step");
    }

    /// <summary>
    /// Adds up the distances between neighbouring points; a path with no point or one gives 0.
    /// </summary>
    static double Length(List<Vector3> path)
    {
        double l = 0;
        for (int i = 1; i < path.Count; i++) l += Vector3.Distance(path[i - 1], path[i]);
        return l;
    }

    static Vector3 StreetPoint(Random rng)
    {
        // On a street centre line, somewhere along it.
        int line = rng.Next(0, (int)(2 * Half / Grid) + 1);
        float c = -Half + line * Grid;
        float along = (float)(rng.NextDouble() * 2 * Half - Half);
        return rng.Next(2) == 0 ? new Vector3(c, 0, along) : new Vector3(along, 0, c);
    }

    /// <summary>Build the city with `scale` times the walkers and triggers, settle it, and time steps.</summary>
    static Measure.Figures StepCost(int scale, out List<Bounds> buildings, bool quiet = false)
    {
        Engine.Initialize(null, logToStandardError: true);
        buildings = BuildCity(scale);

        // The first 2 s: every loose body falling and coming to rest, all islands awake.
        var settling = Measure.Frames(0, 100, Time.FixedStep);
        if (!quiet) Measure.Print($"  first 100 steps ({scale}x, bodies settling)", settling);
        // With these, the 100 steps above and the 50 of warm-up below, 300 steps pass before the
        // first timed batch.
        for (int i = 0; i < 150; i++) FrameLoop.RunFrame(Time.FixedStep);
        // The quietest of several batches: other work on the machine only ever adds time.
        var best = Measure.Frames(50, 200, Time.FixedStep);
        double bytes = best.BytesPerFrame;
        var perBatch = new System.Text.StringBuilder();
        for (int b = 0; b < 6; b++)
        {
            var f = Measure.Frames(0, 200, Time.FixedStep);
            bytes += f.BytesPerFrame;
            perBatch.Append($" {f.BytesPerFrame:0.0}");
            // Replaces the whole record, so the bytes returned belong to the same batch as the
            // time.
            if (f.MeanMs < best.MeanMs) best = f;
        }
        // Quiet runs still do all the batches; they only leave out the details.
        if (quiet) return best;
        Console.WriteLine($"  bytes per step in each batch of 200 steps:{perBatch}");
        var lt = Physics.LastTimings;
        // These are the parts of one single step, the last, so they need not add up to the mean
        // returned. Stopwatch ticks become milliseconds by ticks * 1000 / Frequency: 5,000 ticks
        // at 10 million a second is 0.5 ms.
        Console.WriteLine($"  last step: sync {lt.Sync:0.000}, wheels {lt.Wheels:0.000}, solver {lt.Solver:0.000}, bodies {lt.Bodies:0.000}, triggers {lt.Triggers:0.000}, messages {lt.Messages:0.000} ms; physics stage {FrameLoop.StageTicks[(int)FrameStage.Physics] * 1000.0 / Stopwatch.Frequency:0.000} ms; {Physics.TriggerPairCount} trigger pairs");
        return best;
    }

    /// <summary>The stock city with `scale` times the walkers and triggers, in the engine's current scene.</summary>
    internal static List<Bounds> BuildCity(int scale)
    {
        // Only buildings and crates draw from this generator, and neither depends on scale, so
        // every scale gets the same city and the growth figures reflect walkers and triggers
        // alone.
        var rng = new Random(11);
        var buildings = new List<Bounds>();
        var ground = new SceneObject("ground");
        // Half the 1 m thickness below zero puts the top face at y = 0, the level everything else
        // is placed from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * Half + 20, 1, 2 * Half + 20);

        // 400 blocks of 5 buildings each = 2,000 static boxes.
        for (float bx = -Half + Grid / 2; bx < Half; bx += Grid)
            for (float bz = -Half + Grid / 2; bz < Half; bz += Grid)
                for (int k = 0; k < 5; k++)
                {
                    // Five slices of 2.4 m share the 12 m block side by side along x.
                    float w = BlockSize / 5f;
                    float h = 5f + (float)rng.NextDouble() * 40f;
                    // In the first block (bx = -190) slice 0 is centred at x = -194.8; half the
                    // height as y stands the box on the ground.
                    var c = new Vector3(bx - BlockSize / 2 + w * (k + 0.5f), h / 2, bz);
                    // Taking 0.2 m off the width leaves a gap, so neighbouring buildings do not
                    // touch.
                    var size = new Vector3(w - 0.2f, h, BlockSize);
                    var o = new SceneObject("building");
                    o.Transform.Position = c;
                    o.AddComponent<BoxCollider>().Size = size;
                    buildings.Add(new Bounds(c, size));
                }

        // 200 loose bodies in the streets.
        for (int i = 0; i < 200; i++)
        {
            // Stays within the street's 4 m half width, and starts 0.5 to 2.5 m up so that the 0.8
            // m crate has some way to fall.
            var p = StreetPoint(rng) + new Vector3(1.5f, 0.5f + (float)rng.NextDouble() * 2f, 1.5f);
            Objects.Build(() =>
            {
                var o = new SceneObject("crate");
                o.Transform.Position = p;
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                o.AddComponent<RigidBody>().Mass = 20f;
                return o;
            });
        }

        // 30 cars shuttling along their streets.
        for (int i = 0; i < 30; i++)
        {
            // Rows of 19 cars, one to a street and 2 m off its centre line, with the rows 100 m
            // apart: car 20 gets x = -158, z = -40.
            float x = -Half + Grid * (1 + i % 19) + 2f;
            float z = -Half + 60f + 100f * (i / 19);
            Objects.Build(() =>
            {
                var car = new SceneObject("car");
                car.Transform.Position = new Vector3(x, 0.75f, z);
                new SceneObject("chassis", car).AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.4f, 4f);
                var wheels = new Wheel[4];
                int n = 0;
                // The pair at z = 1.4 comes first, filling indexes 0 and 1; changing this order
                // would change which wheels Shuttle drives.
                foreach (var wz in new[] { 1.4f, -1.4f })
                    foreach (var wx in new[] { -0.8f, 0.8f })
                    {
                        var w = new SceneObject("wheel", car);
                        w.Transform.LocalPosition = new Vector3(wx, -0.1f, wz);
                        wheels[n++] = w.AddComponent<Wheel>();
                    }
                car.AddComponent<RigidBody>().Mass = 1000f;
                car.AddComponent<Shuttle>().Wheels = wheels;
                return car;
            });
        }

        // Walkers on the pavements; the first is the player and carries the 60 m spawn volume.
        int walkers = 60 * scale;
        for (int i = 0; i < walkers; i++)
        {
            // The 3.5 m offset puts a walker of 0.4 m radius just clear of the building face,
            // which is about 4 m from the street line. Walker 21 gets x = -183.5, z = -178.
            float x = -Half + Grid * (i % 20) - 3.5f;
            float z = -Half + 15f + 7f * (i / 20);
            Objects.Build(() =>
            {
                var o = new SceneObject(i == 0 ? "FPSController" : "ai_man");
                o.Transform.Position = new Vector3(x, 0, z);
                var m = o.AddComponent<CharacterMover>();
                m.Radius = 0.4f;
                m.Height = 1.8f;
                // Half the height as centre puts the feet at the object's own origin, which stands
                // on the ground.
                m.Center = new Vector3(0, 0.9f, 0);
                var wk = o.AddComponent<Walker>();
                wk.Mover = m;
                wk.Step = new Vector3(0, 0, 0.04f);
                if (i == 0)
                {
                    // As a child of the first walker the volume moves with it, so its overlaps
                    // keep changing during the run.
                    var vol = new SceneObject("spawn volume", o);
                    vol.Layer = Layers.IgnoreRaycast;
                    var t = vol.AddComponent<BoxCollider>();
                    t.Size = new Vector3(60, 20, 60);
                    t.IsTrigger = true;
                }
                return o;
            });
        }

        // Waypoint triggers at crossings.
        for (int i = 0; i < 60 * scale - 1; i++)
        {
            // The loop makes one fewer than 60 per scale because the spawn volume is the remaining
            // trigger. Twenty crossings to a row: i = 25 gives x = -100, z = -180.
            var p = new Vector3(-Half + Grid * (i % 20), 1f, -Half + Grid * ((i / 20) % 20));
            var o = new SceneObject("point_man");
            o.Layer = Layers.IgnoreRaycast;
            o.Transform.Position = p;
            var t = o.AddComponent<BoxCollider>();
            t.Size = new Vector3(1, 2, 1);
            t.IsTrigger = true;
        }
        return buildings;
    }
}
