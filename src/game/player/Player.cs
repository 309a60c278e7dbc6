using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The health holder shared by the player's character, every bot, every pedestrian and every explosive
/// barrel. Damage is dealt by lowering <see cref="health"/>; the owner notices its death here.
/// </summary>
public class Player : Behaviour
{
    /// <summary>The player's health when a level starts, and the cap of every health pack.</summary>
    public const int PlayerStartHealth = 2000;
    /// <summary>The boss's health for each level number.</summary>
    public const int BossHealthPerLevel = 600;

    /// <summary>The holder is not the player (a bot, a pedestrian or a barrel).</summary>
    public bool isBot;
    public int health;
    /// <summary>The bot is the boss.</summary>
    public bool isBos;

    /// <summary>Where the last hit on this holder came from (the shooter's weapon, a blast), for the display's hit markers.</summary>
    public Vector3 hitFrom;
    /// <summary>The frame of that hit; −1 before any.</summary>
    public int hitFrame = -1;

    /// <summary>Remembers a hit from <paramref name="from"/> in this frame (the damage itself is dealt by lowering <see cref="health"/>).</summary>
    public void HitFrom(Vector3 from)
    {
        hitFrom = from;
        hitFrame = Time.FrameCount;
    }

    public override void OnStart()
    {
        if (!isBot)
        {
            health = PlayerStartHealth;
            return;
        }
        if (isBos)
        {
            // A level opened without a stored level number (0) still gives the boss one level's health;
            // with none it would fall at its first frame.
            var gc = Objects.FindFirst<GameController>();
            health = BossHealthPerLevel * Math.Max(1, gc ? gc!.currentLevel : 0);
            return;
        }
        health = 100;
    }

    // PERF: every frame on every character and barrel; components are looked up only once health is gone.
    public override void OnFrame()
    {
        if (health > 0) return;
        health = 0;
        if (isBot)
        {
            var bot = GetComponent<BotController>();
            if (bot && bot!.isActive) bot.Death();
            return;
        }
        var pc = GetComponent<PlayerController>();
        if (pc && pc!.isActive) pc.Death();
    }

    /// <summary>The pause switch: makes the player's state or the bot's behaviour active or inactive.</summary>
    public void SetActive(bool on)
    {
        if (!isBot)
        {
            var pc = GetComponent<PlayerController>();
            if (pc) pc!.isActive = on;
            return;
        }
        var bot = GetComponent<BotController>();
        if (bot) bot!.isActive = on;
    }
}
