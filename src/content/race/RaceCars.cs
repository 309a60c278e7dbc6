/*
 * Assembles race cars in code, as templates made on first request and kept in static fields. Both
 * builders follow one path: Body makes the rigid body, collider and painted shell, Wheels adds
 * four suspension colliders with separate visible tyres, and Lamps adds the rear lights. The
 * builder then attaches its own scripts and wires these pieces into them. The wheel arrays run
 * front left, front right, rear left, rear right, and both builders pick wheels by that index.
 * Heights are measured up from the road line at StealableCars.OriginDepth, and lengths forward
 * from the rear bumper.
 */
using System.Numerics;
using Blocktown.Content.Vehicles;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Race;

/// <summary>
/// The cars of a street race, in the stealable cars' shapes: the player's car (drive script, a
/// <see cref="WheelScript"/> on each wheel, nitro with two exhaust flames, brake lamps, camera anchors, the
/// rev counter) and the rivals (tagged "AI", with their own drive script and <see cref="AIWheelCoillider"/>
/// tyres). The origin sits on the centre line under the rear bumper, <see cref="StealableCars.OriginDepth"/>
/// below the road, as the stealable cars' does.
/// </summary>
public static class RaceCars
{
    public const string PlayerCarName = "Race car";
    public const string RivalName = "Rival car";

    // The player's car.
    public static readonly CarShape PlayerShape = StealableCars.Sports;
    static readonly Color32 PlayerPaint = new(250, 130, 20);
    const float PlayerTopSpeed = 140f, PlayerReverse = 30f;
    /// <summary>Torque at each rear wheel without and with the nitro, newton-metres (the nitro writes it each frame).</summary>
    public const int PlayerTorque = 800, NitroTorque = 1600;
    const float PlayerLowSteer = 30f, PlayerHighSteer = 7f, PlayerLowestSteerSpeed = 32f;
    const float CoastBrake = 120f, HandbrakeTorque = 4000f;

    // The rivals.
    /// <summary>The rivals, each a little slower than the one before, so the field spreads out before the first corner.</summary>
    public static readonly (CarShape shape, Color32 paint, string driver, float topSpeed)[] Rivals =
    {
        (StealableCars.Sports, new Color32(30, 110, 210), "Blue", 124f),
        (StealableCars.Sedan, new Color32(200, 40, 36), "Red", 119f),
        (StealableCars.Sports, new Color32(40, 170, 90), "Green", 114f),
    };
    public const float RivalTopSpeed = 124f;
    public const float RivalTorque = 800f;
    const float RivalSteer = 32f, RivalLookAhead = 11f;

    /// <summary>
    /// Gap between the road and the car's underside. Body, Lamps and the player's exhausts all add
    /// it to OriginDepth, so changing it raises shell, lamps and pipes together.
    /// </summary>
    const float Clearance = 0.34f;
    const float SuspensionTravel = 0.25f;
    /// <summary>
    /// The spring rate also feeds the anchor height in Wheels, so a softer spring moves the anchors
    /// down and the car keeps its ride height.
    /// </summary>
    const float Spring = 35000f, Damper = 4200f, SideGrip = 1.05f;
    /// <summary>Racing tyres: more grip along the tread than a street car's, so the nitro's torque reaches the road.</summary>
    const float TreadGrip = 1.4f;

    static readonly Color32 Tyre = new(255, 255, 255);
    static readonly Color32 LampOff = new(90, 14, 14);
    static readonly Color32 LampOn = new(255, 40, 30);

    static Template? player;
    /// <summary>
    /// Templates by index into Rivals, filled on demand and touched only under the lock in Rival.
    /// </summary>
    static readonly Dictionary<int, Template> rivals = new();

    public static Template Player => player ??= new Template(PlayerCarName, BuildPlayer);

    /// <summary>
    /// Returns the same template for the same index, so index 0 gives "Rival car Blue" however
    /// often it is asked for. An index outside Rivals throws while the name is being made, before
    /// anything is stored.
    /// </summary>
    public static Template Rival(int i)
    {
        lock (rivals)
        {
            if (!rivals.TryGetValue(i, out var t)) rivals[i] = t = new Template(RivalName + " " + Rivals[i].driver, () => BuildRival(i));
            return t;
        }
    }

    /// <summary>Where a car's middle on the road lies from its origin.</summary>
    public static Vector3 Middle(CarShape s) => new(0f, StealableCars.OriginDepth, s.Length / 2f);

    /// <summary>
    /// Builds what player and rivals share and returns the roof height through the out parameter,
    /// because the player's camera anchors are placed from it. The mesh child must keep the name
    /// "body", which BuildPlayer looks up.
    /// </summary>
    static SceneObject Body(string name, CarShape s, Color32 paint, out float roof)
    {
        var car = new SceneObject(name);
        float road = StealableCars.OriginDepth;
        float mid = s.Length / 2f;
        float floor = road + Clearance;
        roof = floor + s.BodyHeight + s.CabinHeight;
        var body = car.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        // The centre of mass sits 0.4 m above the road, only 6 cm above the underside, which keeps
        // the car from rolling over easily in corners.
        body.CenterOfMass = new Vector3(0f, road + 0.4f, mid);
        body.AngularDrag = 0.8f;
        body.Drag = 0.02f;
        body.Friction = 0.3f;
        var solid = car.AddComponent<BoxCollider>();
        // The box starts at the underside, not at the road, so the wheels carry the car and the
        // box meets only what rises above the clearance.
        solid.Size = new Vector3(s.Width, roof - floor, s.Length);
        solid.Center = new Vector3(0f, (floor + roof) / 2f, mid);
        StealableCars.WithFarBody(Looks.AddMesh(car, "body", Vector3.Zero, StealableCars.BodyLook(s), Looks.Paint(paint)), s);
        // Racing stripes over the bonnet, roof and boot.
        Looks.AddBox(car, "stripe", new Vector3(0f, roof + 0.005f, mid), new Vector3(0.36f, 0.01f, s.CabinLength - 0.1f), new Color32(245, 245, 240));
        // The stripe is 1 cm thick and centred 5 mm up, so its lower face rests on the bonnet. At
        // 1.1 m long and centred 0.6 m behind the nose, it stops 5 cm short of the front edge.
        Looks.AddBox(car, "bonnet stripe", new Vector3(0f, floor + s.BodyHeight + 0.005f, s.Length - 0.6f), new Vector3(0.36f, 0.01f, 1.1f), new Color32(245, 245, 240));
        return car;
    }

    /// <summary>
    /// Returns the colliders, and in tyres the visible wheels, with matching indices: entry i of
    /// one belongs to entry i of the other.
    /// </summary>
    static Wheel[] Wheels(SceneObject car, CarShape s, out Transform[] tyres)
    {
        float road = StealableCars.OriginDepth;
        float mid = s.Length / 2f;
        float restLoad = s.Mass * 9.81f / 4f;
        // Sets the anchor so that the loaded spring leaves the tyre just touching the road. For a
        // 1400 kg car each wheel bears about 3434 N, which compresses the spring 0.098 m. The
        // remaining 0.152 m of travel hangs below the anchor, putting the hub exactly one wheel
        // radius above the road.
        float anchorY = road + SuspensionTravel + s.WheelRadius - restLoad / Spring;
        float front = mid + s.WheelBase / 2f, rear = mid - s.WheelBase / 2f;
        float track = s.Width / 2f - 0.2f;
        string[] names = { "front left", "front right", "rear left", "rear right" };
        var wheels = new Wheel[4];
        tyres = new Transform[4];
        var tyreMesh = StealableCars.TyreLook(s.WheelRadius);
        for (int i = 0; i < 4; i++)
        {
            // Even indices go left and odd ones right; the first two are at the front. Index 2 is
            // therefore rear left.
            var at = new Vector3(i % 2 == 0 ? -track : track, anchorY, i < 2 ? front : rear);
            var w = new SceneObject("wheel collider " + names[i], car);
            w.Transform.LocalPosition = at;
            var wheel = w.AddComponent<Wheel>();
            wheel.Radius = s.WheelRadius;
            wheel.SuspensionDistance = SuspensionTravel;
            wheel.Spring = Spring;
            wheel.Damper = Damper;
            wheel.SidewaysStiffness = SideGrip;
            wheel.ForwardStiffness = TreadGrip;
            wheels[i] = wheel;
            // The visible tyre hangs from the car, not from its collider, so turning it leaves the collider square.
            var tyre = StealableCars.WithFarTyre(Looks.AddMesh(car, "wheel " + names[i], at - new Vector3(0f, SuspensionTravel * 0.5f, 0f), tyreMesh, Looks.Paint(Tyre)), s.WheelRadius);
            tyres[i] = tyre.Transform;
        }
        return wheels;
    }

    /// <summary>
    /// Makes both rear lamps as one object with one renderer, so a single material change or
    /// SetActive call affects the pair. It sits 3 cm behind the bumper, and its boxes are 4 cm
    /// deep, so they stand clear of the shell.
    /// </summary>
    static SceneObject Lamps(SceneObject car, CarShape s, string name, Color32 c, bool unlit)
    {
        float top = StealableCars.OriginDepth + Clearance + s.BodyHeight;
        var o = new SceneObject(name, car);
        o.Transform.LocalPosition = new Vector3(0f, top - 0.14f, -0.03f);
        var r = o.AddComponent<MeshRenderer>();
        // The mesh is cached under the shape's name because only the width alters it. Two shapes
        // of different width must not share a name, or one would get the other's lamp spacing.
        r.Mesh = Looks.Shared($"race lamps {s.Name}", () => Mesh.Merge(new List<Mesh.Part>
        {
            new(Mesh.Box(0.34f, 0.14f, 0.04f), Matrix4x4.CreateTranslation(-s.Width / 2f + 0.24f, 0f, 0f), Color.White),
            new(Mesh.Box(0.34f, 0.14f, 0.04f), Matrix4x4.CreateTranslation(s.Width / 2f - 0.24f, 0f, 0f), Color.White),
        }, $"race lamps {s.Name}"));
        r.Material = Looks.Paint(c, unlit);
        return o;
    }

    static SceneObject BuildPlayer()
    {
        var s = PlayerShape;
        var car = Body(PlayerCarName, s, PlayerPaint, out float roof);
        float mid = s.Length / 2f;
        var wheels = Wheels(car, s, out var tyres);
        for (int i = 0; i < 4; i++)
        {
            var ws = wheels[i].Owner.AddComponent<WheelScript>();
            // The front pair steers, and the rear pair both drives and takes the handbrake.
            ws.typeOfWheel = i < 2 ? WheelScript.wheelType.Steer : WheelScript.wheelType.Motor;
            ws.handBreakable = i >= 2;
            ws.wheelTransform = tyres[i];
        }

        var engineObj = new SceneObject("engine sound", car);
        engineObj.Transform.LocalPosition = new Vector3(0f, 1f, s.Length - 0.8f);
        var engine = engineObj.AddComponent<AudioSource>();
        engine.Clip = SoundBank.Get(SoundNames.Engine);
        engine.Loop = true;
        engine.PlayOnAwake = false;
        engine.Volume = 0.5f;

        var drive = car.AddComponent<CarControleScript>();
        drive.topSpeed = PlayerTopSpeed;
        drive.maxReverseSpeed = PlayerReverse;
        drive.maxMotorTorque = PlayerTorque;
        drive.lowestSteerSpeed = PlayerLowestSteerSpeed;
        drive.lowSpeedSteerAngle = PlayerLowSteer;
        drive.highSpeedSteerAngle = PlayerHighSteer;
        drive.decelerationBrakeTorque = CoastBrake;
        drive.maxBrakeTorque = HandbrakeTorque;
        drive.engine = engine;
        drive.backLight = Lamps(car, s, "back lights", LampOff, false);
        // The same paint as the lamps were built with, so their first look already matches the
        // idle state.
        drive.idleLightMaterial = Looks.Paint(LampOff);
        drive.brakeLightMaterial = Looks.Paint(LampOn, unlit: true);

        var nitro = car.AddComponent<CarControlNitro>();
        // Must equal the drive script's starting torque: the nitro writes that torque, so a
        // different figure here would change the car's ordinary pull.
        nitro.maxTorque = PlayerTorque;
        nitro.maxNitroAccelaration = NitroTorque;
        nitro.particleEffectLeft = Exhaust(car, "exhaust left", new Vector3(-0.45f, StealableCars.OriginDepth + Clearance + 0.1f, -0.1f));
        nitro.particleEffectRight = Exhaust(car, "exhaust right", new Vector3(0.45f, StealableCars.OriginDepth + Clearance + 0.1f, -0.1f));
        nitro.guiSkin = NitroSkin;
        nitro.nitroButton = Menus.GameOptions.Nitro;
        // The race display's nitro bar says how much is left; the bare torque readout is not for players.
        nitro.showReadout = false;

        var cameras = car.AddComponent<Cameras>();
        // Depends on the child name given in Body; if the two differ, the lookup finds nothing and
        // the build fails here.
        cameras.car_body = car.Transform.Find("body")!.Owner;
        var salon = new SceneObject("salon", car);
        salon.SetActive(false);
        cameras.car_salon = salon;
        // The position in this array is the view's number, which the anchor names repeat, so
        // reorder both together. The wide view stands 3.6 m to the left and turns 28 degrees back
        // towards the car, crossing its centre line about 3.6 m ahead of the rear bumper.
        cameras.View = new[]
        {
            Anchor(car, "view 0 chase low", new Vector3(0f, roof + 0.9f, -4.2f), 9f),
            Anchor(car, "view 1 bonnet", new Vector3(0f, roof - 0.15f, mid + s.CabinOffset + s.CabinLength / 2f + 0.1f), 4f),
            Anchor(car, "view 2 chase high", new Vector3(0f, roof + 3.2f, -6.5f), 22f),
            Anchor(car, "view 3 orbit", new Vector3(0f, roof - 0.2f, -0.1f), 15f),
            Anchor(car, "view 4 wide", new Vector3(-3.6f, roof + 1.4f, -3.2f), 14f, yaw: 28f),
        };
        var gauge = car.AddComponent<VehicleGUI>();
        gauge.cameras = cameras;
        gauge.tachoMeter = Gauges.Dial;
        gauge.arrow = Gauges.Needle;
        gauge.GUISkin = Gauges.Skin;
        var progress = car.AddComponent<RaceProgress>();
        progress.driver = "You";
        // The origin is at the rear bumper, so progress is given the offset to the car's middle;
        // rivals get theirs the same way, which keeps cars of different length comparable.
        progress.middleOffset = Middle(s);
        return car;
    }

    static readonly GuiSkin NitroSkin = MakeNitroSkin();

    static GuiSkin MakeNitroSkin()
    {
        // Works on a clone, so the new label style does not reach other users of the default skin.
        var skin = GuiSkin.Default.Clone();
        skin.Label = new GuiStyle { FontSize = 18, TextColor = new Color(0.75f, 0.9f, 1f, 0.95f), Padding = 2f };
        return skin;
    }

    /// <summary>
    /// An exhaust: a faint flicker that always runs, a short burst below it that the nitro keeps
    /// restarting while it burns, and a flare.
    /// </summary>
    static SceneObject Exhaust(SceneObject car, string name, Vector3 at)
    {
        var o = new SceneObject(name, car);
        o.Transform.LocalPosition = at;
        // Emitters shoot along their forward direction: out of the back of the car.
        o.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var idle = o.AddComponent<ParticleSystem>();
        // Neither particle system plays on start and the flare begins disabled, so a newly built
        // exhaust shows nothing until a script starts it.
        idle.PlayOnStart = false;
        idle.Looping = true;
        idle.EmissionRate = 12f;
        idle.Lifetime = 0.35f;
        idle.Speed = 1.5f;
        idle.Spread = 12f;
        idle.StartSize = 0.12f;
        idle.EndSize = 0.3f;
        idle.StartColor = new Color(0.55f, 0.55f, 0.6f, 0.35f);
        idle.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        idle.MaxParticles = 32;

        // A child of the exhaust, so it inherits the half turn and also fires backwards.
        var burstObj = new SceneObject("nitro flame", o);
        var burst = burstObj.AddComponent<ParticleSystem>();
        burst.PlayOnStart = false;
        burst.Looping = false;
        burst.Duration = 0.12f;
        // One burst gives about 19 particles (160 a second for 0.12 s). Restarted without pause,
        // about 45 are alive at once, which stays under the cap of 96.
        burst.EmissionRate = 160f;
        burst.Lifetime = 0.28f;
        burst.LifetimeVariation = 0.3f;
        burst.Speed = 7f;
        burst.SpeedVariation = 0.3f;
        burst.Spread = 8f;
        burst.StartSize = 0.42f;
        burst.EndSize = 0.08f;
        burst.StartColor = new Color(0.45f, 0.7f, 1f, 1f);
        burst.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        burst.Additive = true;
        burst.MaxParticles = 96;

        var flare = o.AddComponent<LensFlare>();
        flare.Color = new Color(0.5f, 0.75f, 1f);
        flare.Brightness = 1.4f;
        flare.Size = 0.1f;
        flare.Enabled = false;
        return o;
    }

    static SceneObject Anchor(SceneObject car, string name, Vector3 at, float pitch, float yaw = 0f)
    {
        var a = new SceneObject(name, car);
        a.Transform.LocalPosition = at;
        a.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
        return a;
    }

    /// <summary>
    /// Takes shape, paint, driver name and top speed from the Rivals entry; torque, steering and
    /// look-ahead are the same for all rivals.
    /// </summary>
    static SceneObject BuildRival(int index)
    {
        var (s, paint, driver, top) = Rivals[index];
        var car = Body(RivalName, s, paint, out _);
        // Uses the constant from AIBrakeSector so that both sides agree on the tag.
        car.Tag = AIBrakeSector.CarTag;
        var wheels = Wheels(car, s, out var tyres);
        for (int i = 0; i < 4; i++)
            tyres[i].Owner.AddComponent<AIWheelCoillider>().myWheelCollider = wheels[i];
        var ai = car.AddComponent<AICarScript>();
        ai.wheelFL = wheels[0];
        ai.wheelFR = wheels[1];
        ai.wheelRL = wheels[2];
        ai.wheelRR = wheels[3];
        ai.topSpeed = top;
        ai.maxMotorTorque = RivalTorque;
        ai.maxSteerAngle = RivalSteer;
        ai.lookAhead = RivalLookAhead;
        ai.middleOffset = Middle(s);
        Lamps(car, s, "back lights", LampOff, false);
        var lit = Lamps(car, s, "brake lights", LampOn, true);
        // The lit pair has the same mesh and place as the dark pair, which stays visible. Moving
        // it 1 cm further back lets it cover the dark lamps without the surfaces flickering
        // through each other.
        lit.Transform.LocalPosition += new Vector3(0f, 0f, -0.01f);
        // A glow on each lamp, so braking reads from down the street.
        foreach (float x in new[] { -s.Width / 2f + 0.24f, s.Width / 2f - 0.24f })
        {
            var glow = new SceneObject("glow", lit);
            // The x values repeat the lamp centres used in Lamps and must change with them. As
            // children of the lit pair, the glows switch on and off with it.
            glow.Transform.LocalPosition = new Vector3(x, 0f, -0.05f);
            var flare = glow.AddComponent<LensFlare>();
            flare.Color = new Color(1f, 0.15f, 0.1f);
            flare.Brightness = 1.2f;
            flare.Size = 0.06f;
        }
        // Starts the car with its brake lights out; the drive script receives the whole object to
        // switch, where the player's car swaps materials instead.
        lit.SetActive(false);
        ai.brakeLights = lit;
        var progress = car.AddComponent<RaceProgress>();
        progress.driver = driver;
        progress.middleOffset = Middle(s);
        return car;
    }
}
