using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>One traffic car driving the road waypoints.</summary>
public class Ai_Car : Behaviour
{
    /// <summary>Forward move per physics step, in metres; a player's hit speeds the car up.</summary>
    public float speedMove = 0.2f;
    /// <summary>Car health, lowered by shots and blasts.</summary>
    public int health = 150;
}
