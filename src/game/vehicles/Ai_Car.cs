using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>One traffic car driving the road waypoints.</summary>
public class Ai_Car : Behaviour
{
    /// <summary>Forward move per physics step, in metres.</summary>
    public float speedMove = 0.2f;
    public int health = 150;
    public bool cop;
}
