using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Keeps a fixed list of cars active only within <see cref="Range"/> metres of its own object.</summary>
public class Hide_car : Behaviour
{
    public SceneObject[] car = Array.Empty<SceneObject>();

    public const float Range = 100f;

    // PERF: every frame; one squared distance per car, no allocation.
    public override void OnFrame()
    {
        var here = Transform.Position;
        for (int i = 0; i < car.Length; i++)
        {
            var c = car[i];
            if (c == null || !c.IsAlive) continue;
            bool near = System.Numerics.Vector3.DistanceSquared(c.Transform.Position, here) < Range * Range;
            if (near && !c.ActiveSelf) c.SetActive(true);
            else if (!near && c.ActiveSelf) c.SetActive(false);
        }
    }
}
