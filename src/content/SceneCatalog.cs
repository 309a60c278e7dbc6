using Blocktown.Content.Menus;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// Every scene of the game, registered in build order: the main menu first (the app opens it), the intro
/// screen at build index 1 (the menu's car showroom loads it by index), "Game", the three level scenes, the three street races,
/// the district previews, and the demo last.
/// </summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        Scenes.Register(MenuScene.Name, MenuScene.Build);
        IntroScene.Register();
        GameScene.Register();
        LevelScene.Register();
        Race.RaceScene.Register();
        City.CityPreview.Register();
        Scenes.Register(DemoScene.Name, DemoScene.Build);
    }
}
