using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>
/// The scene "Game" that the intro screen starts: a level whose district is the stored location's,
/// placed by <see cref="InitScene"/> from one template per district.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public const int Locations = 3;

    static Template[]? districts;

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var init = new SceneObject("InitScene").AddComponent<InitScene>();
        var data = new LocationData[Locations];
        var templates = Districts();
        for (int i = 0; i < Locations; i++)
        {
            var look = CityLook.ForLocation(i);
            data[i] = new LocationData
            {
                levelTemplate = templates[i],
                skybox = new SkyMaterial { Top = look.SkyTop, Horizon = look.SkyHorizon, Bottom = look.SkyBottom },
            };
        }
        init.locationData = data;

        // The placement happens when the scene's objects are created, after this builder; the level is
        // laid out now on the plan of the district that will be placed.
        int stored = Store.Has(ProgressKeys.Location) ? Store.GetInt(ProgressKeys.Location) : init.location;
        int loc = InitScene.Resolve(stored, Locations);
        var (plan, _) = CityBuilder.Prepare(CitySettings.ForLocation(loc), CitySettings.SeedForLocation(loc), CityLook.ForLocation(loc));
        LevelScene.BuildAround(plan, LevelScene.StoredLevel(loc));

        // The intro screen fades to white before loading this scene; the level comes up out of the white.
        IntroScene.BuildFader("Fader", FadeState.Out);
    }

    static Template[] Districts()
    {
        if (districts != null) return districts;
        var t = new Template[Locations];
        for (int i = 0; i < Locations; i++)
        {
            int loc = i;
            t[i] = new Template("District " + (i + 1), () =>
            {
                CityBuilder.BuildLocation(loc, out var root);
                return root;
            });
        }
        return districts = t;
    }
}
