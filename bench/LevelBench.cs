using Blocktown.Content;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The whole level scene "game1" headless: the district's colliders and navigation, the player walking,
/// turning and firing every weapon in turn, the heads-up display and pickups. Reports the frame cost and
/// what a steady frame allocates.
/// </summary>
public static class LevelBench
{
    public static void Run()
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-level"), logToStandardError: false);
        Rand.Seed(5);
        LevelScene.Register();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Scenes.LoadNow("game1");
        IntoPlay.Now();
        Console.WriteLine($"{"game1: scene build (district cached after the first)",-48} {sw.Elapsed.TotalMilliseconds,9:0.0} ms");
        var keys = Input.Simulated;
        // Walk, turn and fire with the minigun: the busiest weapon.
        keys.TapKey(Key.Digit5);
        keys.SetKey(Key.W, true);
        keys.SetKey(Key.Space, true);
        Measure.Print("game1: walking and firing, warm", Measure.Frames(300, 600));
        keys.SetKey(Key.W, false);
        keys.SetKey(Key.D, true);
        Measure.Print("game1: turning on the spot, firing", Measure.Frames(60, 600));
        keys.Clear();
        Measure.Print("game1: standing", Measure.Frames(60, 600));
        sw.Restart();
        Scenes.LoadNow("game1");
        IntoPlay.Now();
        Console.WriteLine($"{"game1: replay (scene built again)",-48} {sw.Elapsed.TotalMilliseconds,9:0.0} ms");
        Engine.Shutdown();
    }
}
