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

    public static void Run()
    {
        PhysicsSide();
        RenderSide();
    }

    static void PhysicsSide()
    {
        Engine.Initialize(null, logToStandardError: true);
        PhysicsBench.BuildCity(1);
        using var bare = BareWorld.Mirror(PhysicsWorld.Current);
        for (int i = 0; i < 250; i++) { FrameLoop.RunFrame(Time.FixedStep); bare.Step(); }
        const int steps = 100;
        var ratios = new double[Rounds];
        var ours = new double[Rounds];
        var theirs = new double[Rounds];
        var simRatios = new double[Rounds];
        var sims = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            double sim = 0;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++)
            {
                FrameLoop.RunFrame(Time.FixedStep);
                var lt = Physics.LastTimings;
                sim += lt.Sync + lt.Solver + lt.Bodies + lt.Triggers + lt.Messages;
            }
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++) bare.Step();
            long t2 = Stopwatch.GetTimestamp();
            ours[r] = (t1 - t0) * 1000.0 / Stopwatch.Frequency / steps;
            theirs[r] = (t2 - t1) * 1000.0 / Stopwatch.Frequency / steps;
            ratios[r] = ours[r] / theirs[r];
            sims[r] = sim / steps;
            simRatios[r] = sims[r] / theirs[r];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics simulation alone (sync, solver, bodies, triggers, messages; no wheel rays, no movers): ours {Median(sims):0.000} ms, ratio {Median(simRatios):0.00}x  [rounds {Join(simRatios)}]"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics frame, stock city (walkers' movers and wheels' rays included): ours {Median(ours):0.000} ms, bare Jitter2 {Median(theirs):0.000} ms ({bare.Bodies} bodies), ratio {Median(ratios):0.00}x  [rounds {Join(ratios)}]"));
        Engine.Shutdown();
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
    /// the benchmark's walkers do. Triggers are left out: they are ours, not the library's.
    /// </summary>
    sealed class BareWorld : IDisposable
    {
        readonly World world = new();
        readonly List<(JBody body, JVector velocity)> walkers = new();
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
            world.Step(Time.FixedStep, Physics.MultiThreaded);
        }

        public void Dispose() => world.Clear();
    }
}
