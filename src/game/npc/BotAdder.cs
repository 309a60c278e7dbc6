using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Makes enemy bots around its own position, once at the level's start or at a fixed interval, while the level has room for them.</summary>
public class BotAdder : Behaviour
{
    /// <summary>Half-width of the square around the spawner in which a bot is placed, metres.</summary>
    public float radius;
    /// <summary>Seconds of game time between spawns.</summary>
    public float botTimeDelay;
    public Template bot;
    /// <summary>Spawn repeatedly (true) or once at start (false).</summary>
    public bool makeNewBots;
    float _t;
    GameController? gm;

    /// <summary>Seconds left until the next spawn attempt.</summary>
    public float TimeLeft => _t;

    public override void OnStart()
    {
        gm = SceneObject.Find("GameController")?.GetComponent<GameController>();
        if (makeNewBots) _t = botTimeDelay;
        else MakeBot();
    }

    public override void OnFrame()
    {
        if (!makeNewBots) return;
        _t -= Time.Delta;
        if (_t > 0f) return;
        _t = botTimeDelay;
        MakeBot();
    }

    void MakeBot()
    {
        if (!gm || !gm!.CanMakeBot()) return;
        BotPlacement.Place(bot, Transform.Position, radius);
    }
}

static class BotPlacement
{
    /// <summary>A new bot within a square of half-width <paramref name="radius"/> around <paramref name="center"/>, turned a random whole number of degrees.</summary>
    public static void Place(Template? template, Vector3 center, float radius)
    {
        float x = Rand.Range(-radius, radius);
        float z = Rand.Range(-radius, radius);
        int yaw = Rand.Range(0, 360);
        if (template == null) return;
        Objects.Instantiate(template, center + new Vector3(x, 0f, z), Quat.Euler(0f, yaw, 0f));
    }
}
