using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>Shows only the parts of the city within 100 metres of this object.</summary>
public class City_district : Behaviour
{
    /// <summary>The city parts.</summary>
    public SceneObject[] district = Array.Empty<SceneObject>();

    /// <summary>A part this far away or farther is hidden, metres.</summary>
    public const float ShowDistance = 100f;

    // PERF: every frame; one distance per part, and a part's visibility changes only when it must.
    public override void OnFrame()
    {
        var here = Transform.Position;
        for (int i = 0; i < district.Length; i++)
        {
            var d = district[i];
            if (!d) continue;
            bool near = Vector3.Distance(d.Transform.Position, here) < ShowDistance;
            if (near && !d.ActiveSelf) d.SetActive(true);
            else if (!near && d.ActiveSelf) d.SetActive(false);
        }
    }
}
