using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Keeps its object over a target (the pedestrian spawner over the player, on foot or driving), turning
/// it about the vertical so the corners of a square volume keep sweeping over new ground even while the
/// target stands still.
/// </summary>
public class FollowTarget : Behaviour
{
    public Transform? target;
    public Vector3 offset;
    /// <summary>Degrees per second of scaled time.</summary>
    public float turnSpeed;

    float yaw;

    public override void OnStart() => Follow();

    // PERF: one transform write per frame.
    public override void OnFrame() => Follow();

    void Follow()
    {
        if (target != null && target.Owner.IsAlive) Transform.Position = target.Position + offset;
        if (turnSpeed == 0f) return;
        yaw = (yaw + turnSpeed * Time.Delta) % 360f;
        Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }
}
