using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blocktown.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Blocktown.Bench;

/// <summary>
/// Our engine against the libraries straight, in one process, in interleaved rounds, as ratios
/// (ours / bare; below 1 is faster for a cost, above 1 is faster for a rate):
/// the physics benchmark's stock city stepped through our engine (walkers, wheels, triggers, messages)
/// against a bare Jitter2 world of the same bodies stepped alone (no ray casts, no triggers); and, when a
/// window opens, the render benchmark's stock city through our renderer against the same meshes drawn
/// straight through raylib with instancing and no culling.
/// </summary>
public static class SideBySideBench
{
    const int Rounds = 9;

    /// <summary>Physics rounds: more and longer than the render ones, as a step is short and the machine is shared.</summary>
    const int PhysicsRounds = 15, PhysicsSteps = 400, PhysicsWarmup = 600;

    public static void Run()
    {
        PhysicsSide();
        RenderSide();
    }

    static void PhysicsSide()
    {
        Engine.Initialize(null, logToStandardError: true);
        PhysicsBench.BuildCity(1);
        FrameLoop.RunFrame(Time.FixedStep); // the wheels find their cars
        using var bare = BareWorld.Mirror(PhysicsWorld.Current);
        // Both settle (the loose bodies fall and sleep) and the JIT warms up before anything is timed: the
        // steps, and at least 3 s, as the runtime compiles hot code again only after a while.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < PhysicsWarmup || warm.Elapsed.TotalSeconds < 3; i++) { FrameLoop.RunFrame(Time.FixedStep); bare.Step(); }
        var ours = new double[PhysicsRounds];
        var theirs = new double[PhysicsRounds];
        var sims = new double[PhysicsRounds];
        var ratios = new double[PhysicsRounds];
        var simRatios = new double[PhysicsRounds];
        var stages = new double[6][];
        for (int k = 0; k < stages.Length; k++) stages[k] = new double[PhysicsRounds];
        for (int r = 0; r < PhysicsRounds; r++)
        {
            // The two sides take turns going first, so neither always follows the other's caches.
            double bareMs = 0, oursMs = 0;
            var split = new double[6];
            if (r % 2 == 1) bareMs = TimeBare(bare);
            oursMs = TimeOurs(split);
            if (r % 2 == 0) bareMs = TimeBare(bare);
            ours[r] = oursMs;
            theirs[r] = bareMs;
            double sim = split[0] + split[2] + split[3] + split[4] + split[5];
            sims[r] = sim;
            for (int k = 0; k < 6; k++) stages[k][r] = split[k];
            ratios[r] = oursMs / bareMs;
            simRatios[r] = sim / bareMs;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics simulation alone (sync, solver, bodies, triggers, messages; no wheel rays, no movers): ours {Median(sims):0.000} ms, bare Jitter2 {Median(theirs):0.000} ms, ratio {Median(simRatios):0.00}x  [rounds {Join(simRatios)}]"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ours per step, medians of {PhysicsRounds} rounds of {PhysicsSteps} steps: sync {Median(stages[0]):0.0000}, solver {Median(stages[2]):0.0000}, bodies {Median(stages[3]):0.0000}, triggers {Median(stages[4]):0.0000}, messages {Median(stages[5]):0.0000}, wheels {Median(stages[1]):0.0000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics frame, stock city (walkers' movers and wheels' rays included): ours {Median(ours):0.000} ms, bare Jitter2 {Median(theirs):0.000} ms ({bare.Bodies} bodies), ratio {Median(ratios):0.00}x  [rounds {Join(ratios)}]"));
        Engine.Shutdown();
    }

    /// <summary>Mean ms per frame of ours over a round; the physics stages summed into split.</summary>
    static double TimeOurs(double[] split)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < PhysicsSteps; i++)
        {
            FrameLoop.RunFrame(Time.FixedStep);
            var lt = Physics.LastTimings;
            split[0] += lt.Sync;
            split[1] += lt.Wheels;
            split[2] += lt.Solver;
            split[3] += lt.Bodies;
            split[4] += lt.Triggers;
            split[5] += lt.Messages;
        }
        long t1 = Stopwatch.GetTimestamp();
        for (int k = 0; k < split.Length; k++) split[k] /= PhysicsSteps;
        return (t1 - t0) * 1000.0 / Stopwatch.Frequency / PhysicsSteps;
    }

    static double TimeBare(BareWorld bare)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < PhysicsSteps; i++) bare.Step();
        long t1 = Stopwatch.GetTimestamp();
        return (t1 - t0) * 1000.0 / Stopwatch.Frequency / PhysicsSteps;
    }

    static void RenderSide()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "blocktown-bench-side");
        Engine.Initialize(dataDir, logToStandardError: true);
        using var window = GameWindow.Open(new WindowOptions { TargetFps = 0, VSync = false, Title = "Blocktown side-by-side bench" }, out var error);
        if (window == null)
        {
            Console.Error.WriteLine($"render side by side skipped: {error}");
            Engine.Shutdown();
            return;
        }
        Rand.Seed(7);
        RenderBench.BuildCity(street: true);
        using var bare = new BareCity(RenderBench.Buildings, RenderBench.Cars, 7);
        var ratios = new double[Rounds];
        var ours = new double[Rounds];
        var theirs = new double[Rounds];
        for (int i = 0; i < 30; i++) { window.RunFrame(); bare.Frame(1f / 60f); }
        const int frames = 60;
        for (int r = 0; r < Rounds; r++)
        {
            window.RunFrame(); // the first frame after the other side's block carries its time
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) window.RunFrame();
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) bare.Frame(1f / 60f);
            long t2 = Stopwatch.GetTimestamp();
            ours[r] = frames * (double)Stopwatch.Frequency / (t1 - t0);
            theirs[r] = frames * (double)Stopwatch.Frequency / (t2 - t1);
            ratios[r] = ours[r] / theirs[r];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render, stock city at street level, {Screen.Width} x {Screen.Height}: ours {Median(ours):0.0} fps, bare raylib {Median(theirs):0.0} fps, ratio {Median(ratios):0.00}x  [rounds {Join(ratios)}]"));
        Engine.Shutdown();
    }

    internal static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }

    internal static string Join(double[] v) => string.Join(" ", Array.ConvertAll(v, x => x.ToString("0.00", CultureInfo.InvariantCulture)));

    /// <summary>
    /// A bare Jitter2 world holding a copy of every body and solid shape of ours: static colliders static,
    /// rigid bodies dynamic with their mass, character movers as kinematic capsules walking to and fro as
    /// the benchmark's walkers do, and cars (bodies with wheels) floating clear of the ground as ours ride
    /// on their springs, driven to and fro along their length with the push of ours' motor torque, so they
    /// stay awake as ours do. Triggers are left out: they are ours, not the library's.
    /// </summary>
    sealed class BareWorld : IDisposable
    {
        readonly World world = new();
        readonly List<(JBody body, JVector velocity)> walkers = new();
        readonly List<(JBody body, JVector forward)> cars = new();
        int steps;
        public int Bodies => world.RigidBodies.Count - 1;

        public static BareWorld Mirror(PhysicsWorld ours)
        {
            var w = new BareWorld();
            w.world.Gravity = Physics.Gravity;
            w.world.AllowDeactivation = true;
            var done = new HashSet<JBody>();
            foreach (var c in ours.colliders)
            {
                if (c.IsTrigger || c.jbody == null || !done.Add(c.jbody)) continue;
                var src = c.jbody;
                var b = w.world.CreateRigidBody();
                foreach (var s in src.Shapes)
                    if (s is IColliderShape cs && !cs.Collider.IsTrigger) b.AddShape(Copy(s), MassInertiaUpdateMode.Preserve);
                b.Position = src.Position;
                b.Orientation = src.Orientation;
                if (c.FreeStanding)
                {
                    b.MotionType = MotionType.Kinematic;
                    b.Velocity = new JVector(0, 0, 0.04f / Time.FixedStep);
                    w.walkers.Add((b, b.Velocity));
                }
                else if (src.MotionType == MotionType.Static) b.MotionType = MotionType.Static;
                else
                {
                    b.MotionType = MotionType.Dynamic;
                    b.SetMassInertia(c.body!.Mass);
                    if (c.body.wheelCount > 0)
                    {
                        // Ours: 300 N m on two wheels of 0.4 m, flipping every 200 steps (PhysicsBench's shuttle).
                        b.AffectedByGravity = false;
                        var fwd = Vector3.Transform(Vector3.UnitZ, (Quaternion)src.Orientation) * (2 * 300f / 0.4f / c.body.Mass * Time.FixedStep);
                        w.cars.Add((b, fwd));
                    }
                }
            }
            return w;
        }

        static RigidBodyShape Copy(RigidBodyShape s) => s switch
        {
            BoxShape b => new BoxShape(b.Size),
            SphereShape sp => new SphereShape(sp.Radius),
            CapsuleShape cap => new CapsuleShape(cap.Radius, cap.Length),
            TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
            _ => throw new NotSupportedException(s.GetType().Name),
        };

        public void Step()
        {
            // The walkers turn round every 300 steps, as ours do.
            if (++steps % 300 == 0)
                for (int i = 0; i < walkers.Count; i++) walkers[i].body.Velocity = walkers[i].body.Velocity * -1f;
            float sign = (steps / 200) % 2 == 0 ? 1f : -1f;
            for (int i = 0; i < cars.Count; i++) cars[i].body.Velocity += cars[i].forward * sign;
            world.Step(Time.FixedStep, Physics.MultiThreaded);
        }

        public void Dispose() => world.Clear();
    }
}
