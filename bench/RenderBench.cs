using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// Frames per second of a 2,000-building city at 1280 × 720 in the real window (run under xvfb-run where
/// there is no display), drawn three ways: one draw call per building, instanced by mesh and material,
/// and merged per 64 m cell by StaticBatch (so far cells are culled). 100 cars drive meanwhile. Each
/// figure splits the frame into simulation (every stage but drawing), drawing (culling, grouping and
/// submitting) and present (raylib's swap, where the software rasteriser finishes the frame).
/// "render" opens the window as the game does; "render-msaa" keeps multi-sampling on a software renderer.
/// </summary>
public static class RenderBench
{
    internal const int Buildings = 2000, Cars = 100;
    const double SecondsPerCase = 3.0;

    /// <summary>The window as the game opens it (multi-sampling switched off on a software renderer).</summary>
    public static void Run() => Run(forceMsaa: false);

    /// <summary>The same with multi-sampling kept on whatever the renderer.</summary>
    public static void RunWithMsaa() => Run(forceMsaa: true);

    static void Run(bool forceMsaa)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "blocktown-bench-render");
        Engine.Initialize(dataDir, logToStandardError: true);
        using var window = GameWindow.Open(new WindowOptions { TargetFps = 0, VSync = false, MsaaOnSoftwareRenderer = forceMsaa, Title = "Blocktown render bench" }, out var error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            return;
        }
        Console.WriteLine($"render: {Buildings} buildings, {Cars} cars, {Screen.Width} x {Screen.Height}, {window.GlRenderer}, MSAA {(window.Multisampling ? "4x" : "off")}, uncapped");
        Console.WriteLine($"{"case",-34} {"fps",7} {"frame ms",9} {"sim ms",7} {"draw ms",8} {"present ms",11} {"calls",6} {"drawn",6} {"B/frame",7}");
        foreach (var view in new[] { View.Street, View.Overview })
        {
            Case(window, "one call per building", view, instancing: false, merge: false);
            Case(window, "instanced", view, instancing: true, merge: false);
            Case(window, "static batch, 64 m cells", view, instancing: true, merge: true);
        }
        Engine.Shutdown();
    }

    enum View { Street, Overview }

    static void Case(GameWindow window, string name, View view, bool instancing, bool merge)
    {
        Engine.Reset();
        Rand.Seed(7);
        var city = BuildCity(view);
        if (merge) StaticBatch.Combine(city, 64f);
        window.Instancing = instancing;

        for (int i = 0; i < 30; i++) window.RunFrame();
        long sim = 0, draw = 0, present = 0;
        int frames = 0, calls = 0, drawn = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < SecondsPerCase)
        {
            window.RunFrame();
            frames++;
            for (int s = 0; s < (int)FrameStage.Count; s++)
                if (s == (int)FrameStage.Draw) draw += FrameLoop.StageTicks[s];
                else sim += FrameLoop.StageTicks[s];
            present += window.PresentTicks;
            calls += window.Stats.DrawCalls;
            drawn += window.Stats.Drawn;
        }
        double total = sw.Elapsed.TotalMilliseconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(view == View.Street ? "street, " : "overview, ") + name,-34} {frames * 1000.0 / total,7:0.0} {total / frames,9:0.00} {Ms(sim),7:0.00} {Ms(draw),8:0.00} {Ms(present),11:0.00} {calls / frames,6} {drawn / frames,6} {allocated / frames,6}"));
    }

    /// <summary>Blocks of 2 × 2 buildings on a 50 × 20 street grid, a ground, a sun and a moving camera.</summary>
    internal static SceneObject BuildCity(bool street) => BuildCity(street ? View.Street : View.Overview);

    static SceneObject BuildCity(View view)
    {
        RenderSettings.Sky = new SkyMaterial();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        var city = new SceneObject("City");
        var ground = new SceneObject("Ground", city).AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Plane(1200, 600);
        ground.Material = new Material(Color.FromHex(0x5A5F66));
        ground.Transform.LocalPosition = new Vector3(575, 0, 275);

        var unit = Mesh.Box(Vector3.One);
        var colours = new[] { 0xC8553D, 0x2E86AB, 0xF4D35E, 0x6A994E, 0x9C89B8, 0xD9D9D9 };
        var materials = Array.ConvertAll(colours, c => new Material(Color.FromHex((uint)c)));
        for (int i = 0; i < Buildings; i++)
        {
            int block = i / 4, k = i % 4;
            int bx = block % 50, bz = block / 50;
            var o = new SceneObject("Building", city);
            float h = Rand.Range(6f, 30f);
            o.Transform.LocalPosition = new Vector3(bx * 24 + (k % 2) * 9, h * 0.5f, bz * 28 + (k / 2) * 11);
            o.Transform.LocalScale = new Vector3(8, h, 10);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = unit;
            r.Material = materials[Rand.Range(0, materials.Length)];
        }

        var carBody = Mesh.Box(1.8f, 1.3f, 4.2f);
        var carPaint = new Material(Color.FromHex(0xE63946));
        for (int i = 0; i < Cars; i++)
        {
            var car = new SceneObject("Car");
            car.Transform.Position = new Vector3(Rand.Range(0f, 1180f), 0.65f, (i % 20) * 28 + 19.5f);
            car.Transform.EulerAngles = new Vector3(0, 90, 0);
            var r = car.AddComponent<MeshRenderer>();
            r.Mesh = carBody;
            r.Material = carPaint;
            car.AddComponent<Drive>();
        }

        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FarClip = 600f;
        var fly = cam.AddComponent<Fly>();
        fly.Overview = view == View.Overview;
        return city;
    }

    sealed class Drive : Behaviour
    {
        public override void OnFrame()
        {
            var p = Transform.Position;
            p.X += 12f * Time.Delta;
            if (p.X > 1200f) p.X = 0f;
            Transform.Position = p;
        }
    }

    /// <summary>Street level: a follow camera's height, turning slowly; overview: high above the middle.</summary>
    sealed class Fly : Behaviour
    {
        public bool Overview;
        float t;

        public override void OnFrame()
        {
            t += Time.Delta;
            if (Overview)
            {
                Transform.Position = new Vector3(600, 160, -120);
                Transform.LookAt(new Vector3(600 + 200 * MathF.Sin(t * 0.3f), 0, 280));
            }
            else
            {
                Transform.Position = new Vector3(300 + t * 8f, 4f, 4 * 28 + 19.5f);
                Transform.EulerAngles = new Vector3(5f, 90f + 40f * MathF.Sin(t * 0.5f), 0f);
            }
        }
    }
}
