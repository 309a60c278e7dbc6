using System.Diagnostics;
using System.Globalization;
using Blocktown.Content;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The level scene game1 in the window, uncapped, the player standing: frames per second and where a
/// frame goes (each stage of the frame loop and the swap, where a software renderer finishes drawing), over
/// a fixed number of frames; then, in interleaved rounds in the same window, game1 against the render
/// benchmark's stock city drawn straight through raylib with instancing, as the median ratio of frame
/// rates, with the median stage split of game1's rounds.
/// </summary>
public static class WindowBench
{
    const int Frames = 1200, Rounds = 9, RoundFrames = 60;

    public static void Run() => Run(againstBare: true);

    /// <summary>Only the fixed number of frames (for a profiler).</summary>
    public static void RunFramesOnly() => Run(againstBare: false);

    /// <summary>
    /// As a desktop player sees the level: the game's options ("auto") show the on-screen stick, FIRE and
    /// pedals only after a touch of the screen, but the benchmark runs without the options module (it would
    /// cap the frame rate), where they always show.
    /// </summary>
    static void HideTouchControls()
    {
        foreach (var t in Objects.FindAll<TouchControl>())
        {
            t.Enabled = false;
            Hide(t.Owner);
        }
        static void Hide(SceneObject o)
        {
            foreach (var c in o.Components)
            {
                if (c is UiGraphic or UiButton) ((Behaviour)c).Enabled = false;
                else if (c is VirtualJoystick j) j.Visible = false;
            }
            foreach (var ch in o.Transform.Children) Hide(ch.Owner);
        }
    }

    /// <summary>
    /// Opens the uncapped window with game1 in play as the benchmark plays it (the player kept alive);
    /// null, with the reason written out, when no window opens.
    /// </summary>
    internal static GameWindow? OpenGame1(out Action frame)
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-window"), logToStandardError: false);
        var window = GameWindow.Open(new WindowOptions { TargetFps = 0, VSync = false, Title = "Blocktown game1 bench" }, out var error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            Engine.Shutdown();
            frame = static () => { };
            return null;
        }
        LevelScene.Register();
        Rand.Seed(5);
        Store.SetInt("tutor", 0);
        Scenes.LoadNow("game1");
        IntoPlay.Now(window.RunFrame);
        HideTouchControls();
        var health = SceneObject.Find("FPSController")?.GetComponent<Player>();
        frame = () =>
        {
            if (health != null) health.health = Player.PlayerStartHealth;
            window.RunFrame();
        };
        for (int i = 0; i < 120; i++) frame();
        return window;
    }

    static void Run(bool againstBare)
    {
        using var window = OpenGame1(out var Frame);
        if (window == null) return;

        var stages = new long[(int)FrameStage.Count];
        long present = 0;
        int calls = 0, drawn = 0, particles = 0;
        long uiPixels = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++)
        {
            Frame();
            for (int s = 0; s < stages.Length; s++) stages[s] += FrameLoop.StageTicks[s];
            present += window.PresentTicks;
            calls += window.Stats.DrawCalls;
            drawn += window.Stats.Drawn;
            particles += window.Stats.Particles;
            uiPixels += window.Stats.InterfacePixels;
        }
        double total = sw.Elapsed.TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Frames;
        var split = new System.Text.StringBuilder();
        for (int s = 0; s < stages.Length; s++) split.Append(CultureInfo.InvariantCulture, $" {(FrameStage)s} {Ms(stages[s]):0.00}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game1 window, {Screen.Width} x {Screen.Height}, {window.GlRenderer}, uncapped, {Frames} frames: {Frames * 1000.0 / total:0.0} fps, {total / Frames:0.00} ms per frame, {(double)bytes / Frames:0} B per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  stage ms:{split} Present {Ms(present):0.00}; {calls / Frames} draw calls, {drawn / Frames} drawn, {particles / Frames} particles, interface quads cover {uiPixels / Frames / (double)(Screen.Width * Screen.Height):0.00} screens"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the 3D picture shades {CountScenePixels(window, Frame, null):0.00} screens of pixels (one frame, counted draw by draw)"));

        if (!againstBare)
        {
            Engine.Shutdown();
            return;
        }
        using var bare = new BareCity(RenderBench.Buildings, RenderBench.Cars, 7);
        for (int i = 0; i < 30; i++) bare.Frame(1f / 60f);
        var ours = new double[Rounds];
        var theirs = new double[Rounds];
        var ratios = new double[Rounds];
        var stageMs = new double[(int)FrameStage.Count + 1][];
        for (int s = 0; s < stageMs.Length; s++) stageMs[s] = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            Frame(); // carries the time the other side's block took
            long t0 = Stopwatch.GetTimestamp();
            TimedRound(window, Frame, stages, out present);
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < RoundFrames; i++) bare.Frame(1f / 60f);
            long t2 = Stopwatch.GetTimestamp();
            ours[r] = RoundFrames * (double)Stopwatch.Frequency / (t1 - t0);
            theirs[r] = RoundFrames * (double)Stopwatch.Frequency / (t2 - t1);
            ratios[r] = ours[r] / theirs[r];
            for (int s = 0; s < stages.Length; s++) stageMs[s][r] = stages[s] * 1000.0 / Stopwatch.Frequency / RoundFrames;
            stageMs[^1][r] = present * 1000.0 / Stopwatch.Frequency / RoundFrames;
        }
        var medianSplit = new System.Text.StringBuilder();
        for (int s = 0; s < stages.Length; s++) medianSplit.Append(CultureInfo.InvariantCulture, $" {(FrameStage)s} {SideBySideBench.Median(stageMs[s]):0.00}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game1 window {SideBySideBench.Median(ours):0.0} fps against the stock city drawn bare {SideBySideBench.Median(theirs):0.0} fps: ratio {SideBySideBench.Median(ratios):0.00}x  [rounds {SideBySideBench.Join(ratios)}]"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  stage ms, medians of the {Rounds} rounds:{medianSplit} Present {SideBySideBench.Median(stageMs[^1]):0.00}"));
        Engine.Shutdown();
    }

    /// <summary>
    /// Screens of pixels one frame's cameras shade (those passing the depth test), with each draw's share
    /// into the list when one is given.
    /// </summary>
    static double CountScenePixels(GameWindow window, Action frame, List<(string What, long Pixels)>? log)
    {
        RaylibRenderer.CountPixels = true;
        RaylibRenderer.PixelLog = log;
        frame();
        RaylibRenderer.CountPixels = false;
        RaylibRenderer.PixelLog = null;
        return window.Stats.ScenePixels / (double)(Screen.Width * Screen.Height);
    }

    /// <summary>What each draw of one game1 frame shades, in screens of pixels, in the order drawn.</summary>
    public static void RunPixels()
    {
        using var window = OpenGame1(out var Frame);
        if (window == null) return;
        var log = new List<(string What, long Pixels)>();
        double total = CountScenePixels(window, Frame, log);
        double screen = Screen.Width * Screen.Height;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game1 window, {window.GlRenderer}: the 3D picture shades {total:0.00} screens of pixels in {log.Count} draws"));
        foreach (var (what, px) in log)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {px / screen,6:0.000}  {what}"));
        Engine.Shutdown();
    }

    /// <summary>game1 with the upright pieces flushed to the rasteriser before the ground, against each frame in one piece.</summary>
    public static void RunFlush()
    {
        using var window = OpenGame1(out var Frame);
        if (window == null) return;
        Compare(window, Frame, "flushed before the ground", "in one piece", on => window.FlushBeforeGround = on);
        window.FlushBeforeGround = true;
        Engine.Shutdown();
    }

    /// <summary>
    /// game1 presented one frame late against at once, in interleaved rounds in one window: the median
    /// ratio of frame rates, with each side's median stage split.
    /// </summary>
    public static void RunLatePresent()
    {
        using var window = OpenGame1(out var Frame);
        if (window == null) return;
        bool late = window.LatePresent;
        Compare(window, Frame, "presented late", "at once", on => window.LatePresent = on);
        window.LatePresent = late;
        Engine.Shutdown();
    }

    /// <summary>One round of <see cref="RoundFrames"/> frames, with each stage's ticks and the present's summed over it.</summary>
    static void TimedRound(GameWindow window, Action frame, long[] stages, out long present)
    {
        Array.Clear(stages);
        present = 0;
        for (int i = 0; i < RoundFrames; i++)
        {
            frame();
            for (int s = 0; s < stages.Length; s++) stages[s] += FrameLoop.StageTicks[s];
            present += window.PresentTicks;
        }
    }

    static void Compare(GameWindow window, Action Frame, string onName, string offName, Action<bool> set)
    {
        const int AbRounds = 21;
        var fps = new[] { new double[AbRounds], new double[AbRounds] };
        var ratios = new double[AbRounds];
        var split = new[] { new double[(int)FrameStage.Count + 1][], new double[(int)FrameStage.Count + 1][] };
        foreach (var side in split) for (int s = 0; s < side.Length; s++) side[s] = new double[AbRounds];
        var stages = new long[(int)FrameStage.Count];
        for (int r = 0; r < AbRounds; r++)
        {
            // Alternate which side goes first, so neither always follows the other.
            for (int k = 0; k < 2; k++)
            {
                int side = (r + k) % 2;
                set(side == 1);
                Frame(); Frame(); // settles the switch
                long t0 = Stopwatch.GetTimestamp();
                TimedRound(window, Frame, stages, out long present);
                long t1 = Stopwatch.GetTimestamp();
                fps[side][r] = RoundFrames * (double)Stopwatch.Frequency / (t1 - t0);
                for (int s = 0; s < stages.Length; s++) split[side][s][r] = stages[s] * 1000.0 / Stopwatch.Frequency / RoundFrames;
                split[side][^1][r] = present * 1000.0 / Stopwatch.Frequency / RoundFrames;
            }
            ratios[r] = fps[1][r] / fps[0][r];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game1 window, {window.GlRenderer}: {onName} {SideBySideBench.Median(fps[1]):0.0} fps against {offName} {SideBySideBench.Median(fps[0]):0.0} fps: ratio {SideBySideBench.Median(ratios):0.00}x  [rounds {SideBySideBench.Join(ratios)}]"));
        for (int side = 1; side >= 0; side--)
        {
            var sb = new System.Text.StringBuilder();
            for (int s = 0; s < stages.Length; s++) sb.Append(CultureInfo.InvariantCulture, $" {(FrameStage)s} {SideBySideBench.Median(split[side][s]):0.00}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(side == 1 ? onName : offName)}, stage ms (medians):{sb} Present {SideBySideBench.Median(split[side][^1]):0.00}"));
        }
    }
}
