/*
 * Runs FrameLoop over whatever scene is loaded and divides elapsed time and allocated bytes by the
 * frame count. Callers build their scene first and pass the result to Print.
 */
using System.Diagnostics;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>Runs frames of the current engine state and reports time and allocated bytes per frame.</summary>
public static class Measure
{
    public readonly record struct Figures(double MeanMs, double BytesPerFrame, int Frames);

    public static Figures Frames(int warmup, int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < warmup; i++) FrameLoop.RunFrame(frameTime);
        // Collects set-up and warm-up garbage now, so that it is less likely to be collected
        // inside the timed frames.
        GC.Collect();
        // Counts this thread only; allocations on other threads are not in the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) FrameLoop.RunFrame(frameTime);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The cast keeps fractions: 50 bytes over 200 frames is 0.25, not 0.
        return new Figures(sw.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames, frames);
    }

    public static void Print(string label, Figures f) =>
        Console.WriteLine($"{label,-48} {f.MeanMs,9:0.0000} ms/frame {f.BytesPerFrame,10:0.0} B/frame  ({f.Frames} frames)");
}
