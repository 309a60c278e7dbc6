using Blocktown.Content;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The three levels headless in play (tutorial and start card closed), the player standing and unhurt:
/// the steady mean frame and the bytes a frame allocates, as the headless run prints them for a level
/// that is already playing.
/// </summary>
public static class LevelsBench
{
    public static void Run()
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-levels"), logToStandardError: false);
        LevelScene.Register();
        foreach (var scene in new[] { "game1", "game2", "game3" })
        {
            Rand.Seed(1);
            var build = System.Diagnostics.Stopwatch.StartNew();
            Scenes.LoadNow(scene);
            build.Stop();
            IntoPlay.Now();
            var health = SceneObject.Find("FPSController")?.GetComponent<Player>();
            for (int f = 0; f < 300; f++) { if (health != null) health.health = Player.PlayerStartHealth; FrameLoop.RunFrame(1f / 60f); }
            if (health != null) health.health = 1_000_000;
            Measure.Print($"{scene}: in play, standing (built in {build.Elapsed.TotalMilliseconds:0} ms)", Measure.Frames(0, 3000));
        }
        Engine.Shutdown();
    }
}
