using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>The simple starter: shows its loading notice and loads the scene at build index 1.</summary>
public class MenuController : Behaviour
{
    public SceneObject? loading;

    public void StartGame()
    {
        loading?.SetActive(true);
        Scenes.Load(1);
    }
}
