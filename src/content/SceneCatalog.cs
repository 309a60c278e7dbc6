using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>Every scene of the game, registered in build order.</summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        Scenes.Register(DemoScene.Name, DemoScene.Build);
        LevelScene.Register();
        City.CityPreview.Register();
    }
}
