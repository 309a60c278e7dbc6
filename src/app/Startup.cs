using Blocktown.Platform;

namespace Blocktown.App;

/// <summary>What the app registers and how it runs with a window.</summary>
internal static class Startup
{
    public static void RegisterScenes() => Blocktown.Content.SceneCatalog.RegisterAll();

    public static int RunWindowed(int? frames)
    {
        // The window arrives with the drawing backend; until then the game runs headless.
        Log.Warning("no windowed runner yet: running headless");
        var r = HeadlessRunner.Run(frames ?? 600);
        Console.WriteLine($"ran {r.Frames} frames");
        return 0;
    }
}
