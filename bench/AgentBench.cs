using System.Numerics;
using Blocktown.Content;
using Blocktown.Content.Npc;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The level scene game1 headless with bots, walkers and traffic all scaled together: 1x is 4 bots, the
/// level's 14 pedestrian slots and its own traffic cap; then 2x, 5x, 10x and 20x. The player walks in a
/// slow circle (so the traffic and walker volumes keep meeting new waypoints) and cannot die. The level
/// reserves pools for its own caps only, so the larger rounds build walkers and cars as their pools grow.
/// </summary>
public static class AgentBench
{
    public static void Run()
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-agents"), logToStandardError: false);
        LevelScene.Register();
        double first = 0;
        bool warm = true;
        // A first 1x round unprinted: the code is compiled at its best before any figure is taken, so the
        // 1x figure the others are divided by is not the cold one.
        foreach (int k in new[] { 1, 1, 2, 5, 10, 20 })
        {
            Rand.Seed(5);
            Store.SetInt("tutor", 0);
            Scenes.LoadNow("game1");
            IntoPlay.Now();
            foreach (var s in Objects.FindAll<BotAdder>()) s.Enabled = false;
            var player = SceneObject.Find("FPSController")!;
            var health = player.GetComponent<Player>()!;
            var peds = Objects.FindFirst<Res_Man>();
            if (peds != null) peds.man = new int[14 * k];
            var traffic = Objects.FindFirst<Res_Car>();
            int cars = 0;
            if (traffic != null) cars = traffic.maxaicars *= k;
            var area = NavArea.Current!;
            int bots = 0;
            for (int i = 0; bots < 4 * k && i < 4 * k * 20; i++)
            {
                float a = i * 2.399f, r = 15f + (i % 9) * 4f;
                var at = player.Transform.Position + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                if (!area.SamplePosition(at, 3f, out var p)) continue;
                Objects.Instantiate(EnemyTemplates.Bots[bots % EnemyTemplates.Bots.Length], p, Quaternion.Identity);
                bots++;
            }
            var keys = Input.Simulated;
            keys.SetKey(Key.W, true);
            keys.SetKey(Key.D, true);
            for (int f = 0; f < 600; f++) { health.health = Player.PlayerStartHealth; FrameLoop.RunFrame(1f / 60f); }
            health.health = 1_000_000;
            var fig = Measure.Frames(0, 600);
            keys.Clear();
            if (warm) { warm = false; continue; }
            if (k == 1) first = fig.MeanMs;
            Measure.Print($"game1 {k,2}x: {bots} bots, {14 * k} walker slots ({Objects.FindAll<Ai_Man>().Length} out), {cars} cars cap ({Objects.FindAll<Ai_Car>().Length} out)", fig);
            Console.WriteLine($"{"",-48} {fig.MeanMs / first,9:0.00}x the 1x frame");
        }
        Engine.Shutdown();
    }
}
