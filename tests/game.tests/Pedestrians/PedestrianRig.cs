using System.Numerics;
using Blocktown.Game.Tests.Level;
using Blocktown.Platform;

namespace Blocktown.Game.Tests.Pedestrians;

/// <summary>
/// A level with the pedestrian spawner over the player and one pedestrian template in every entry:
/// a trigger character mover, a health holder, the walking logic, the danger watcher and the death with
/// a rag doll that wears the pedestrian's skin. Blood effects are counted through the level controller.
/// </summary>
sealed class PedestrianRig
{
    public LevelFixture Level = null!;
    public Res_Man Spawner = null!;
    public Collider Volume = null!;
    public SceneObject Player = null!;
    public Material Skin = null!;
    public int BloodMen, BloodWomen;
    public readonly List<SceneObject> Bloods = new();
    public readonly List<SceneObject> Dolls = new();
    public readonly int[] Made = new int[17];

    public const float VolumeRadius = 30f;

    public Control Control => Level.Car;
    public PlayerController Pc => Level.Pc;

    /// <param name="byHand">Switch the spawner's volume off: the test offers waypoints itself.</param>
    public static PedestrianRig Build(int slots = 4, bool byHand = true, bool woman = false, Vector3? playerAt = null)
    {
        var r = new PedestrianRig();
        r.Skin = new Material { Name = "pedestrian skin" };
        r.Level = LevelFixture.Build(f =>
        {
            f.Game.Blood_man = new Template("Blood_man", () => r.Blood(false));
            f.Game.Blood_woman = new Template("Blood_woman", () => r.Blood(true));
            r.Player = SceneObject.Find("FPSController")!;
            r.Player.Transform.Position = playerAt ?? Vector3.Zero;
            var o = new SceneObject("res_man") { Layer = Layers.IgnoreRaycast };
            o.Transform.Position = r.Player.Transform.Position;
            var volume = o.AddComponent<SphereCollider>();
            volume.Radius = VolumeRadius;
            volume.IsTrigger = true;
            r.Volume = volume;
            r.Spawner = o.AddComponent<Res_Man>();
            r.Spawner.man = new int[slots];
            var templates = new Template?[17];
            for (int k = 0; k < templates.Length; k++)
            {
                int kind = k;
                templates[k] = new Template("pedestrian " + k, () =>
                {
                    r.Made[kind]++;
                    return r.Pedestrian(woman);
                });
            }
            r.Spawner.objectsInst = templates;
            // The offence count stays as the pedestrians leave it.
            f.Car.mission = true;
        });
        r.Volume.Enabled = !byHand;
        return r;
    }

    SceneObject Blood(bool woman)
    {
        if (woman) BloodWomen++;
        else BloodMen++;
        var o = new SceneObject(woman ? "Blood_woman" : "Blood_man");
        Bloods.Add(o);
        return o;
    }

    SceneObject Pedestrian(bool woman)
    {
        var o = new SceneObject("pedestrian") { Tag = "bot" };
        var mover = o.AddComponent<CharacterMover>();
        mover.IsTrigger = true;
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        o.AddComponent<Player>().isBot = true;
        o.AddComponent<Animator>();
        var shirt = new SceneObject("shirt", o).AddComponent<MeshRenderer>();
        shirt.Material = Skin;
        var walker = o.AddComponent<Ai_Man>();
        o.AddComponent<RunFromDanger>();
        var death = o.AddComponent<Death_man>();
        death.ai_Man = walker;
        death.man = o;
        death.woman = woman;
        death.BotRagDoll = new Template("doll", () =>
        {
            var d = new SceneObject("BotRagDoll");
            var changer = d.AddComponent<MaterialChanger>();
            changer.meshObj = new SceneObject("body", d).AddComponent<MeshRenderer>();
            Dolls.Add(d);
            return d;
        });
        return o;
    }

    public static SceneObject Waypoint(Vector3 at)
    {
        var o = new SceneObject("point_man") { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        o.AddComponent<MeshRenderer>();
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 1f, 8f);
        box.Center = new Vector3(0f, 1.1f, 0f);
        o.AddComponent<Point>();
        return o;
    }

    /// <summary>Offers a waypoint to the spawner as its volume would; the pedestrian made, if any.</summary>
    public Ai_Man? Offer(SceneObject waypoint)
    {
        Spawner.OnTriggerEnter(waypoint.GetComponent<Collider>()!);
        return FindNew();
    }

    readonly HashSet<Ai_Man> seen = new();

    Ai_Man? FindNew()
    {
        foreach (var o in Objects.FindAll<Ai_Man>())
            if (seen.Add(o)) return o;
        return null;
    }

    /// <summary>A pedestrian placed by hand in slot <paramref name="slot"/>, facing +z; after the first frame, since the spawner clears its slots when it starts.</summary>
    public Ai_Man Place(Vector3 at, int slot = 0)
    {
        var o = Objects.Instantiate(Spawner.objectsInst[1]!, at, Quaternion.Identity);
        o.Name = "ai_man";
        var walker = o.GetComponent<Ai_Man>()!;
        walker.res_Man = Spawner;
        walker.i = slot;
        Spawner.man[slot] = 1;
        seen.Add(walker);
        return walker;
    }
}
