using System.Diagnostics;

namespace Blocktown.Platform;

/// <summary>
/// A short line the window shows small at the bottom of the screen for a few seconds, over whatever is
/// drawn: for the engine to tell the player something they should know (progress is not being saved)
/// without stopping play. One at a time; a new one replaces the old. Counts real seconds, so it also
/// runs out while the game is paused. Headless it is only kept, never drawn.
/// </summary>
public static class Notice
{
    public const float DefaultSeconds = 8f;

    static string? text;
    static long until;

    /// <summary>The line to show now, or null.</summary>
    public static string? Current => text != null && Stopwatch.GetTimestamp() < until ? text : null;

    public static void Show(string line, float seconds = DefaultSeconds)
    {
        text = line;
        until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    }

    public static void Clear() => text = null;
}
