using Blocktown.Content;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The level scene "game1" headless with the player standing and the pedestrian spawner allowed 0, 14
/// (the level's own cap) and 40 walkers: the cost of the waypoint triggers, the turning volume and the
/// walkers themselves, and what a steady frame allocates.
/// </summary>
public static class PedestrianBench
{
    public static void Run()
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-peds"), logToStandardError: false);
        Rand.Seed(5);
        LevelScene.Register();
        foreach (int cap in new[] { 0, 14, 40 })
        {
            Scenes.LoadNow("game1");
            IntoPlay.Now();
            var spawner = Objects.FindFirst<Res_Man>()!;
            spawner.man = new int[cap];
            foreach (var w in Objects.FindAll<Ai_Man>()) Objects.Destroy(w.Owner);
            var f = Measure.Frames(600, 600);
            Measure.Print($"game1: standing, {cap} pedestrian slots ({Objects.FindAll<Ai_Man>().Length} out)", f);
        }
        Engine.Shutdown();
    }
}
