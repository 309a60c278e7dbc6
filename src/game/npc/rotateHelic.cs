using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Spins a rotor about its own vertical axis, a fixed number of degrees every frame.</summary>
public class rotateHelic : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float speed;

    public override void OnStart() => speed = 12f;

    // PERF: every frame per rotor; one turn, none while the level stands still.
    public override void OnFrame()
    {
        if (Time.Delta > 0f) Transform.Rotate(0f, speed, 0f);
    }
}
