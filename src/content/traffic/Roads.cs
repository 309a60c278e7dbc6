using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Traffic;

/// <summary>
/// Puts the traffic into a level scene: a waypoint object ("point_car") for every road waypoint of the
/// plan, linked as the plan's one-way graph, and the spawner ("res_car") whose volume follows the player.
/// </summary>
public static class Roads
{
    /// <summary>Small enough that a car in its lane never touches the next lane's or the oncoming lane's points.</summary>
    public const float WaypointRadius = 1.2f;
    /// <summary>
    /// Half the side of the spawner's square volume: cars appear where waypoints come into it, well out of
    /// the 25 m in plain sight and inside the 90 m where they leave.
    /// </summary>
    public const float SpawnerHalfSide = 50f;
    /// <summary>
    /// The square turns about the player, so its corners keep sweeping the waypoints 50 to 71 m out and
    /// traffic keeps coming while the player stands still.
    /// </summary>
    public const float SpawnerTurn = 12f;
    public const int MaxCars = 10;

    /// <summary>Call after the player exists; returns the spawner.</summary>
    public static Res_Car Build(CityPlan plan)
    {
        var root = new SceneObject("Traffic");
        var wps = plan.RoadWaypoints;
        var points = new SceneObject[wps.Count];
        for (int i = 0; i < wps.Count; i++)
        {
            var o = new SceneObject("point_car", root) { Layer = Layers.IgnoreRaycast };
            o.Transform.Position = wps[i].Position;
            var c = o.AddComponent<SphereCollider>();
            c.Radius = WaypointRadius;
            c.IsTrigger = true;
            points[i] = o;
        }
        for (int i = 0; i < wps.Count; i++)
        {
            var next = wps[i].Next;
            var links = new SceneObject[next.Count];
            for (int k = 0; k < next.Count; k++) links[k] = points[next[k]];
            points[i].AddComponent<Point_car>().next = links;
        }

        var start = plan.PlayerSpawn.Position;
        var spawner = new SceneObject("res_car", root) { Layer = Layers.IgnoreRaycast };
        spawner.Transform.Position = new Vector3(start.X, 0f, start.Z);
        var volume = spawner.AddComponent<BoxCollider>();
        volume.Size = new Vector3(2f * SpawnerHalfSide, 20f, 2f * SpawnerHalfSide);
        volume.IsTrigger = true;
        var follow = spawner.AddComponent<TrafficFollow>();
        follow.target = SceneObject.Find("FPSController")?.Transform;
        follow.turn = SpawnerTurn;
        var res = spawner.AddComponent<Res_Car>();
        res.maxaicars = MaxCars;
        res.objectsInst = TrafficCars.Templates;
        return res;
    }
}

/// <summary>Keeps the traffic spawner over the player, on the road's level, walking or driving, turning it slowly.</summary>
public sealed class TrafficFollow : Behaviour
{
    public Transform? target;
    /// <summary>Degrees per second about the vertical.</summary>
    public float turn;

    float yaw;

    // PERF: every physics step; one pose write.
    public override void OnPhysicsStep()
    {
        if (target == null || !target.Owner) return;
        var p = target.Position;
        yaw = (yaw + turn * Time.FixedDelta) % 360f;
        Transform.Position = new Vector3(p.X, 0f, p.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }
}
