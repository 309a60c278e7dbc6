using Blocktown.Platform;

namespace Blocktown.App;

/// <summary>What the app registers and how it runs with a window.</summary>
internal static class Startup
{
    public static void RegisterScenes()
    {
        Blocktown.Content.SceneCatalog.RegisterAll();
        Blocktown.Game.ProgressKeys.LimitStoredValues(Blocktown.Content.Menus.MenuScene.LocationNames.Length, Blocktown.Content.Menus.MenuScene.LevelsPerLocation);
    }

    public static int RunWindowed(int? frames)
    {
        // Esc pauses and resumes play; the window's close button quits.
        return WindowedRunner.Run(new WindowOptions { ExitOnEscape = false, Icon = Blocktown.Content.AppIcon.Build() }, frames);
    }
}
