using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// Shows the objects tagged "Optimizer" near it and hides the far ones, by squared distance on the ground
/// (height is ignored), visiting <see cref="steps"/> of them per frame in turn.
/// </summary>
public class Optimizer : Behaviour
{
    public const string ObjectTag = "Optimizer";

    /// <summary>Limit on the squared horizontal distance, m².</summary>
    public float dist;
    /// <summary>Objects visited per frame.</summary>
    public int steps;

    SceneObject[] gos = Array.Empty<SceneObject>();
    int x;
    float d, dx, dy;

    public override void OnCreate() => gos = SceneObject.FindAllWithTag(ObjectTag);

    // PERF: a few objects per frame, squared distances, no allocation.
    public override void OnFrame()
    {
        if (gos.Length == 0) return;
        var here = Transform.Position;
        for (int s = 0; s < steps; s++)
        {
            x++;
            if (x >= gos.Length) x = 0;
            var o = gos[x];
            if (!o) continue;
            var there = o.Transform.Position;
            dx = here.X - there.X;
            dy = here.Z - there.Z;
            d = dx * dx + dy * dy;
            bool near = d < dist;
            if (o.ActiveSelf != near) o.SetActive(near);
        }
    }
}
