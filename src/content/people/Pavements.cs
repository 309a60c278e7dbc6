using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.People;

/// <summary>
/// The pavement waypoints ("point_man") of a district: a trigger box over each pavement and crossing
/// waypoint of the plan, with a marker post that shows in the editor view of a scene and hides in play.
/// </summary>
public static class Pavements
{
    /// <summary>
    /// Half the width of a waypoint's trigger box. A pedestrian meets the box this far out, beyond the
    /// 3 m it needs to choose the waypoint; the box floats from knee to head height so it meets walkers,
    /// not the pavement under it.
    /// </summary>
    public const float TriggerHalfWidth = 4f;
    public const float TriggerBottom = 0.6f, TriggerTop = 1.6f;

    public static SceneObject Build(CityPlan plan)
    {
        var root = new SceneObject("Pavement points");
        var marker = Blocktown.Content.Looks.Shared("pavement point marker", () => Blocktown.Content.Looks.Box(new Vector3(0.15f, 1f, 0.15f)));
        var paint = Blocktown.Content.Looks.Paint(new Color32(60, 200, 240), unlit: true);
        foreach (var w in plan.PavementWaypoints) Point(root, w.Position, marker, paint);
        return root;
    }

    public static SceneObject Point(SceneObject parent, Vector3 at, Mesh marker, Material paint)
    {
        var o = new SceneObject(Res_Man.WaypointName, parent) { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = marker;
        r.Material = paint;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f * TriggerHalfWidth, TriggerTop - TriggerBottom, 2f * TriggerHalfWidth);
        box.Center = new Vector3(0f, (TriggerTop + TriggerBottom) / 2f, 0f);
        o.AddComponent<Point>();
        return o;
    }
}
