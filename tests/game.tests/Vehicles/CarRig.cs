/*
 * Builds the level that the vehicle tests share: floor, car, player with detector, camera, and the
 * car screen with its panels, buttons, radio and fader. Build creates the objects inside the
 * LevelFixture callback, keeps references to them in the rig, and then hands the same objects to
 * the level's Control, so a test can act through Control and read the result from the rig.
 * StandBesideCar and StandAway move the player into and out of the detector's reach and step the
 * scene, which is how tests select a car or drop it.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Game.Tests.Level;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Vehicles;

/// <summary>
/// A level fixture with a floor, one stealable car on it, and the player on foot carrying the car
/// detector: the car screen wired as a level scene wires it.
/// </summary>
sealed class CarRig
{
    /// <summary>
    /// The null! fields hold nothing until Build fills them, so a rig has to come from Build and
    /// not from its constructor.
    /// </summary>
    public LevelFixture Level = null!;
    public Control Control => Level.Car;
    public SceneObject Player = null!;
    public SceneObject PlayerMesh = null!;
    public SceneObject Detector = null!;
    public Car_detected Detect = null!;
    public Cam Follow = null!;
    public SceneObject CameraObj = null!;
    public SceneObject OnFootOrbit = null!, OnFootShoulder = null!;
    public SceneObject Driving = null!, Shoot = null!, Move = null!, Ugon = null!, Tutor = null!, EndMenu = null!, PauseMenu = null!, LifeBar = null!;
    public AudioSource Radio = null!;
    public ScreenFader Fader = null!;
    public Car Car1 = null!;

    public sealed class Car
    {
        public SceneObject Root = null!;
        public Cameras Cameras = null!;
        public Damage_car Damage = null!;
        public CarController Driver = null!;
        public RigidBody Body = null!;
    }

    public static readonly Vector3 CarAt = new(0f, 0.6f, 0f);

    /// <summary>
    /// `more` runs last in the callback, after the wiring, so it can replace anything set here.
    /// Level is assigned once LevelFixture.Build returns; until then it is null, so `more` must not
    /// read r.Control, which goes through it.
    /// </summary>
    public static CarRig Build(int multiple = 2, Action<CarRig>? more = null)
    {
        var r = new CarRig();
        r.Level = LevelFixture.Build(f =>
        {
            var floor = new SceneObject("road");
            var fc = floor.AddComponent<BoxCollider>();
            // One metre thick and centred at -0.5, which puts the top of the floor at y 0. It
            // reaches 200 m each way, so the spot used by StandAway is still on it.
            fc.Size = new Vector3(400f, 1f, 400f);
            fc.Center = new Vector3(0f, -0.5f, 0f);

            f.Game.Explosion = new Template("Explosion", () => new SceneObject("Explosion"));
            // The "fire" tag is how the damage tests find and count fires.
            f.Game.fx_fire = new Template("fx_fire", () => new SceneObject("fx_fire") { Tag = "fire" });

            r.Car1 = MakeCar(CarAt);

            var player = SceneObject.Find("FPSController")!;
            r.Player = player;
            // The detector box added below is 3 m wide, so from here it covers x -4.5 to -1.5,
            // while the car's side is at -0.9. The level therefore starts with no car in reach.
            player.Transform.Position = new Vector3(-3f, 0.05f, 1f);
            var mover = player.AddComponent<CharacterMover>();
            mover.Radius = 0.35f;
            mover.Height = 1.8f;
            // Half the height, so the player's origin is at the feet and y 0.05 stands just above
            // the floor.
            mover.Center = new Vector3(0f, 0.9f, 0f);
            player.AddComponent<FirstPersonController>();
            var move = player.AddComponent<Move_player>();
            r.PlayerMesh = new SceneObject("Body", player);
            r.OnFootOrbit = new SceneObject("orbit anchor", player);
            r.OnFootShoulder = new SceneObject("shoulder anchor", player);
            var aim = new SceneObject("Aim", player) { Layer = Layers.IgnoreRaycast };
            aim.AddComponent<Aim>();

            r.Detector = new SceneObject("Car_detected", player) { Layer = Layers.IgnoreRaycast };
            var dv = r.Detector.AddComponent<BoxCollider>();
            dv.IsTrigger = true;
            dv.Size = new Vector3(3f, 2f, 3f);
            dv.Center = new Vector3(0f, 1f, 0f);
            r.Detect = r.Detector.AddComponent<Car_detected>();

            var rig = new SceneObject("Camera rig");
            r.Follow = rig.AddComponent<Cam>();
            r.CameraObj = new SceneObject("Main Camera", rig);

            var hud = new SceneObject("car hud");
            // Parts hang under the hud unless a parent is given. The life bar and both gear
            // buttons go under Driving, so they disappear with it while their own ActiveSelf stays
            // unchanged.
            SceneObject Part(string name, SceneObject? parent = null) => new SceneObject(name, parent ?? hud);
            r.Driving = Part("by_auto_btn");
            r.Shoot = Part("by_shoot_btn");
            r.Move = Part("move_btn");
            r.Ugon = Part("ugon");
            r.Tutor = Part("tutorCar");
            r.Tutor.SetActive(false);
            r.EndMenu = Part("end_menu");
            r.PauseMenu = Part("pause_menu");
            r.LifeBar = Part("life_bar", r.Driving);
            var kppD = Part("kppD", r.Driving);
            var kppR = Part("kppR", r.Driving);
            r.Radio = Part("radio").AddComponent<AudioSource>();
            var fadeObj = Part("fader");
            fadeObj.AddComponent<UiImage>();
            r.Fader = fadeObj.AddComponent<ScreenFader>();
            r.Fader.fadeSpeed = 2f;
            // Starting from OutEnd lets a test see that leaving the level began a fade, because
            // the state then reads In.
            r.Fader.fadeState = FadeState.OutEnd;
            r.Fader.fadeBalance = 0f;

            var c = f.Car;
            c.Owner.AddComponent<AudioSource>();
            // Slots 5 and 6 are the on-foot views. Slots 0 to 4 stay empty here and take the car's
            // own five views when it is selected.
            c.View = new SceneObject[7];
            c.View[5] = r.OnFootOrbit;
            c.View[6] = r.OnFootShoulder;
            c.Player = player;
            c.player_detected = r.Detector;
            c.player_mesh = r.PlayerMesh;
            c.my_camera = r.Follow;
            c.camera = r.CameraObj;
            c.by_auto_btn = r.Driving;
            c.by_shoot_btn = r.Shoot;
            c.move_btn = r.Move;
            c.ugon = r.Ugon;
            c.tutorCar = r.Tutor;
            c.end_menu = r.EndMenu;
            c.pause_menu = r.PauseMenu;
            c.life_bar = r.LifeBar;
            c.kppD_btn = kppD;
            c.kppR_btn = kppR;
            c.radio_source = r.Radio;
            // Three separate clips let a test tell by reference which tune is playing and see the
            // index wrap.
            c.radio = new[] { new AudioClip("a", 100, new float[100]), new AudioClip("b", 100, new float[100]), new AudioClip("c", 100, new float[100]) };
            c.screenFader = r.Fader;
            c.multiple = multiple;
            // The detector and the mover need the same Control that the rig exposes, or selecting
            // a car would not reach the buttons the tests press.
            r.Detect.control = c;
            r.Detect.ugon = r.Ugon;
            move.control = c;
            more?.Invoke(r);
        });
        return r;
    }

    /// <summary>A stealable car: its origin under the rear bumper, nose along +z, parked on four wheels.</summary>
    public static Car MakeCar(Vector3 at, string name = "Car_player")
    {
        var car = new Car();
        var o = new SceneObject(name) { Tag = "car" };
        o.Transform.Position = at;
        car.Root = o;
        car.Body = o.AddComponent<RigidBody>();
        car.Body.Mass = 1000f;
        // Low down and at z 2, the middle of a body box that runs from z 0 to 4.
        car.Body.CenterOfMass = new Vector3(0f, 0.2f, 2f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.1f, 4f);
        box.Center = new Vector3(0f, 0.55f, 2f);
        var wheels = new Wheel[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("wheel" + i, o);
            // Even indices are on the left and the first two at the front: wheel 0 is at (-0.75,
            // 0.1, 3.3), wheel 3 at (0.75, 0.1, 0.7).
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.75f : 0.75f, 0.1f, i < 2 ? 3.3f : 0.7f);
            wheels[i] = w.AddComponent<Wheel>();
        }
        var body = new SceneObject("body", o);
        body.AddComponent<MeshRenderer>();
        var salon = new SceneObject("salon", o);
        salon.SetActive(false);
        car.Cameras = o.AddComponent<Cameras>();
        car.Cameras.car_body = body;
        car.Cameras.car_salon = salon;
        // Five views, to match slots 0 to 4 of Control.View.
        var views = new SceneObject[5];
        for (int i = 0; i < 5; i++) views[i] = new SceneObject("view " + i, o);
        car.Cameras.View = views;
        car.Damage = o.AddComponent<Damage_car>();
        car.Driver = o.AddComponent<CarController>();
        car.Driver.wheels = wheels;
        // The car starts parked: its driver stays off until the theft switches it on.
        car.Driver.Enabled = false;
        return car;
    }

    /// <summary>Walks the player (by placing it) to stand beside the car's left door, and lets the detector see it.</summary>
    public void StandBesideCar(TestScene t, Car? car = null)
    {
        car ??= Car1;
        // Two metres left of the car's centre line, the detector reaches 0.5 m short of that line
        // and so overlaps the body, whose side is at 0.9. The point is taken in car space, so a
        // turned car works too; Y is then replaced to keep the feet at floor level.
        Player.Transform.Position = car.Root.Transform.TransformPoint(new Vector3(-2f, 0f, 2f)) with { Y = 0.05f };
        // Passes the new position to the physics before stepping, so the detector is tested at the
        // new place from the first step.
        Physics.SyncTransforms();
        t.Step(2);
    }

    public void StandAway(TestScene t)
    {
        Player.Transform.Position = new Vector3(-40f, 0.05f, 0f);
        Physics.SyncTransforms();
        t.Step(2);
    }
}
