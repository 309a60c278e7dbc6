using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Vehicles;

/// <summary>The shape of one stealable car model, metres; the car's nose points along +z.</summary>
public sealed record CarShape(
    string Name, float Length, float Width, float BodyHeight, float CabinHeight, float CabinLength, float CabinOffset,
    float WheelBase, float WheelRadius, float Mass, float MotorTorque, float TopSpeed, bool OpenBed = false);

/// <summary>
/// Stealable cars ("Car_player", tag "car"): a merged low-poly body with its cabin, four ray-cast wheels
/// whose tyres turn and spin, the five camera anchors, the driving controller (off until the player gets
/// in), the recovery that sets it back on its wheels, the damage holder, the rev counter and the engine and
/// bump sounds.
/// The car's origin sits on its centre line under the rear bumper, <see cref="OriginDepth"/> below the
/// road: that is where the car screen's seat (−0.2, 0.8, 3) and way out (2, 1.5, 0) land right.
/// </summary>
public static class StealableCars
{
    public const float OriginDepth = 0.55f;
    /// <summary>Body floor above the road.</summary>
    const float Clearance = 0.34f;
    const float SuspensionTravel = 0.25f;

    public static readonly CarShape Sedan = new("sedan", 4.4f, 1.8f, 0.62f, 0.5f, 2.2f, -0.15f, 2.7f, 0.36f, 1150f, 1100f, 32f);
    public static readonly CarShape Hatch = new("hatch", 3.8f, 1.72f, 0.62f, 0.56f, 2.0f, -0.45f, 2.45f, 0.34f, 1000f, 950f, 29f);
    public static readonly CarShape Sports = new("sports", 4.3f, 1.86f, 0.5f, 0.4f, 1.7f, -0.3f, 2.6f, 0.36f, 1100f, 1350f, 40f);
    public static readonly CarShape Pickup = new("pickup", 4.9f, 1.9f, 0.72f, 0.58f, 1.6f, 0.75f, 3.1f, 0.4f, 1500f, 1500f, 28f, OpenBed: true);

    /// <summary>The models and paints the parking spots draw from, in turn.</summary>
    public static readonly (CarShape shape, Color32 paint)[] Catalogue =
    {
        (Sedan, new Color32(200, 40, 36)),
        (Hatch, new Color32(245, 200, 40)),
        (Sports, new Color32(30, 110, 210)),
        (Pickup, new Color32(60, 140, 70)),
        (Sedan, new Color32(235, 235, 230)),
        (Hatch, new Color32(40, 170, 180)),
        (Sports, new Color32(240, 120, 20)),
        (Pickup, new Color32(110, 80, 60)),
        (Sedan, new Color32(40, 44, 52)),
        (Hatch, new Color32(170, 60, 150)),
    };

    static readonly Color32 Glass = new(38, 52, 66);
    static readonly Color32 Trim = new(34, 34, 38);
    static readonly Color32 Headlight = new(255, 250, 210);
    static readonly Color32 Taillight = new(200, 20, 20);
    static readonly Color32 Tyre = new(26, 26, 28);
    static readonly Color32 Rim = new(180, 182, 188);
    static readonly Color32 Seat = new(70, 60, 52);

    static readonly Dictionary<(string, Color32), Template> templates = new();

    /// <summary>The template of one model in one paint, made once.</summary>
    public static Template Get(CarShape shape, Color32 paint)
    {
        lock (templates)
        {
            if (!templates.TryGetValue((shape.Name, paint), out var t))
                templates[(shape.Name, paint)] = t = new Template($"Car_player {shape.Name} {paint.R:X2}{paint.G:X2}{paint.B:X2}", () => Build(shape, paint));
            return t;
        }
    }

    /// <summary>The shared body mesh of a model, for other cars that wear the same looks.</summary>
    public static Mesh BodyLook(CarShape s) => Looks.Shared($"car body {s.Name}", () => BodyMesh(s));
    /// <summary>The shared tyre mesh of a wheel size, its axle along x.</summary>
    public static Mesh TyreLook(float radius) => Looks.Shared($"tyre {radius}", () => TyreMesh(radius));

    /// <summary>
    /// Metres beyond which a body draws only its shell, cabin and roof (its window posts, lamps and bumpers
    /// are a pixel or two there) and a tyre six sides with its rim.
    /// </summary>
    public const float FarBody = 45f, FarTyre = 35f;

    /// <summary>The body or tyre renderer of a car draws its far look beyond <see cref="FarBody"/> or <see cref="FarTyre"/>.</summary>
    public static SceneObject WithFarBody(SceneObject body, CarShape s) =>
        Looks.WithFar(body, FarBody, Looks.Shared($"car body far {s.Name}", () => FarBodyMesh(s)));

    public static SceneObject WithFarTyre(SceneObject tyre, float radius) =>
        Looks.WithFar(tyre, FarTyre, Looks.Shared($"tyre far {radius}", () => FarTyreMesh(radius)));

    /// <summary>
    /// A car's look without working wheels (traffic, pictures): child "look" with the body and four tyres,
    /// its meshes on an origin under the rear bumper, below the road, as the stealable cars' are.
    /// </summary>
    public static SceneObject AddStillLook(SceneObject car, CarShape s, Color32 paint)
    {
        var look = new SceneObject("look", car);
        look.Transform.LocalPosition = new Vector3(0f, -OriginDepth, -s.Length / 2f);
        WithFarBody(Looks.AddMesh(look, "body", Vector3.Zero, BodyLook(s), Looks.Paint(paint)), s);
        var tyre = TyreLook(s.WheelRadius);
        var rim = Looks.Paint(new Color32(255, 255, 255));
        float track = s.Width / 2f - 0.2f, mid = s.Length / 2f;
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -track : track;
            float z = i < 2 ? mid + s.WheelBase / 2f : mid - s.WheelBase / 2f;
            WithFarTyre(Looks.AddMesh(look, "tyre", new Vector3(x, OriginDepth + s.WheelRadius, z), tyre, rim), s.WheelRadius);
        }
        return look;
    }

    /// <summary>Height of the road above the car's origin, and the middle of the car along its length.</summary>
    static float Road => OriginDepth;

    /// <summary>A car placed with its middle at <paramref name="middle"/> on the road, nose towards <paramref name="yaw"/>.</summary>
    public static SceneObject Place(Template t, CarShape shape, Vector3 middle, float yaw, Transform? parent = null)
    {
        var rot = Quat.Euler(0f, yaw, 0f);
        var origin = middle - Vector3.Transform(new Vector3(0f, 0f, shape.Length / 2f), rot) - new Vector3(0f, OriginDepth, 0f);
        return Objects.Instantiate(t, origin, rot, parent);
    }

    static SceneObject Build(CarShape s, Color32 paint)
    {
        var car = new SceneObject("Car_player") { Tag = "car" };
        float mid = s.Length / 2f;
        float floor = Road + Clearance;
        float roof = floor + s.BodyHeight + s.CabinHeight;

        var body = car.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.CenterOfMass = new Vector3(0f, Road + 0.42f, mid);
        body.AngularDrag = 0.6f;
        body.Drag = 0.02f;
        body.Friction = 0.3f;

        var solid = car.AddComponent<BoxCollider>();
        solid.Size = new Vector3(s.Width, roof - floor, s.Length);
        solid.Center = new Vector3(0f, (floor + roof) / 2f, mid);
        var shell = WithFarBody(Looks.AddMesh(car, "body", Vector3.Zero, BodyLook(s), Looks.Paint(paint)), s);
        var salon = Looks.AddMesh(car, "salon", Vector3.Zero, Looks.Shared($"car salon {s.Name}", () => SalonMesh(s)), Looks.Paint(new Color32(255, 255, 255)));
        salon.SetActive(false);

        var wheels = new Wheel[4];
        var tyre = Looks.Shared($"tyre {s.WheelRadius}", () => TyreMesh(s.WheelRadius));
        float restLoad = s.Mass * 9.81f / 4f;
        const float spring = 35000f;
        float anchorY = Road + SuspensionTravel + s.WheelRadius - restLoad / spring;
        float front = mid + s.WheelBase / 2f, rear = mid - s.WheelBase / 2f;
        float track = s.Width / 2f - 0.2f;
        string[] names = { "wheel front left", "wheel front right", "wheel rear left", "wheel rear right" };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(names[i], car);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -track : track, anchorY, i < 2 ? front : rear);
            var wheel = w.AddComponent<Wheel>();
            wheel.Radius = s.WheelRadius;
            wheel.SuspensionDistance = SuspensionTravel;
            wheel.Spring = spring;
            wheel.Damper = 4200f;
            wheel.SidewaysStiffness = 1.05f;
            wheels[i] = wheel;
            var look = WithFarTyre(Looks.AddMesh(w, "tyre", Vector3.Zero, tyre, Looks.Paint(new Color32(255, 255, 255))), s.WheelRadius);
            look.AddComponent<WheelLook>().wheel = wheel;
        }

        var cameras = car.AddComponent<Cameras>();
        cameras.car_body = shell;
        cameras.car_salon = salon;
        cameras.View = new[]
        {
            Anchor(car, "view 0 chase low", new Vector3(0f, roof + 0.9f, -4.2f), 9f),
            Anchor(car, "view 1 bonnet", new Vector3(0f, roof - 0.15f, mid + s.CabinOffset + s.CabinLength / 2f + 0.1f), 4f),
            Anchor(car, "view 2 chase high", new Vector3(0f, roof + 3.2f, -6.5f), 22f),
            // The follow camera orbits 3.83 m behind and 0.7 m above this anchor: from here that puts it
            // about four metres behind the rear bumper, looking down over the roof.
            Anchor(car, "view 3 orbit", new Vector3(0f, roof - 0.2f, -0.1f), 15f),
            Anchor(car, "view 4 wide", new Vector3(-3.6f, roof + 1.4f, -3.2f), 14f, yaw: 28f),
        };

        car.AddComponent<CarRecovery>();
        var damage = car.AddComponent<Damage_car>();
        var bump = car.AddComponent<AudioSource>();
        bump.PlayOnAwake = false;
        damage.damage_audio = bump;
        damage.hit = SoundBank.Get(SoundNames.EmptyClick);

        var engineObj = new SceneObject("engine sound", car);
        engineObj.Transform.LocalPosition = new Vector3(0f, floor, s.Length - 0.8f);
        var engine = engineObj.AddComponent<AudioSource>();
        engine.Clip = SoundBank.Get(SoundNames.Engine);
        engine.Loop = true;
        engine.PlayOnAwake = false;
        engine.Volume = 0.5f;

        var driver = car.AddComponent<CarController>();
        driver.wheels = wheels;
        driver.motorTorque = s.MotorTorque;
        driver.topSpeed = s.TopSpeed;
        driver.engine = engine;
        driver.Enabled = false;

        var gauge = car.AddComponent<VehicleGUI>();
        gauge.cameras = cameras;
        gauge.tachoMeter = Gauges.Dial;
        gauge.arrow = Gauges.Needle;
        gauge.GUISkin = Gauges.Skin;
        return car;
    }

    static SceneObject Anchor(SceneObject car, string name, Vector3 at, float pitch, float yaw = 0f)
    {
        var a = new SceneObject(name, car);
        a.Transform.LocalPosition = at;
        a.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
        return a;
    }

    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// The outer body: lower shell, cabin glass with its roof, bumpers and lights, in one mesh, without the
    /// sides another part always covers (the glass's top and bottom, the posts' ends, the backs of bumpers
    /// and lamps, the bed's underside): 140 triangles for a sedan, was 180.
    /// </summary>
    static Mesh BodyMesh(CarShape s)
    {
        const LowPoly.Sides all = LowPoly.Sides.All;
        const LowPoly.Sides noEnds = all & ~(LowPoly.Sides.Top | LowPoly.Sides.Bottom);
        const LowPoly.Sides noBack = all & ~LowPoly.Sides.Back, noFront = all & ~LowPoly.Sides.Front;
        const LowPoly.Sides noBottom = all & ~LowPoly.Sides.Bottom;
        var white = new Color32(255, 255, 255);
        float floor = Road + Clearance;
        float mid = s.Length / 2f;
        float top = floor + s.BodyHeight;
        float cabinZ = mid + s.CabinOffset;
        var m = new LowPoly()
            .Box(new(0, floor + s.BodyHeight / 2f, mid), new(s.Width, s.BodyHeight, s.Length), white)
            // Cabin: glass all round under a painted roof.
            .Box(new(0, top + (s.CabinHeight - 0.06f) / 2f, cabinZ), new(s.Width - 0.16f, s.CabinHeight - 0.06f, s.CabinLength), Glass, noEnds)
            .Box(new(0, top + s.CabinHeight - 0.03f, cabinZ), new(s.Width - 0.12f, 0.07f, s.CabinLength + 0.08f), white)
            .Box(new(0, floor + 0.1f, s.Length + 0.02f), new(s.Width + 0.04f, 0.16f, 0.12f), Trim, noBack)
            .Box(new(0, floor + 0.1f, -0.02f), new(s.Width + 0.04f, 0.16f, 0.12f), Trim, noFront)
            .Box(new(-s.Width / 2f + 0.26f, top - 0.14f, s.Length + 0.01f), new(0.32f, 0.12f, 0.04f), Headlight, noBack)
            .Box(new(s.Width / 2f - 0.26f, top - 0.14f, s.Length + 0.01f), new(0.32f, 0.12f, 0.04f), Headlight, noBack)
            .Box(new(-s.Width / 2f + 0.24f, top - 0.14f, -0.01f), new(0.3f, 0.12f, 0.04f), Taillight, noFront)
            .Box(new(s.Width / 2f - 0.24f, top - 0.14f, -0.01f), new(0.3f, 0.12f, 0.04f), Taillight, noFront);
        // Corner and middle posts between the windows, standing a little proud of the glass.
        float glassHalf = (s.Width - 0.16f) / 2f;
        float postH = s.CabinHeight - 0.06f;
        foreach (float x in new[] { -glassHalf, glassHalf })
            foreach (float z in new[] { cabinZ - s.CabinLength / 2f, cabinZ + 0.1f, cabinZ + s.CabinLength / 2f })
                m.Box(new(x, top + postH / 2f, z), new(0.1f, postH, 0.12f), white, noEnds);
        if (s.OpenBed)
        {
            // The load bed behind the cabin: dark floor with painted sides standing above the body line.
            float bedFront = cabinZ - s.CabinLength / 2f - 0.05f;
            float bedLength = bedFront - 0.1f;
            m.Box(new(0, top + 0.01f, 0.1f + bedLength / 2f), new(s.Width - 0.2f, 0.02f, bedLength), Trim, noBottom)
                .Box(new(-s.Width / 2f + 0.04f, top + 0.11f, 0.1f + bedLength / 2f), new(0.08f, 0.22f, bedLength), white, noBottom)
                .Box(new(s.Width / 2f - 0.04f, top + 0.11f, 0.1f + bedLength / 2f), new(0.08f, 0.22f, bedLength), white, noBottom)
                .Box(new(0, top + 0.11f, 0.14f), new(s.Width, 0.22f, 0.08f), white, noBottom);
        }
        return m.Build($"car body {s.Name}");
    }

    /// <summary>The body seen from far off: the lower shell, the cabin glass and the roof.</summary>
    static Mesh FarBodyMesh(CarShape s)
    {
        var white = Color.White;
        float floor = Road + Clearance;
        float mid = s.Length / 2f;
        float top = floor + s.BodyHeight;
        float cabinZ = mid + s.CabinOffset;
        return Mesh.Merge(new List<Mesh.Part>
        {
            new(Mesh.Box(s.Width, s.BodyHeight, s.Length), At(0, floor + s.BodyHeight / 2f, mid), white),
            new(Mesh.Box(s.Width - 0.16f, s.CabinHeight - 0.06f, s.CabinLength), At(0, top + (s.CabinHeight - 0.06f) / 2f, cabinZ), Tint(Glass)),
            new(Mesh.Box(s.Width - 0.12f, 0.07f, s.CabinLength + 0.08f), At(0, top + s.CabinHeight - 0.03f, cabinZ), white),
        }, $"car body far {s.Name}");
    }

    /// <summary>The inside: two front seats and the dashboard.</summary>
    static Mesh SalonMesh(CarShape s)
    {
        float top = Road + Clearance + s.BodyHeight;
        float cabinZ = s.Length / 2f + s.CabinOffset;
        var parts = new List<Mesh.Part>
        {
            new(Mesh.Box(0.5f, 0.5f, 0.5f), At(-0.4f, top + 0.05f, cabinZ - 0.1f), Tint(Seat)),
            new(Mesh.Box(0.5f, 0.5f, 0.5f), At(0.4f, top + 0.05f, cabinZ - 0.1f), Tint(Seat)),
            new(Mesh.Box(s.Width - 0.3f, 0.2f, 0.3f), At(0, top + 0.1f, cabinZ + s.CabinLength / 2f - 0.25f), Tint(Trim)),
        };
        return Mesh.Merge(parts, $"car salon {s.Name}");
    }

    /// <summary>
    /// A tyre with its rim, its axle along x: ten flat sides, and on each face the rim and a spoke (so the
    /// spin shows) as plates standing just proud of it; 52 triangles (a round tyre with a rim drum was 92).
    /// </summary>
    static Mesh TyreMesh(float r)
    {
        var m = new LowPoly().PrismX(10, r, 0.12f, Tyre);
        foreach (float side in new[] { -1f, 1f })
            m.DiscX(8, r * 0.55f, side * 0.13f, Rim).PlateX(side * 0.135f, r * 1.1f, 0.08f, Rim);
        return m.Build($"tyre {r}");
    }

    /// <summary>A tyre seen from far off: six sides and the rim on each face, 28 triangles.</summary>
    static Mesh FarTyreMesh(float r)
    {
        var m = new LowPoly().PrismX(6, r, 0.12f, Tyre);
        foreach (float side in new[] { -1f, 1f }) m.DiscX(6, r * 0.55f, side * 0.13f, Rim);
        return m.Build($"tyre far {r}");
    }

    static Color Tint(Color32 c) => c;
}

/// <summary>Puts a tyre where its wheel's suspension and steering hold it, turned by its spin.</summary>
public sealed class WheelLook : Behaviour
{
    public Wheel? wheel;

    // PERF: every frame per tyre; one pose read.
    public override void OnAfterFrame()
    {
        if (wheel == null) return;
        wheel.GetWorldPose(out var p, out var r);
        Transform.Position = p;
        Transform.Rotation = r;
    }
}
