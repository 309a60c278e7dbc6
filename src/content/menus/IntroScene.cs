using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>
/// The intro screen "Intro" (build index 1): a car showroom whose cars the player pages through with the
/// 3D buttons "back" and "next" (only the first car can be played), the "Play" button that fades the
/// screen to white and loads "Game", and the intro music.
/// </summary>
public static class IntroScene
{
    public const string Name = "Intro";

    /// <summary>Layer of the 3D interface buttons: only the interface camera draws it.</summary>
    public const int InterfaceLayer = 5;

    const float FadeSpeed = 1.6f, FadeInDelay = 0.25f, FadeOutDelay = 0f;

    /// <summary>Where the interface camera looks, far from the showroom so neither camera sees the other's objects.</summary>
    static readonly Vector3 InterfaceOrigin = new(1000f, 0f, 0f);

    public static readonly (string name, Color32 body, Color32 trim)[] Cars =
    {
        ("STREET RUNNER", new(200, 40, 36), new(40, 40, 44)),
        ("CITY CRUISER", new(36, 96, 190), new(220, 220, 226)),
        ("HILL BEAST", new(240, 190, 30), new(30, 30, 34)),
        ("NIGHT HAWK", new(40, 44, 52), new(190, 40, 40)),
    };

    public static void Register()
    {
        Scenes.Register(Name, Build);
        if (!Templates.Has(Screen2.MusicIntro)) Templates.Register(Screen2.MusicIntro, MusicIntro);
    }

    static SceneObject MusicIntro()
    {
        var o = new SceneObject(Screen2.MusicIntro);
        var a = o.AddComponent<AudioSource>();
        a.Clip = SoundBank.Get(SoundNames.Radio2);
        a.Loop = true;
        a.Volume = 0.6f;
        a.PlayOnAwake = true;
        return o;
    }

    public static void Build(Scene scene)
    {
        CityBuilder.ApplyAtmosphere(CityLook.Evening);
        RenderSettings.Fog = false;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 45f;
        c.FarClip = 200f;
        c.CullingMask = ~(1 << InterfaceLayer);
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = new Vector3(0f, 2.4f, -7.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.7f, 0f));

        var lamp = new SceneObject("Showroom light");
        lamp.Transform.Position = new Vector3(0, 5f, -2f);
        var l = lamp.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Range = 14f;
        l.Intensity = 1.4f;
        l.Color = new Color(1f, 0.92f, 0.8f);

        var floor = new SceneObject("Floor");
        Looks.AddMesh(floor, "floor", new Vector3(0, -0.05f, 0), Mesh.Plane(60, 60), Looks.Paint(new Color32(48, 50, 58)));
        var stand = new SceneObject("Turntable");
        stand.AddComponent<Turntable>();
        Looks.AddMesh(stand, "stand", new Vector3(0, 0.05f, 0), Looks.Shared("turntable", () => Mesh.Cylinder(3.2f, 0.1f, 40)), Looks.Paint(new Color32(170, 172, 180)));

        var cars = new SceneObject[Cars.Length];
        for (int i = 0; i < Cars.Length; i++)
        {
            cars[i] = CarModel(Cars[i].name, Cars[i].body, Cars[i].trim, stand);
            if (i > 0) cars[i].SetActive(false);
        }

        // The 3D buttons, seen by an orthographic interface camera that draws over the showroom.
        var guiObj = new SceneObject("GUICamera");
        guiObj.Transform.Position = InterfaceOrigin + new Vector3(0, 0, -10f);
        var gui = guiObj.AddComponent<Camera>();
        gui.Orthographic = true;
        gui.OrthographicSize = 5f;
        gui.Depth = 1f;
        gui.ClearFlags = CameraClear.DepthOnly;
        gui.CullingMask = 1 << InterfaceLayer;
        gui.NearClip = 0.1f;
        gui.FarClip = 30f;

        var back = Button3D(Screen2.BackButton, "<  PREV", new Vector3(-6.2f, -3.6f, 0), new Vector2(3.2f, 1.1f), new Color32(40, 90, 170));
        var next = Button3D(Screen2.NextButton, "NEXT  >", new Vector3(6.2f, -3.6f, 0), new Vector2(3.2f, 1.1f), new Color32(40, 90, 170));
        var play = Button3D(Screen2.PlayButton, "PLAY", new Vector3(0f, -3.6f, 0), new Vector2(4f, 1.3f), new Color32(200, 56, 40));
        var carLock = Sign("car_lock", "LOCKED", new Vector3(0f, -3.6f, 0), new Vector2(4f, 1.3f), new Color32(70, 74, 84));
        carLock.SetActive(false);

        var canvas = Canvas.Create("Intro canvas", 10);
        var title = MenuUi.Text(canvas.Owner, "title", "CAR SHOWROOM", 46, TextAnchor.MiddleCenter, MenuUi.Accent);
        MenuUi.Place(title, 0.5f, 1, 0, -50, 800, 64);
        var carName = MenuUi.Text(canvas.Owner, "car name", Cars[0].name, 30, TextAnchor.MiddleCenter);
        MenuUi.Place(carName, 0.5f, 1, 0, -104, 800, 44);

        var screenObj = new SceneObject("Screen2");
        screenObj.AddComponent<AudioSource>().PlayOnAwake = false;
        var screen = screenObj.AddComponent<Screen2>();
        screen.Butt = SoundBank.Get(SoundNames.ButtonClick);
        screen.GUICam = gui;
        screen.car = cars;
        screen.next = next;
        screen.back = back;
        screen.play = play;
        screen.car_lock = carLock;
        screen.unlockedCars = UnlockedCars();
        screenObj.AddComponent<ShowroomKeys>().screen = screen;
        var caption = screenObj.AddComponent<ShowroomCaption>();
        caption.screen = screen;
        caption.label = carName;
        // On a dark strip of its own: the showroom's evening sky behind it is as yellow as the words.
        var hintBack = MenuUi.Image(canvas.Owner, "unlock hint back", MenuUi.Panel);
        MenuUi.Place(hintBack, 0.5f, 1, 0, -146, 720, 40);
        var hint = MenuUi.Text(hintBack.Owner, "unlock hint", "", 22, TextAnchor.MiddleCenter, MenuUi.Accent);
        hint.Rect.Stretch();
        hintBack.Owner.SetActive(false);
        caption.hint = hint;
        var keysHint = MenuUi.Text(canvas.Owner, "keys hint", "Left / Right: cars · Enter: play · Esc: back to the menu", 18, TextAnchor.MiddleCenter, MenuUi.Dim);
        MenuUi.Place(keysHint, 0.5f, 0, 0, 24, 900, 28);

        screen.screenFader = BuildFader("Fader", FadeState.Out);
    }

    /// <summary>
    /// Cars open one by one: the first from the start, car n + 1 once every level of district n is won
    /// (so the showroom has something to earn).
    /// </summary>
    public static int UnlockedCars()
    {
        int n = 1;
        while (n < Cars.Length && n <= MenuScene.LocationNames.Length
               && Store.GetInt(ProgressKeys.LevelEnded(n - 1), 0) >= MenuScene.LevelsPerLocation) n++;
        return n;
    }

    /// <summary>What opens car <paramref name="index"/> (0-based).</summary>
    public static string UnlockHint(int index)
    {
        int loc = index - 1;
        if (loc < 0 || loc >= MenuScene.LocationNames.Length) return "Locked: not in the showroom's stock yet";
        string previous = index >= 2 ? " (after the " + Cars[index - 1].name + ")" : "";
        return "Locked: win all " + MenuScene.LevelsPerLocation.ToString(System.Globalization.CultureInfo.InvariantCulture) +
               " levels of " + Title(MenuScene.LocationNames[loc]) + previous + " to drive it";
    }

    /// <summary>A district's name as a sentence reads it: "Downtown" for the menu's "DOWNTOWN".</summary>
    static string Title(string name) =>
        name.Length == 0 ? name : name[..1] + name[1..].ToLowerInvariant();

    /// <summary>A full-screen white overlay that starts covering the screen and fades in the given state.</summary>
    public static ScreenFader BuildFader(string name, FadeState start)
    {
        var canvas = Canvas.Create(name + " canvas", 100);
        var o = new SceneObject(name, canvas.Owner);
        o.AddComponent<UiRect>().Stretch();
        o.AddComponent<UiImage>().Color = Color.White;
        var f = o.AddComponent<ScreenFader>();
        f.fadeSpeed = FadeSpeed;
        f.fromInDelay = FadeInDelay;
        f.fromOutDelay = FadeOutDelay;
        f.fadeState = start;
        return f;
    }

    /// <summary>A flat button with its label painted on, and a box collider the interface camera's pick ray hits.</summary>
    static SceneObject Button3D(string name, string label, Vector3 at, Vector2 size, Color32 colour)
    {
        var o = Sign(name, label, at, size, colour);
        var col = o.AddComponent<BoxCollider>();
        col.Size = new Vector3(size.X, size.Y, 0.2f);
        return o;
    }

    static SceneObject Sign(string name, string label, Vector3 at, Vector2 size, Color32 colour)
    {
        var o = new SceneObject(name) { Layer = InterfaceLayer };
        o.Transform.Position = InterfaceOrigin + at;
        int w = (int)(size.X * 64), h = (int)(size.Y * 64);
        var t = new Texture(w, h) { Name = name, Wrap = WrapMode.Clamp };
        t.Fill(colour);
        t.DrawRect(0, 0, w, h, new Color32(255, 255, 255, 200), 4);
        int fs = (int)(h * 0.5f);
        int tw = Texture.MeasureText(label, fs);
        t.DrawText(label, (w - tw) / 2, (h - fs) / 2 - fs / 8, fs, new Color32(255, 255, 255));
        var m = new Material(Color.White, t) { Name = name, Unlit = true };
        var face = new SceneObject("face", o) { Layer = InterfaceLayer };
        var r = face.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad(size.X, size.Y);
        r.Material = m;
        return o;
    }

    /// <summary>A low-poly car: body, cabin with windows, bumpers, lights and four wheels.</summary>
    static SceneObject CarModel(string name, Color32 body, Color32 trim, SceneObject parent)
    {
        var car = new SceneObject(name, parent);
        car.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        Looks.AddBox(car, "body", new Vector3(0, 0.62f, 0), new Vector3(1.9f, 0.6f, 4.3f), body);
        Looks.AddBox(car, "cabin", new Vector3(0, 1.18f, -0.25f), new Vector3(1.64f, 0.55f, 2.1f), body);
        Looks.AddBox(car, "windscreen", new Vector3(0, 1.18f, 0.82f), new Vector3(1.5f, 0.44f, 0.04f), new Color32(120, 170, 210));
        Looks.AddBox(car, "rear window", new Vector3(0, 1.18f, -1.32f), new Vector3(1.5f, 0.44f, 0.04f), new Color32(120, 170, 210));
        Looks.AddBox(car, "side windows", new Vector3(0, 1.2f, -0.25f), new Vector3(1.66f, 0.36f, 1.8f), new Color32(110, 160, 200));
        Looks.AddBox(car, "front bumper", new Vector3(0, 0.4f, 2.17f), new Vector3(1.94f, 0.22f, 0.1f), trim);
        Looks.AddBox(car, "rear bumper", new Vector3(0, 0.4f, -2.17f), new Vector3(1.94f, 0.22f, 0.1f), trim);
        Looks.AddBox(car, "stripe", new Vector3(0, 0.93f, 0.9f), new Vector3(0.4f, 0.02f, 2.3f), trim);
        Looks.AddBox(car, "light L", new Vector3(-0.7f, 0.68f, 2.16f), new Vector3(0.36f, 0.16f, 0.04f), new Color32(255, 250, 210), unlit: true);
        Looks.AddBox(car, "light R", new Vector3(0.7f, 0.68f, 2.16f), new Vector3(0.36f, 0.16f, 0.04f), new Color32(255, 250, 210), unlit: true);
        Looks.AddBox(car, "tail L", new Vector3(-0.7f, 0.68f, -2.16f), new Vector3(0.36f, 0.14f, 0.04f), new Color32(220, 30, 30), unlit: true);
        Looks.AddBox(car, "tail R", new Vector3(0.7f, 0.68f, -2.16f), new Vector3(0.36f, 0.14f, 0.04f), new Color32(220, 30, 30), unlit: true);
        var wheel = Looks.Shared("showroom wheel", () => Mesh.Cylinder(0.36f, 0.28f, 16));
        var tyre = Looks.Paint(new Color32(26, 26, 28));
        foreach (var (x, z) in new[] { (-0.92f, 1.35f), (0.92f, 1.35f), (-0.92f, -1.35f), (0.92f, -1.35f) })
        {
            var w = Looks.AddMesh(car, "wheel", new Vector3(x, 0.36f, z), wheel, tyre);
            w.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        }
        return car;
    }
}

/// <summary>Turns the showroom's stand slowly about the vertical.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 18f;
    float yaw = 200f;

    public override void OnFrame()
    {
        yaw = (yaw + speed * Time.Delta) % 360f;
        Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }
}

/// <summary>Names the car the showroom shows, and says when it is still locked.</summary>
public sealed class ShowroomCaption : Behaviour
{
    public Screen2? screen;
    public UiText? label;
    public UiText? hint;
    int shown = -1;

    // PERF: every frame; a new text only when the car changes.
    public override void OnFrame()
    {
        if (screen == null || label == null || screen.i_car == shown) return;
        shown = screen.i_car;
        var cars = IntroScene.Cars;
        string name = shown >= 0 && shown < cars.Length ? cars[shown].name : "";
        label.Text = shown < screen.unlockedCars ? name : name + "  (locked)";
        if (hint == null) return;
        hint.Text = shown < screen.unlockedCars ? "" : IntroScene.UnlockHint(shown);
        // The strip behind the words shows only with them.
        var back = hint.Transform.Parent?.Owner;
        if (back != null && back.Name == "unlock hint back") back.SetActive(hint.Text.Length > 0);
    }
}

/// <summary>
/// The showroom without a pointer: Left and Right (or the pad's cross) page through the cars, Enter (or the
/// south button) plays an open car, Esc (or the east button) goes back to the menu.
/// </summary>
public sealed class ShowroomKeys : Behaviour
{
    public Screen2? screen;

    public override void OnFrame()
    {
        var s = screen;
        if (s == null || Scenes.LoadPending) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetPadButtonDown(PadButton.East))
        {
            Scenes.Load(MenuScene.Name);
            return;
        }
        int last = s.car.Length - 1;
        if ((Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetPadButtonDown(PadButton.DPadRight)) && s.i_car < last) s.i_car++;
        if ((Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetPadButtonDown(PadButton.DPadLeft)) && s.i_car > 0) s.i_car--;
        if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetPadButtonDown(PadButton.South))
            && s.i_car < Math.Max(1, s.unlockedCars) && s.screenFader != null && s.screenFader.fadeState != FadeState.In)
            s.screenFader.fadeState = FadeState.In;
    }
}
