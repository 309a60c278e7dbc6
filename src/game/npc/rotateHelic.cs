using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Spins a rotor about its own vertical axis, a fixed number of degrees every frame.</summary>
public class rotateHelic : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float speed;

    public override void OnStart() => speed = 12f;

    // PERF: every frame per rotor; one turn.
    public override void OnFrame() => Transform.Rotate(0f, speed, 0f);
}
