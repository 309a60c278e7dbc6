/*
 * Runs the frame loop through Measure twice, first with nothing registered by the benchmark and
 * then with the counters and one callback added, and takes the difference of the two means as the
 * cost of dispatch. The empty run must come first, as registration would spoil the baseline.
 * TimeManager.OnFrame is then called directly for time and bytes per pass, and Engine.Reset ends
 * the run.
 */
using System.Diagnostics;
using Blocktown.Platform;
using Packages.TimeManagement;

namespace Blocktown.Bench;

/// <summary>What the time manager costs per frame for 10,000 registered updatables, and what it allocates.</summary>
public static class TimeManagerBench
{
    sealed class Counter : IUpdatable, ILateUpdatable
    {
        public float total;
        public void OnUpdate() => total += TimeManager.DeltaTime;
        public void OnLateUpdate() => total -= 1f;
    }

    public static void Run()
    {
        const int count = 10_000;

        Engine.Initialize(null, logToStandardError: true);
        var empty = Measure.Frames(120, 2000);
        Measure.Print("timemanager: empty frame (baseline)", empty);

        TimeManager.TimeScale = 1f;
        for (int i = 0; i < count; i++)
        {
            var c = new Counter();
            c.EnableUpdates();
            // Indices 0, 10, 20 up to 9,990 pass the test, which gives the 1,000 late ones of the
            // printed label.
            if (i % 10 == 0) c.EnableLateUpdates();
        }
        var counter = 0;
        TimeManager.AddUpdateCallback(() => counter++);
        var full = Measure.Frames(120, 2000);
        Measure.Print("timemanager: 10,000 updatables (1,000 late)", full);
        Console.WriteLine($"timemanager: dispatch cost {full.MeanMs - empty.MeanMs,9:0.0000} ms/frame over the baseline");

        // The frame dispatch alone, without the rest of the frame loop around it.
        var manager = TimeManager.Instance;
        for (int i = 0; i < 200; i++) manager.OnFrame();
        GC.Collect();
        // Counts the current thread only. The Stopwatch made before the second reading is counted
        // too, but over 5,000 passes it rounds away.
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int passes = 5000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < passes; i++) manager.OnFrame();
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Milliseconds times 1,000 are microseconds: 250 ms over 5,000 passes prints 50.0.
        Console.WriteLine($"timemanager: frame dispatch of 10,000 updatables {sw.Elapsed.TotalMilliseconds * 1000 / passes,9:0.0} µs/pass " +
                          $"{(after - before) / (double)passes,10:0.0} B/pass");
        Engine.Reset();
    }
}
