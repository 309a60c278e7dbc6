using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.People;

/// <summary>
/// Puts pedestrians into a level: the pavement waypoints and the spawner that rides over the player,
/// making townsfolk at waypoints as they come into its volume and letting them go 40 m away.
/// </summary>
public static class Pedestrians
{
    /// <summary>The most pedestrians at once.</summary>
    public const int Slots = 14;
    /// <summary>
    /// Half the width of the spawner's square volume. Even its corners stay inside the 40 m at which
    /// pedestrians are let go, so a new one does not vanish at once.
    /// </summary>
    public const float VolumeHalfWidth = 27f;
    /// <summary>The square turns so its corners keep bringing waypoints 27 to 38 m out into it while the player stands.</summary>
    public const float VolumeTurnSpeed = 10f;
    public const float VolumeBottom = 0.6f, VolumeTop = 1.6f;

    /// <summary>Call after the player exists.</summary>
    public static Res_Man Build(CityPlan plan, GameController gc)
    {
        Pavements.Build(plan);
        var player = gc.player ?? SceneObject.Find("FPSController")?.Transform;
        var start = player != null ? player.Position : plan.PlayerSpawn.Position;
        return Spawner(start, player);
    }

    public static Res_Man Spawner(Vector3 at, Transform? follow, int slots = Slots)
    {
        var o = new SceneObject("res_man") { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        var volume = o.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2f * VolumeHalfWidth, VolumeTop - VolumeBottom, 2f * VolumeHalfWidth);
        volume.Center = new Vector3(0f, (VolumeTop + VolumeBottom) / 2f, 0f);
        var spawner = o.AddComponent<Res_Man>();
        spawner.man = new int[slots];
        spawner.objectsInst = PedestrianTemplates.All;
        if (follow != null)
        {
            var f = o.AddComponent<FollowTarget>();
            f.target = follow;
            f.turnSpeed = VolumeTurnSpeed;
        }
        return spawner;
    }
}
