using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The pedestrian spawner. Its large trigger volume moves with the player; a pavement waypoint that
/// enters it far enough away receives a pedestrian while one of the fixed slots is free.
/// </summary>
public class Res_Man : Behaviour
{
    public const string WaypointName = "point_man";
    public const string PedestrianName = "ai_man";

    /// <summary>Slots: 1 = held by a living pedestrian, 0 = free; the length is the most pedestrians at once.</summary>
    public int[] man = Array.Empty<int>();
    /// <summary>Pedestrian templates; entries 1 to 16 are drawn, entry 0 never.</summary>
    public Template?[] objectsInst = Array.Empty<Template?>();

    /// <summary>A pedestrian's entry is drawn from 1 to this (exclusive), all alike.</summary>
    const int DrawEnd = 17;

    /// <summary>The chance that a new pedestrian is of template entry <paramref name="entry"/>.</summary>
    public static float EntryChance(int entry) => entry >= 1 && entry < DrawEnd ? 1f / (DrawEnd - 1) : 0f;

    /// <summary>A pedestrian never appears this close to the spawner, where the player would see it pop up.</summary>
    float lifeDistance = 10f;

    public override void OnStart()
    {
        for (int k = 0; k < man.Length; k++) man[k] = 0;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var point = other.Owner;
        if (point.Name != WaypointName) return;
        var at = point.Transform.Position;
        if (Vector3.Distance(at, Transform.Position) <= lifeDistance) return;

        int slot = -1;
        for (int k = 0; k < man.Length; k++)
        {
            if (man[k] != 0) continue;
            slot = k;
            break;
        }
        if (slot < 0) return;

        int kind = Rand.Range(1, DrawEnd);
        var template = kind < objectsInst.Length ? objectsInst[kind] : null;
        if (template == null) return;
        var place = new Vector3(at.X + Rand.Range(-1f, 1f), at.Y, at.Z + Rand.Range(-1f, 1f));
        var pedestrian = Objects.Instantiate(template, place, Quat.Euler(0f, Rand.Range(0f, 360f), 0f));
        pedestrian.Name = PedestrianName;

        var walker = pedestrian.GetComponent<Ai_Man>();
        if (walker)
        {
            walker!.res_Man = this;
            walker.i = slot;
        }
        man[slot] = 1;
    }

    /// <summary>Living pedestrians by the slots they hold.</summary>
    public int Taken
    {
        get
        {
            int n = 0;
            for (int k = 0; k < man.Length; k++) n += man[k];
            return n;
        }
    }
}
