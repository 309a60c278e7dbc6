using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Bench;

/// <summary>A level holds still under its tutorial and start card; the benchmarks close them as a player does first.</summary>
internal static class IntoPlay
{
    public static void Now() => Now(static () => FrameLoop.RunFrame(1f / 60f));

    /// <summary>The same with the caller's own frame (a window's).</summary>
    public static void Now(Action frame)
    {
        frame();
        var gc = Objects.FindFirst<GameController>();
        if (gc?.tutor is { ActiveSelf: true }) Press("tutor");
        if (gc?.GAME is { ActiveSelf: true }) Press("GAME");
        frame();
        if (Time.Scale == 0f) Console.Error.WriteLine("the level is still held by a panel: figures are of a standing-still level");
    }

    static void Press(string panel)
    {
        foreach (var b in Objects.FindAll<UiButton>())
            if (b.Owner.Name == "button" && b.Owner.Transform.Parent?.Owner.Name == panel) { b.Click(); return; }
    }
}
