using System.Runtime.CompilerServices;

namespace Blocktown.Platform;

/// <summary>
/// Where a frame allocates, for the allocation benchmark: while <see cref="Report"/> is set, every behaviour
/// hook and message, routine step, engine module call and frame stage that allocated reports what it was,
/// whose it was and how many bytes (what it called counted in). Unset, it costs a field test per call.
/// </summary>
internal static class AllocationProbe
{
    /// <summary>What ran ("OnFrame", "routine", "stage Draw"), the type it ran on (null for a stage), bytes allocated.</summary>
    internal static Action<string, Type?, long>? Report;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long Begin() => Report != null ? GC.GetAllocatedBytesForCurrentThread() : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void End(long before, string what, Type? who)
    {
        if (Report != null) Tell(before, what, who);
    }

    static void Tell(long before, string what, Type? who)
    {
        long d = GC.GetAllocatedBytesForCurrentThread() - before;
        if (d != 0) Report?.Invoke(what, who, d);
    }
}
