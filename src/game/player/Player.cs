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

    /// <summary>The holder is not the player (a bot, a pedestrian or a barrel).</summary>
    public bool isBot;
    public int health;
    /// <summary>The bot is the boss.</summary>
    public bool isBos;
}
