using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>Every scene of the game, registered in build order.</summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        Scenes.Register("Placeholder", BuildPlaceholder);
        City.CityPreview.Register();
    }

    static void BuildPlaceholder(Scene scene)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(50, 1, 50);
        var spinner = new SceneObject("Spinner");
        spinner.Transform.Position = new Vector3(0, 1, 0);
        spinner.AddComponent<Spinner>();
    }

    sealed class Spinner : Behaviour
    {
        public override void OnFrame() => Transform.Rotate(0f, 90f * Time.Delta, 0f);
    }
}
