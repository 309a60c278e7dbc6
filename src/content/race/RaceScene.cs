using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Content.Vehicles;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Race;

/// <summary>
/// The street race of a district, a scene of its own ("race1" for the first location): the district
/// without traffic, the route round its ring road with a braking sector before each corner, the start
/// and finish line, the player's car and three rivals on the grid, the follow camera and the race's
/// display. Every editor value of the race's components is set here.
/// </summary>
public static class RaceScene
{
    public const int Laps = 2;
    public const float CountdownSeconds = 3f;
    /// <summary>Money for first, second and third place; fourth earns nothing.</summary>
    public static readonly int[] Rewards = { 1500, 800, 400 };
    /// <summary>The player starts last: second row, on the right, with the rivals to catch.</summary>
    public const int PlayerSlot = 3;
    const float RowGap = 8f, FirstRow = 5f, SideOffset = 1.9f;

    /// <summary>Each braking sector ends where its corner's arc starts and reaches this far back along the straight.</summary>
    public const float SectorLength = 80f;
    public const float SectorBrakeTorque = 3000f;
    /// <summary>Grip the racing line is laid for (our tyres hold about one g sideways), less a margin.</summary>
    const float CornerGrip = 0.9f;
    const float SectorHeight = 3f;

    const float FinishEffectSeconds = 4f;

    public static string SceneName(int location) => "race" + (location + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string CityScene(int location) => "game" + (location + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register()
    {
        for (int i = 0; i < 3; i++)
        {
            int location = i;
            Scenes.Register(SceneName(i), _ => Build(location));
        }
    }

    /// <summary>The cornering speed of an arc, km/h: as fast as the grip holds the car on it.</summary>
    public static float CornerSpeed(float radius) => MathF.Sqrt(CornerGrip * 9.81f * radius) * 3.6f;

    public static StreetRace Build(int location)
    {
        // Opened by its name, the race keeps the money of its own district, as its level does.
        if (Store.GetInt(ProgressKeys.Location, -1) != location) Store.SetInt(ProgressKeys.Location, location);
        // The crashes of the race then find the physics engine's own pools grown.
        Physics.GrowPoolsAhead();
        // And the trigger pairs and physics lists of the race, after its first step (the sectors, the line).
        Physics.ReserveForPlay();
        var plan = CityBuilder.BuildLocation(location, out _);
        // Cars stand at the scene's root: the braking sectors find a car's drive script on its collider's root.
        var course = RaceCourse.For(plan);
        var path = Route(course);
        Sectors(course);
        FinishLine(course);

        var hud = RaceHud.Build();
        var cars = new RaceProgress[1 + RaceCars.Rivals.Length];
        var rivals = new AICarScript[RaceCars.Rivals.Length];
        float yaw = MathF.Atan2(course.StartDirection.X, course.StartDirection.Z) * (180f / MathF.PI);
        var playerCar = StealableCars.Place(RaceCars.Player, RaceCars.PlayerShape, course.GridSlot(PlayerSlot, RowGap, FirstRow, SideOffset), yaw);
        int r = 0;
        for (int slot = 0; slot < cars.Length; slot++)
        {
            if (slot == PlayerSlot) continue;
            var car = StealableCars.Place(RaceCars.Rival(r), RaceCars.Rivals[r].shape, course.GridSlot(slot, RowGap, FirstRow, SideOffset), yaw);
            var ai = car.GetComponent<AICarScript>()!;
            ai.path = path;
            rivals[r] = ai;
            r++;
        }
        var playerProgress = playerCar.GetComponent<RaceProgress>()!;
        cars[0] = playerProgress;
        for (int i = 0; i < rivals.Length; i++) cars[i + 1] = rivals[i].GetComponent<RaceProgress>()!;
        foreach (var c in cars) c.path = path;

        var anchors = playerCar.GetComponent<Cameras>()!.View;
        var (follow, camera) = BuildCamera(anchors[3]);
        var controlObj = new SceneObject("Control");
        var control = controlObj.AddComponent<Control>();
        control.Butt = SoundBank.Get(SoundNames.ButtonClick);
        controlObj.AddComponent<AudioSource>().PlayOnAwake = false;
        control.View = new[] { anchors[0], anchors[1], anchors[2], anchors[3], anchors[4], anchors[3], anchors[3] };
        control.my_camera = follow;
        control.camera = camera;
        control.by_auto_btn = hud.Driving;
        var gauge = playerCar.GetComponent<VehicleGUI>()!;
        gauge.control = control;
        // The dial sits at the bottom left.
        gauge.anchor = new Vector2(0f, 1f);
        gauge.offset = new Vector2(0f, -280f);

        var raceObj = new SceneObject("Street race");
        var race = raceObj.AddComponent<StreetRace>();
        race.path = path;
        race.laps = Laps;
        race.racers = cars;
        race.player = playerProgress;
        race.playerCar = playerCar.GetComponent<CarControleScript>();
        race.rivals = rivals;
        race.countdown = CountdownSeconds;
        race.rewards = Rewards;
        race.boundary = new Boundary { min = new Vector2(plan.Bounds.MinX, plan.Bounds.MinZ), max = new Vector2(plan.Bounds.MaxX, plan.Bounds.MaxZ) };
        race.finishEffect = FinishBurst;
        race.control = control;
        race.playerCameras = playerCar.GetComponent<Cameras>();
        race.cityScene = CityScene(location);
        race.positionText = hud.Position;
        race.lapText = hud.Lap;
        race.timeText = hud.Time;
        race.countdownText = hud.Countdown;
        race.nitroBar = hud.NitroBar;
        race.nitro = playerCar.GetComponent<CarControlNitro>();
        race.resultPanel = hud.Result;
        race.startCard = hud.StartCard;
        hud.Start.OnClick = race.Begin;
        race.resultTitle = hud.ResultTitle;
        race.resultText = hud.ResultText;
        hud.BackToCity.OnClick = race.BackToCity;
        hud.RaceAgain.OnClick = race.RaceAgain;

        var keys = raceObj.AddComponent<LevelShortcuts>();
        keys.pausePanel = hud.Pause;
        hud.Resume.OnClick = keys.Resume;
        hud.PauseBack.OnClick = race.BackToCity;
        var raceKeys = raceObj.AddComponent<RaceShortcuts>();
        raceKeys.race = race;
        raceKeys.control = control;
        raceKeys.pause = keys;
        raceObj.AddComponent<ControlsHelp>().race = true;
        return race;
    }

    /// <summary>The route's waypoints as children of the path object, which stands on the last of them so its drawing closes the loop.</summary>
    static AIPath Route(RaceCourse course)
    {
        var o = new SceneObject("race path") { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = course.Waypoints[^1];
        var path = o.AddComponent<AIPath>();
        path.rayColor = new Color(1f, 0.85f, 0.1f, 1f);
        for (int i = 0; i < course.Waypoints.Count; i++)
        {
            var w = new SceneObject("waypoint " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), o) { Layer = Layers.IgnoreRaycast };
            w.Transform.Position = course.Waypoints[i];
        }
        return path;
    }

    /// <summary>A braking sector on the straight before each corner, as wide as the road.</summary>
    static void Sectors(RaceCourse course)
    {
        var root = new SceneObject("Braking sectors");
        for (int i = 0; i < course.Corners.Count; i++)
        {
            var k = course.Corners[i];
            var o = new SceneObject("brake sector " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), root) { Layer = Layers.IgnoreRaycast };
            o.Transform.Position = k.ArcStart - k.In * (SectorLength / 2f);
            o.Transform.Rotation = Quat.Euler(0f, MathF.Atan2(k.In.X, k.In.Z) * (180f / MathF.PI), 0f);
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(k.RoadWidth, SectorHeight, SectorLength);
            box.Center = new Vector3(0f, SectorHeight / 2f, 0f);
            var sector = o.AddComponent<AIBrakeSector>();
            sector.maxBreakTorque = SectorBrakeTorque;
            sector.minCarSpeed = CornerSpeed(k.Radius);
            // Chevrons on the kerb side where the braking starts, so the player sees it too.
            Looks.AddBox(o, "board", new Vector3(k.RoadWidth / 2f + 0.6f, 1.1f, -SectorLength / 2f), new Vector3(0.1f, 0.7f, 1.4f), new Color32(240, 200, 30));
            Looks.AddBox(o, "post", new Vector3(k.RoadWidth / 2f + 0.6f, 0.4f, -SectorLength / 2f), new Vector3(0.1f, 0.8f, 0.1f), new Color32(60, 60, 64));
        }
    }

    /// <summary>A chequered strip across the road at the line, under a gantry.</summary>
    static void FinishLine(RaceCourse course)
    {
        var o = new SceneObject("finish line");
        o.Transform.Position = course.Start;
        o.Transform.Rotation = Quat.Euler(0f, MathF.Atan2(course.StartDirection.X, course.StartDirection.Z) * (180f / MathF.PI), 0f);
        float w = course.StartWidth;
        const float cell = 0.6f;
        int n = (int)(w / cell);
        var parts = new List<Mesh.Part>();
        for (int i = 0; i < n; i++)
            for (int row = 0; row < 2; row++)
            {
                var c = (i + row) % 2 == 0 ? new Color32(240, 240, 240) : new Color32(20, 20, 22);
                parts.Add(new Mesh.Part(Mesh.Box(cell, 0.02f, cell), Matrix4x4.CreateTranslation(-w / 2f + cell * (i + 0.5f), 0.01f, (row - 0.5f) * cell), c));
            }
        Looks.AddMesh(o, "chequers", Vector3.Zero, Mesh.Merge(parts, "finish chequers"), Looks.Paint(new Color32(255, 255, 255)));
        Looks.AddBox(o, "post left", new Vector3(-w / 2f - 0.4f, 2.6f, 0f), new Vector3(0.3f, 5.2f, 0.3f), new Color32(60, 60, 66));
        Looks.AddBox(o, "post right", new Vector3(w / 2f + 0.4f, 2.6f, 0f), new Vector3(0.3f, 5.2f, 0.3f), new Color32(60, 60, 66));
        var banner = new List<Mesh.Part>();
        int m = (int)((w + 1f) / cell);
        for (int i = 0; i < m; i++)
            for (int row = 0; row < 2; row++)
            {
                var c = (i + row) % 2 == 0 ? new Color32(240, 240, 240) : new Color32(20, 20, 22);
                banner.Add(new Mesh.Part(Mesh.Box(cell, cell, 0.1f), Matrix4x4.CreateTranslation(-(w + 1f) / 2f + cell * (i + 0.5f), 4.6f + row * cell, 0f), c));
            }
        Looks.AddMesh(o, "banner", Vector3.Zero, Mesh.Merge(banner, "finish banner"), Looks.Paint(new Color32(255, 255, 255)));
    }

    static Template? finishBurst;

    /// <summary>Confetti over the line when the player finishes, gone after a few seconds.</summary>
    public static Template FinishBurst => finishBurst ??= new Template("finish burst", () =>
    {
        var o = new SceneObject("finish burst");
        var e = new SceneObject("confetti", o);
        e.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var p = e.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 0.5f;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleSystem.Burst(0f, 120));
        p.Lifetime = 2.5f;
        p.LifetimeVariation = 0.4f;
        p.Speed = 9f;
        p.SpeedVariation = 0.5f;
        p.Spread = 50f;
        p.Gravity = 4f;
        p.Drag = 1.2f;
        p.StartSize = 0.25f;
        p.EndSize = 0.2f;
        p.StartColor = new Color(1f, 0.85f, 0.2f, 1f);
        p.EndColor = new Color(1f, 0.3f, 0.5f, 0f);
        p.MaxParticles = 160;
        o.AddComponent<DestroyTimerScript>().destroyAfter = FinishEffectSeconds;
        return o;
    });

    static (Cam follow, SceneObject camera) BuildCamera(SceneObject anchor)
    {
        var rig = new SceneObject("Camera rig");
        rig.Transform.Position = anchor.Transform.Position + new Vector3(0, 0.7f, -3.83f);
        var follow = rig.AddComponent<Cam>();
        follow.target = anchor.Transform;
        follow.Switch = true;
        follow.lineOfSightMask = LevelScene.CameraObstacles;
        var camObj = new SceneObject("Main Camera", rig) { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.NearClip = 0.1f;
        camera.FarClip = 400f;
        camObj.AddComponent<AudioListener>();
        return (follow, camObj);
    }
}

/// <summary>
/// The race's keys: on the start card Enter or the gas key starts the countdown; the camera key changes
/// the view, the car-recovery key puts the car back on the route; once the player is over the line Enter
/// goes back to the city and R runs the race again.
/// </summary>
public sealed class RaceShortcuts : Behaviour
{
    public StreetRace? race;
    public Control? control;
    public LevelShortcuts? pause;
    /// <summary>Whether the gas was down last frame; down from the first frame on it is a key held from before the race.</summary>
    bool gasBefore = true;

    public override void OnCreate() => Menus.GameOptions.EnsureActions();

    // PERF: every frame; a few key reads.
    public override void OnFrame()
    {
        if (race == null || (pause != null && pause.paused)) return;
        if (race.State == RaceState.Ready)
        {
            // The gas pressed on the card, not still held from walking into the flag: it counts once let go.
            bool gas = Input.GetAxisRaw("Vertical") > 0.5f;
            bool gasPressed = gas && !gasBefore;
            gasBefore = gas;
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetPadButtonDown(PadButton.South) || gasPressed) race.Begin();
            return;
        }
        if (Input.GetButtonDown(Menus.GameOptions.CameraView)) control?.button_cam();
        if (Input.GetButtonDown(Menus.GameOptions.Recover)) race.PutPlayerBack();
        if (race.State != RaceState.Finished) return;
        if (Input.GetKeyDown(Key.Enter)) race.BackToCity();
        else if (Input.GetKeyDown(Key.R)) race.RaceAgain();
    }
}
