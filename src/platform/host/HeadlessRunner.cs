using System.Diagnostics;

namespace Blocktown.Platform;

/// <summary>Runs frames with a fixed frame time and no window (tests, benchmarks, --headless).</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// The frames run and the cost of the steady ones: the first <see cref="WarmupFrames"/> frames (start-up,
    /// the JIT, first spawns) are run but not counted when more than twice as many were asked for.
    /// </summary>
    public readonly record struct Result(int Frames, int MeasuredFrames, double TotalMilliseconds, long AllocatedBytes)
    {
        public double MeanMilliseconds => MeasuredFrames == 0 ? 0 : TotalMilliseconds / MeasuredFrames;
        public double BytesPerFrame => MeasuredFrames == 0 ? 0 : (double)AllocatedBytes / MeasuredFrames;
    }

    public const int WarmupFrames = 60;

    public static Result Run(int frames, float frameTime = 1f / 60f, Func<bool>? stop = null)
    {
        int warmup = frames > 2 * WarmupFrames ? WarmupFrames : 0;
        int n = 0;
        for (; n < warmup; n++)
        {
            if (stop != null && stop()) return new Result(n, 0, 0, 0);
            FrameLoop.RunFrame(frameTime);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (; n < frames; n++)
        {
            if (stop != null && stop()) break;
            FrameLoop.RunFrame(frameTime);
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(n, n - warmup, sw.Elapsed.TotalMilliseconds, bytes);
    }
}
