using System.Numerics;
using Blocktown.Game;
using Blocktown.Game.Tests.Level;
using Blocktown.Platform;

namespace Blocktown.Game.Tests.Traffic;

/// <summary>
/// A level with the traffic spawner on the player, road waypoints made on demand and two car
/// templates: a plain car (entries 0 to 10) and a police car with siren and lights (entry 11).
/// </summary>
sealed class TrafficRig
{
    public LevelFixture Level = null!;
    public Res_Car Spawner = null!;
    public SceneObject Player = null!;
    public int Explosions;
    /// <summary>The spawner's volume; tests that offer waypoints by hand switch it off.</summary>
    public Collider Volume = null!;

    public Control Control => Level.Car;
    public const float SpawnerRadius = 60f;

    public static TrafficRig Build(int maxCars = 10, Vector3? playerAt = null, bool byHand = false)
    {
        var r = new TrafficRig();
        r.Level = LevelFixture.Build(f =>
        {
            f.Game.Explosion = new Template("Explosion", () =>
            {
                r.Explosions++;
                return new SceneObject("Explosion");
            });
            r.Player = SceneObject.Find("FPSController")!;
            r.Player.Transform.Position = playerAt ?? Vector3.Zero;
            var o = new SceneObject("res_car") { Layer = Layers.IgnoreRaycast };
            o.Transform.Position = r.Player.Transform.Position;
            var volume = o.AddComponent<SphereCollider>();
            volume.Radius = SpawnerRadius;
            volume.IsTrigger = true;
            r.Volume = volume;
            r.Spawner = o.AddComponent<Res_Car>();
            r.Spawner.maxaicars = maxCars;
            var templates = new Template[12];
            var plain = CarTemplate(false);
            for (int i = 0; i < 11; i++) templates[i] = plain;
            templates[11] = CarTemplate(true);
            r.Spawner.objectsInst = templates;
        });
        r.Volume.Enabled = !byHand;
        return r;
    }

    public static Template CarTemplate(bool police) => new(police ? "police car" : "traffic car", () =>
    {
        var o = new SceneObject("traffic car") { Tag = "tagcar" };
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var shape = o.AddComponent<BoxCollider>();
        shape.Size = new Vector3(1.8f, 1.4f, 4.2f);
        shape.Center = new Vector3(0f, 0.7f, 0f);
        shape.IsTrigger = true;
        var ai = o.AddComponent<Ai_Car>();
        ai.car = new SceneObject("aim", o);
        ai.cop = police;
        if (police)
        {
            var siren = o.AddComponent<AudioSource>();
            siren.Clip = new AudioClip("siren", 44100, new float[4410]);
            siren.Loop = true;
            siren.PlayOnAwake = false;
            ai.migalka_sound = siren;
            ai.migalka_red = new SceneObject("red", o);
            ai.migalka_red.AddComponent<Light>();
            ai.migalka_blue = new SceneObject("blue", o);
            ai.migalka_blue.AddComponent<Light>();
        }
        return o;
    });

    /// <summary>A road waypoint; link it with <see cref="Link"/>.</summary>
    public static Point_car Waypoint(Vector3 at)
    {
        var o = new SceneObject("point_car") { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 1f;
        c.IsTrigger = true;
        return o.AddComponent<Point_car>();
    }

    public static void Link(Point_car from, params Point_car[] to) =>
        from.next = Array.ConvertAll(to, p => p.Owner);

    /// <summary>Offers the waypoint to the spawner as its volume would, until a car appears or the tries run out.</summary>
    public SceneObject? OfferUntilCar(Point_car wp, int tries = 200)
    {
        var col = wp.GetComponent<Collider>()!;
        int before = Cars().Count;
        for (int i = 0; i < tries; i++)
        {
            Spawner.OnTriggerEnter(col);
            var cars = Cars();
            if (cars.Count > before) return cars[^1];
        }
        return null;
    }

    public static List<SceneObject> Cars()
    {
        var list = new List<SceneObject>();
        SceneObject.FindAllWithTag("tagcar", list);
        return list;
    }

    /// <summary>A police or plain car placed by hand, driving to <paramref name="target"/>.</summary>
    public Ai_Car Place(bool police, Vector3 at, Vector3 target)
    {
        var o = Objects.Instantiate(CarTemplate(police), at, Quaternion.Identity);
        o.Name = "Car_player1";
        var ai = o.GetComponent<Ai_Car>()!;
        ai.res_Car = Spawner;
        ai.target = target;
        return ai;
    }
}
