using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>A prop's marker for breakable bodies; it reacts to nothing, and its force is kept only for the content.</summary>
public class BreakableRigidbody : Behaviour
{
    public float force;
}
