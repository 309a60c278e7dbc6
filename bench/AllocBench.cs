using System.Diagnostics.Tracing;
using Blocktown.Content;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>
/// What a steady frame of game1 allocates, by type: the runtime's allocation samples (one about every
/// 100 KB) over many headless frames, the player standing. Names the types to look for; the total per
/// frame is the headless run's own figure.
/// </summary>
public static class AllocBench
{
    sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    public static void Run()
    {
        Engine.Initialize(Path.Combine(Path.GetTempPath(), "blocktown-bench-alloc"), logToStandardError: false);
        LevelScene.Register();
        Rand.Seed(5);
        Store.SetInt("tutor", 0);
        Scenes.LoadNow("game1");
        IntoPlay.Now();
        var health = SceneObject.Find("FPSController")?.GetComponent<Player>();
        for (int f = 0; f < 600; f++) { if (health != null) health.health = Player.PlayerStartHealth; FrameLoop.RunFrame(1f / 60f); }
        using var sampler = new Sampler();
        sampler.On = true;
        const int frames = 20_000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) { if (health != null) health.health = Player.PlayerStartHealth; FrameLoop.RunFrame(1f / 60f); }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        sampler.On = false;
        Console.WriteLine($"game1 standing, {frames} frames: {(double)bytes / frames:0} B per frame; allocation samples by type:");
        lock (sampler.Types)
            foreach (var kv in sampler.Types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {kv.Value,5}  {kv.Key}");
        Engine.Shutdown();
    }
}
