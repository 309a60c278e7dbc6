using System.Diagnostics;

namespace Blocktown.Platform;

/// <summary>Runs frames with a fixed frame time and no window (tests, benchmarks, --headless).</summary>
public static class HeadlessRunner
{
    public readonly record struct Result(int Frames, double TotalMilliseconds)
    {
        public double MeanMilliseconds => Frames == 0 ? 0 : TotalMilliseconds / Frames;
    }

    public static Result Run(int frames, float frameTime = 1f / 60f, Func<bool>? stop = null)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        for (; n < frames; n++)
        {
            if (stop != null && stop()) break;
            FrameLoop.RunFrame(frameTime);
        }
        sw.Stop();
        return new Result(n, sw.Elapsed.TotalMilliseconds);
    }
}
