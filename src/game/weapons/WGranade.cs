using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A thrown grenade or launched projectile.</summary>
public class WGranade : Behaviour
{
    /// <summary>Thrown by the player: its blast hurts bots, barrels and cars instead of the player.</summary>
    public bool byPlayer;
}
