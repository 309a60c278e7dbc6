using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;
using static Blocktown.Content.HudUi;

namespace Blocktown.Content.Vehicles;

/// <summary>
/// The car side of a level: stealable cars on the district's parking spots, the car detector that walks
/// with the player, the far-car hider, and the car screen's controls (steal, leave, pedals, steering,
/// gears, camera, radio, the car's health bar, the wreck panel, the first-car hint and the fader).
/// </summary>
public static class CarScreen
{
    /// <summary>
    /// The first few cars stand on the spots nearest the start, one spot apart; the rest are spread wider
    /// over the district.
    /// </summary>
    const int NearCars = 4, MaxCars = 26;
    const float NearGap = 12f, FarGap = 30f;
    /// <summary>The start car's middle from the player's start, in the start's own axes.</summary>
    static readonly Vector3 StartCarOffset = new(5f, 0f, 3f);
    /// <summary>How near the detector must be to a car, metres around the player.</summary>
    static readonly Vector3 DetectorSize = new(3.9f, 2f, 3.9f);
    const float FadeSpeed = 1.6f;

    static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.72f);
    static readonly Color Blue = new(0.16f, 0.42f, 0.78f, 0.9f);
    static readonly Color Green = new(0.18f, 0.62f, 0.3f, 0.9f);
    static readonly Color Red = new(0.78f, 0.2f, 0.16f, 0.88f);
    static readonly Color Grey = new(0.22f, 0.24f, 0.28f, 0.85f);

    /// <summary>
    /// Everything above for a level whose car screen, player and display are already built; the level's
    /// scene builder calls this once after wiring the car screen.
    /// </summary>
    public static void Build(CityPlan plan, Control control, SceneObject player, Canvas canvas, SceneObject play)
    {
        var root = canvas.Owner;
        var driving = control.by_auto_btn!;

        control.Butt = SoundBank.Get(SoundNames.ButtonClick);
        var click = control.Owner.GetComponent<AudioSource>() ?? control.Owner.AddComponent<AudioSource>();
        click.PlayOnAwake = false;
        var radioObj = new SceneObject("Car radio", control.Owner);
        var radio = radioObj.AddComponent<AudioSource>();
        radio.PlayOnAwake = false;
        radio.Loop = true;
        radio.Volume = 0.6f;
        radio.Group = AudioGroup.Music;
        control.radio = SoundBank.RadioTunes;
        radio.Clip = control.radio[0];
        control.radio_source = radio;

        // On foot: the steal button, above the fire button.
        var steal = Button(play, "ugon", "", 24, Green);
        KeyLabel(steal, "GET IN  [", Menus.GameOptions.Car, "]");
        Place(steal, 1, 0, -40, 230, 170, 64, 1, 0);
        steal.OnClick = control.button_ugon;
        control.ugon = steal.Owner;

        // Driving: leave, pedals, steering, gears, the car's health, and recover, camera and radio in a column
        // at the top right under the held weapon, clear of the weapon row and the mission texts.
        var leave = Button(driving, "leave", "", 22, Green);
        KeyLabel(leave, "GET OUT  [", Menus.GameOptions.Car, "]");
        Place(leave, 1, 0, -40, 230, 170, 64, 1, 0);
        leave.OnClick = control.button_ugon;
        var gas = Button(driving, "gas", "", 26, Green);
        KeyLabel(gas, "GAS\n[", Menus.GameOptions.Forward, "]");
        Place(gas, 1, 0, -40, 40, 150, 170, 1, 0);
        var brake = Button(driving, "brake", "", 22, Red);
        KeyLabel(brake, "BRAKE\n[", Menus.GameOptions.Back, "]");
        Place(brake, 1, 0, -205, 40, 130, 120, 1, 0);
        var left = Button(driving, "steer left", "", 34, Grey);
        KeyLabel(left, "<\n[", Menus.GameOptions.Left, "]");
        Place(left, 0, 0, 40, 40, 130, 130, 0, 0);
        var right = Button(driving, "steer right", "", 34, Grey);
        KeyLabel(right, ">\n[", Menus.GameOptions.Right, "]");
        Place(right, 0, 0, 185, 40, 130, 130, 0, 0);
        var drive = Button(driving, "kppD", "D", 34, Blue);
        Place(drive, 1, 0, -350, 40, 80, 80, 1, 0);
        drive.OnClick = control.button_kprD;
        var reverse = Button(driving, "kppR", "R", 34, Red);
        Place(reverse, 1, 0, -350, 40, 80, 80, 1, 0);
        reverse.OnClick = control.button_Kprf;
        foreach (var touch in new Component[] { gas, brake, left, right, drive, reverse }) touch.Owner.AddComponent<TouchControl>();
        control.kppD_btn = drive.Owner;
        control.kppR_btn = reverse.Owner;
        var camButton = Button(driving, "camera", "", 18, Panel);
        KeyLabel(camButton, "VIEW  [", Menus.GameOptions.CameraView, "]");
        Place(camButton, 1, 1, -24, -186, 120, 40, 1, 1);
        camButton.OnClick = control.button_cam;
        var radioButton = Button(driving, "radio", "", 18, Panel);
        KeyLabel(radioButton, "RADIO  [", Menus.GameOptions.Radio_, "]");
        Place(radioButton, 1, 1, -24, -232, 120, 40, 1, 1);
        radioButton.OnClick = control.button_radio;
        // The car's notices (the station that came on, a recovery) for two seconds in a strip under the
        // column: the radio shows without sound too.
        var station = Group(driving, "car notice");
        var stationBack = Image(station, "back", Panel);
        Place(stationBack, 1, 1, -24, -278, 220, 34, 1, 1);
        var stationText = Text(station, "text", "", 17, TextAnchor.MiddleCenter);
        Place(stationText, 1, 1, -24, -278, 220, 34, 1, 1);
        station.SetActive(false);
        var strip = control.Owner.AddComponent<CarNotice>();
        strip.control = control;
        strip.strip = station;
        strip.text = stationText;
        var recover = Button(driving, "recover", "", 18, Panel);
        KeyLabel(recover, "RECOVER  [", Menus.GameOptions.Recover, "]");
        Place(recover, 1, 1, -24, -140, 120, 40, 1, 1);
        recover.OnClick = () => strip.Recover();
        var lifeBack = Image(driving, "car health back", new Color(0.1f, 0.1f, 0.1f, 0.7f));
        Place(lifeBack, 0, 1, 24, -100, 300, 22, 0, 1);
        var life = Image(driving, "car health bar", new Color(0.95f, 0.62f, 0.12f, 0.95f));
        Place(life, 0, 1, 27, -103, 294, 16, 0, 1);
        var lifeLabel = Text(driving, "car health label", "CAR", 14, TextAnchor.MiddleLeft);
        Place(lifeLabel, 0, 1, 30, -100, 200, 22, 0, 1);
        control.life_bar = life.Owner;

        // Panels: the wreck (or sinking) ending and the first-car hint.
        var end = Group(root, "end_menu");
        var endBack = Image(end, "back", Panel);
        Place(endBack, 0.5f, 0.5f, 0, 0, 640, 340, 0.5f, 0.5f);
        var endTitle = Text(end, "title", "WRECKED!", 44, TextAnchor.MiddleCenter);
        Place(endTitle, 0.5f, 0.5f, 0, 100, 600, 60, 0.5f, 0.5f);
        var endText = Text(end, "text", "The car is gone, and so is this run.", 22, TextAnchor.MiddleCenter);
        Place(endText, 0.5f, 0.5f, 0, 20, 600, 60, 0.5f, 0.5f);
        var endReplay = Button(end, "replay", "REPLAY", 24, Blue);
        Place(endReplay, 0.5f, 0.5f, 130, -100, 200, 54, 0.5f, 0.5f);
        endReplay.OnClick = control.button_replay;
        var endMenu = Button(end, "menu", "MENU", 24, Blue);
        Place(endMenu, 0.5f, 0.5f, -130, -100, 200, 54, 0.5f, 0.5f);
        endMenu.OnClick = control.button_exit;
        control.end_menu = end;
        end.AddComponent<UiFocusGroup>().first = endReplay;

        // The first-car hint: a low band at the bottom left, under the radar and above the steering
        // buttons, clear of the rev counter, so the road ahead stays in view while it is read.
        var hint = Group(root, "tutorCar");
        var hintBack = Image(hint, "back", Panel);
        Place(hintBack, 0, 0, 20, 178, 490, 118, 0, 0);
        var hintText = Text(hint, "text", "", 17, TextAnchor.MiddleLeft);
        Place(hintText, 0, 0, 34, 184, 380, 106, 0, 0);
        BoundText.On(hintText, ControlsHelp.FirstCarHint);
        var hintOk = Button(hint, "ok", "OK", 20, Blue);
        Place(hintOk, 0, 0, 420, 190, 78, 40, 0, 0);
        hintOk.OnClick = () => hint.SetActive(false);
        // No focus group: the hint lies over play, so the arrow keys keep steering and never move a focus.
        hint.AddComponent<HintCloser>().control = control;
        hint.SetActive(false);
        control.tutorCar = hint;

        // The fader of the exit and replay: clear until one of them starts it.
        var fadeImage = Image(root, "screen fader", new Color(0, 0, 0, 0));
        fadeImage.Rect.Stretch();
        var fader = fadeImage.Owner.AddComponent<ScreenFader>();
        fader.fadeSpeed = FadeSpeed;
        fader.fadeColor = new Color(0, 0, 0, 1);
        fader.fadeState = FadeState.OutEnd;
        fader.fadeBalance = 0f;
        control.screenFader = fader;

        // The detector walks with the player and is what the cars' knock volumes ignore by name.
        var detector = new SceneObject("Car_detected", player) { Layer = Layers.IgnoreRaycast };
        var volume = detector.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = DetectorSize;
        volume.Center = new Vector3(0f, 1f, 0f);
        var detect = detector.AddComponent<Car_detected>();
        detect.control = control;
        detect.ugon = steal.Owner;
        control.player_detected = detector;

        var cars = PlaceCars(plan, control, gas, brake, left, right);
        player.AddComponent<Hide_car>().car = cars;

        // The rider is hidden in the seat; the held weapon and the cross-hair go with the body.
        var rider = player.AddComponent<RiderLook>();
        rider.control = control;
        rider.hidden = new[] { player.Transform.Find("Weapon mount")?.Owner, player.GetComponent<Move_player>()?.cross };

        var keys = control.Owner.AddComponent<CarShortcuts>();
        keys.control = control;
        keys.notice = strip;
    }

    /// <summary>Stealable cars on the parking spots, the nearest to the start first.</summary>
    public static SceneObject[] PlaceCars(CityPlan plan, Control control, UiButton? gas, UiButton? brake, UiButton? left, UiButton? right)
    {
        var start = plan.PlayerSpawn.Position;
        var spots = new List<ParkingSpot>(plan.ParkingSpots);
        spots.Sort((a, b) => Vector3.DistanceSquared(a.Position, start).CompareTo(Vector3.DistanceSquared(b.Position, start)));
        var root = new SceneObject("Parked cars");
        var cars = new List<SceneObject>();
        var taken = new List<Vector3>();
        // One car stands a few steps from the player in the first view, so stealing is the first thing to try.
        var (firstSpot, firstYaw, bay) = StartCar(plan);
        cars.Add(Park(StealableCars.Catalogue[0], firstSpot, firstYaw, root, control, gas, brake, left, right));
        if (bay >= 0) taken.Add(plan.ParkingSpots[bay].Position);
        for (int i = 0; i < spots.Count && cars.Count < MaxCars; i++)
        {
            // A free spot ahead of every car, so each one can pull out.
            if (Crowded(taken, spots[i].Position, cars.Count < NearCars ? NearGap : FarGap)) continue;
            taken.Add(spots[i].Position);
            cars.Add(Park(StealableCars.Catalogue[cars.Count % StealableCars.Catalogue.Length], spots[i].Position, spots[i].Yaw, root, control, gas, brake, left, right));
        }
        return cars.ToArray();
    }

    /// <summary>The start car's bay, metres ahead of the start (nearest <see cref="BayAhead"/> first) and at most this far to its side.</summary>
    const float BayFrom = 5f, BayTo = 16f, BayAhead = 9f, BaySide = 5f;

    /// <summary>
    /// Where the start car stands: <see cref="StartCarOffset"/> beside the player where that is open ground
    /// off the road with room for the whole car (a plaza, a park), else the parking bay a few metres ahead
    /// of a pavement start, on the strip at its kerb, out of the lanes and in the first view. The bay's index
    /// in the plan, or -1.
    /// </summary>
    public static (Vector3 Middle, float Yaw, int Bay) StartCar(CityPlan plan)
    {
        var spawn = plan.PlayerSpawn;
        var rot = Quat.Euler(0f, spawn.Yaw, 0f);
        var beside = spawn.Position + Vector3.Transform(StartCarOffset, rot);
        if (RoomForCar(plan, beside, spawn.Yaw)) return (beside, spawn.Yaw, -1);
        var ahead = Vector3.Transform(Vector3.UnitZ, rot);
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        int best = -1;
        float bestMiss = float.MaxValue;
        for (int i = 0; i < plan.ParkingSpots.Count; i++)
        {
            var to = plan.ParkingSpots[i].Position - spawn.Position;
            float along = Vector3.Dot(to, ahead), side = Vector3.Dot(to, right);
            if (along < BayFrom || along > BayTo || MathF.Abs(side) > BaySide) continue;
            float miss = MathF.Abs(along - BayAhead);
            if (miss < bestMiss)
            {
                bestMiss = miss;
                best = i;
            }
        }
        if (best < 0) return (beside, spawn.Yaw, -1);
        var spot = plan.ParkingSpots[best];
        return (spot.Position, spot.Yaw, best);
    }

    /// <summary>Whether a car standing there has open ground under its whole footprint, half a metre clear of the road.</summary>
    static bool RoomForCar(CityPlan plan, Vector3 middle, float yaw)
    {
        var shape = StealableCars.Catalogue[0].shape;
        var rot = Quat.Euler(0f, yaw, 0f);
        float halfW = shape.Width / 2f + 0.3f, halfL = shape.Length / 2f + 0.3f;
        for (float x = -halfW; x <= halfW + 1e-3f; x += halfW / 2f)
            for (float z = -halfL; z <= halfL + 1e-3f; z += halfL / 4f)
            {
                var p = middle + Vector3.Transform(new Vector3(x, 0f, z), rot);
                if (!plan.Walkable.IsWalkable(p) || plan.BuildingAt(p.X, p.Z) != null || plan.TrunkAt(p.X, p.Z)) return false;
                foreach (var st in plan.Streets)
                    if (st.Area.Inset(-0.5f).Contains(p.X, p.Z)) return false;
            }
        return true;
    }

    static SceneObject Park((CarShape shape, Color32 paint) model, Vector3 middle, float yaw, SceneObject root, Control control,
        UiButton? gas, UiButton? brake, UiButton? left, UiButton? right)
    {
        var car = StealableCars.Place(StealableCars.Get(model.shape, model.paint), model.shape, middle, yaw, root.Transform);
        var driver = car.GetComponent<CarController>()!;
        driver.gasPedal = gas;
        driver.brakePedal = brake;
        driver.steerLeft = left;
        driver.steerRight = right;
        var gauge = car.GetComponent<VehicleGUI>()!;
        gauge.control = control;
        // The dial sits at the bottom in the middle, under the car: the top left holds the money, the stars,
        // the goal line and the radar, and the corners the pedals and steering.
        gauge.anchor = new Vector2(0.5f, 1f);
        gauge.offset = new Vector2(-141f, -272f);
        return car;
    }

    static bool Crowded(List<Vector3> taken, Vector3 p, float gap)
    {
        foreach (var q in taken)
            if (Vector3.DistanceSquared(p, q) < gap * gap) return true;
        return false;
    }

    /// <summary>A button label that names the action's key in force, built again after a rebinding.</summary>
    static void KeyLabel(UiButton button, string before, string action, string after)
    {
        var label = button.Owner.Transform.Find("label")?.Owner.GetComponent<UiText>();
        if (label != null) BoundText.On(label, () => before + ControlsHelp.FirstKey(action) + after);
    }
}

/// <summary>
/// The car screen's keys: E steals the car beside the player or leaves the car, C changes the view, R the
/// radio, T sets a stuck or overturned car back on the road (through the car notice, which says so).
/// </summary>
public sealed class CarShortcuts : Behaviour
{
    public Control? control;
    public CarNotice? notice;

    public override void OnCreate() => Menus.GameOptions.EnsureActions();

    // PERF: every frame; four button reads.
    public override void OnFrame()
    {
        var c = control;
        if (c == null || Time.Scale == 0f) return;
        if (Input.GetButtonDown(Menus.GameOptions.Car) && (c.Driving || (c.ugon != null && c.ugon.ActiveInHierarchy))) c.button_ugon();
        if (Input.GetButtonDown(Menus.GameOptions.CameraView)) c.button_cam();
        if (Input.GetButtonDown(Menus.GameOptions.Radio_) && c.Driving) c.button_radio();
        if (Input.GetButtonDown(Menus.GameOptions.Recover) && c.Driving)
        {
            if (notice != null) notice.Recover();
            else c.button_recover();
        }
    }
}

/// <summary>
/// A small strip of the car screen that says for <see cref="Seconds"/> what just happened to the car: the
/// radio station that came on or "RADIO OFF" whenever the radio is switched (so it shows also where no sound
/// is heard), and what the recovery key does: the car is being set back on the road, or it must stop first.
/// </summary>
public sealed class CarNotice : Behaviour
{
    public Control? control;
    public SceneObject? strip;
    public UiText? text;
    public const float Seconds = 2f;
    /// <summary>The stations' names, one per tune of the car radio's list.</summary>
    public static readonly string[] Stations = { "BLOCK FM", "DOWNTOWN 100", "NIGHT DRIVE" };
    public const string Recovering = "BACK ON THE ROAD...", StopFirst = "STOP THE CAR FIRST";
    AudioClip? playing;
    float left;

    /// <summary>What the strip says while the radio plays the <paramref name="tune"/>-th tune of the list, or is off (-1).</summary>
    public static string Line(int tune) => tune < 0 ? "RADIO OFF" : "RADIO  " + (tune < Stations.Length ? Stations[tune] : "FM " + (tune + 1));

    /// <summary>Shows <paramref name="line"/> for <see cref="Seconds"/>.</summary>
    public void Say(string line)
    {
        if (text != null) text.Text = line;
        left = Seconds;
    }

    /// <summary>The recovery key or button: asks the car's recovery and says what comes of it.</summary>
    public void Recover()
    {
        var c = control;
        if (c == null) return;
        var recovery = c.car_transform != null ? c.car_transform.Owner.GetComponent<CarRecovery>() : null;
        bool pending = recovery != null && recovery.Pending;
        if (c.button_recover()) Say(Recovering);
        else if (c.Driving && recovery != null && !pending) Say(StopFirst);
    }

    // PERF: every frame; two reads and a compare, the text only when the radio is switched.
    public override void OnAfterFrame()
    {
        var c = control;
        if (c == null || strip == null) return;
        var source = c.radio_source;
        var now = source != null && source.IsPlaying ? source.Clip : null;
        if (now != playing)
        {
            playing = now;
            if (c.Driving) Say(Line(now == null ? -1 : Array.IndexOf(c.radio, now)));
        }
        if (left > 0f && !c.Driving) left = 0f;
        if (left > 0f) left -= Time.UnscaledDelta;
        bool show = left > 0f;
        if (strip.ActiveSelf != show) strip.SetActive(show);
    }
}

/// <summary>
/// The first car's hint goes by itself: after a few seconds of driving, when the player gets out, or when
/// play stops for a panel (it would lie over the pause panel otherwise).
/// </summary>
public sealed class HintCloser : Behaviour
{
    public Control? control;
    public float seconds = 9f;
    float shown;

    public override void OnEnable() => shown = 0f;

    public override void OnFrame()
    {
        shown += Time.UnscaledDelta;
        if (shown >= seconds || Time.Scale == 0f || (control != null && !control.Driving)) Owner.SetActive(false);
    }
}

/// <summary>Hides what the player carries besides the body (the weapons, the cross-hair) while the player drives.</summary>
public sealed class RiderLook : Behaviour
{
    public Control? control;
    public SceneObject?[] hidden = Array.Empty<SceneObject?>();

    // PERF: every frame; one flag test per hidden object.
    public override void OnAfterFrame()
    {
        if (control == null) return;
        bool show = !control.Driving;
        for (int i = 0; i < hidden.Length; i++)
        {
            var o = hidden[i];
            if (o != null && o.ActiveSelf != show) o.SetActive(show);
        }
    }
}
