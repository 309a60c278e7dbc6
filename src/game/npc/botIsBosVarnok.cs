using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Makes the level's boss around its own position once the level reaches its last wave.</summary>
public class botIsBosVarnok : Behaviour
{
    public float radius;
    /// <summary>Declared like the bot spawner's; the boss spawner does not read it.</summary>
    public float botTimeDelay;
    /// <summary>The boss template.</summary>
    public Template bot;
    /// <summary>Armed (true) or spent (false).</summary>
    public bool makeNewBots;
    GameController? gm;

    public override void OnStart()
    {
        gm = SceneObject.Find("GameController")?.GetComponent<GameController>();
    }

    public override void OnFrame()
    {
        if (!makeNewBots || !gm || gm!.waveNumber != gm.waveMAX) return;
        MakeBot();
        makeNewBots = false;
    }

    void MakeBot() => BotPlacement.Place(bot, Transform.Position, radius);
}
