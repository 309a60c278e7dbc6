using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>An enemy bot's behaviour, death and rewards.</summary>
public class BotController : Behaviour
{
    public int health;
    /// <summary>The bot acts only while true; cleared at death and by the pause.</summary>
    public bool isActive = true;
    public int state;
    public WeaponController weapons;
    public bool isBos;
}
