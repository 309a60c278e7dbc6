using System.Numerics;
using Blocktown.Content;
using Blocktown.Content.Npc;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// The level scene game1 headless with enemy bots from the level's own templates walking up and fighting
/// around the standing player, at growing counts: how the frame cost grows and what a frame allocates.
/// Firing frames allocate for the weapons' shot routines and the thrown grenades; walking frames nothing.
/// </summary>
public static class BotBench
{
    public static void Run()
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-bots"), logToStandardError: false);
        LevelScene.Register();
        foreach (var (count, near) in new[] { (0, true), (30, false), (10, true), (30, true), (60, true) })
        {
            Rand.Seed(5);
            Store.SetInt("tutor", 0);
            Scenes.LoadNow("game1");
            IntoPlay.Now();
            foreach (var s in Objects.FindAll<BotAdder>()) s.Enabled = false;
            var player = SceneObject.Find("FPSController")!;
            // The player cannot die here: the figures are for the bots.
            var health = player.GetComponent<Player>()!;
            var area = NavArea.Current!;
            int made = 0;
            for (int i = 0; made < count && i < count * 20; i++)
            {
                float a = i * 2.399f, r = near ? 12f + (i % 7) * 4f : 55f + (i % 4) * 3f;
                var at = player.Transform.Position + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                if (!area.SamplePosition(at, 3f, out var p)) continue;
                Objects.Instantiate(EnemyTemplates.Bots[made % EnemyTemplates.Bots.Length], p, Quaternion.Identity);
                made++;
            }
            for (int f = 0; f < 120; f++) { health.health = Player.PlayerStartHealth; FrameLoop.RunFrame(1f / 60f); }
            health.health = 1_000_000;
            // Far bots only walk (no sight rays, no shots) for the measured frames.
            Measure.Print(near ? $"game1: {made} bots walking up and firing" : $"game1: {made} bots walking, out of sight",
                Measure.Frames(near ? 60 : 0, near ? 600 : 240));
        }
        Engine.Shutdown();
    }
}
