using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Keeps its object over a target (the pedestrian spawner over the player, on foot or driving).</summary>
public class FollowTarget : Behaviour
{
    public Transform? target;
    public Vector3 offset;

    public override void OnStart() => Follow();

    // PERF: one transform write per frame.
    public override void OnFrame() => Follow();

    void Follow()
    {
        if (target != null && target.Owner.IsAlive) Transform.Position = target.Position + offset;
    }
}
