using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The traffic spawner. Its large trigger volume moves with the player: a road waypoint entering it far
/// enough away may receive a traffic car, and a periodic sweep clears the cars left far behind.
/// </summary>
public class Res_Car : Behaviour
{
    /// <summary>Physics-step counter of the clean-up sweep.</summary>
    public int timer;
    /// <summary>The traffic cars (tag "tagcar") as last counted; may hold cars destroyed since.</summary>
    public readonly List<SceneObject> aicaars = new();
    /// <summary>Cap on the number of traffic cars.</summary>
    public int maxaicars;
    /// <summary>Traffic car templates; entries 1 to 11 are used, 11 the most often.</summary>
    public Template[] objectsInst = Array.Empty<Template>();

    /// <summary>A waypoint nearer than this is in plain sight of the player: no car appears out of nothing there.</summary>
    float lifeDistance = 25f;
    bool bCreate;

    public const int SweepSteps = 51;
    public const float SweepDistance = 140f;
    /// <summary>A waypoint with a traffic car closer than this receives no other.</summary>
    public const float CarSpacing = 10f;
    const int LastTemplate = 11;
    /// <summary>A car's entry is drawn from 1 to this (exclusive), the draws past the last entry falling on it.</summary>
    const int DrawEnd = 14;

    /// <summary>The chance that a new car is of template entry <paramref name="entry"/> (the last entry takes the draws past it).</summary>
    public static float EntryChance(int entry) =>
        entry < 1 || entry > LastTemplate ? 0f : (entry < LastTemplate ? 1f : DrawEnd - LastTemplate) / (DrawEnd - 1);

    public override void OnStart()
    {
        timer = 0;
        lifeDistance = 25f;
    }

    // PERF: per trigger entry; name test and one draw before anything else.
    public override void OnTriggerEnter(Collider other)
    {
        var point = other.Owner;
        if (point.Name != "point_car") return;
        if (Rand.Range(0, 4) != 2) return;
        var at = point.Transform.Position;
        bCreate = Vector3.Distance(at, Transform.Position) > lifeDistance;
        if (!bCreate) return;
        Refresh();
        if (aicaars.Count >= maxaicars) return;
        for (int i = 0; i < aicaars.Count; i++)
        {
            var car = aicaars[i];
            if (car && Vector3.Distance(car.Transform.Position, at) < CarSpacing) return;
        }
        int k = Rand.Range(1, DrawEnd);
        int entry = Math.Min(k, LastTemplate);
        if (entry >= objectsInst.Length || objectsInst[entry] == null) return;
        var links = point.GetComponent<Point_car>();
        if (links == null || links.next.Length == 0) return;
        var place = new Vector3(at.X + Rand.Range(-0.5f, 0.5f), at.Y, at.Z + Rand.Range(-0.5f, 0.5f));
        var n = links.next[Rand.Range(0, links.next.Length)];
        var obj = Objects.Instantiate(objectsInst[entry], place, Quaternion.Identity);
        obj.Name = "Car_player1";
        var ai = obj.GetComponent<Ai_Car>();
        if (ai == null) return;
        ai.res_Car = this;
        var np = n ? n.Transform.Position : at;
        ai.target = new Vector3(np.X, Transform.Position.Y, np.Z);
    }

    // PERF: every physics step; a counter, and a sweep over the cached cars once in 52 steps.
    public override void OnPhysicsStep()
    {
        if (timer < SweepSteps)
        {
            timer++;
            return;
        }
        timer = 0;
        var here = Transform.Position;
        for (int i = 0; i < aicaars.Count; i++)
        {
            var car = aicaars[i];
            if (car && Vector3.Distance(car.Transform.Position, here) > SweepDistance) Objects.Destroy(car);
        }
        Refresh();
    }

    /// <summary>Counts the traffic cars again, into the same list.</summary>
    void Refresh()
    {
        aicaars.Clear();
        SceneObject.FindAllWithTag("tagcar", aicaars);
    }
}
