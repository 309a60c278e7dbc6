using System.Globalization;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>
/// The player's options and the actions they can put on other keys. The values live in the options file;
/// a module applies them at the start of every frame in which they (or the window) changed, so a change
/// in the settings screen takes effect at once and a fresh start comes up as it was left.
/// </summary>
public static class GameOptions
{
    public const string MasterVolume = "masterVolume", EffectsVolume = "effectsVolume", RadioVolume = "radioVolume";
    public const string WindowSize = "windowSize", FullScreen = "fullScreen", FrameCap = "frameCap", VSync = "vsync";
    public const string MouseSensitivity = "mouseSensitivity", MouseAim = "mouseAim", TouchControls = "touchControls";

    public static readonly string[] WindowSizes = { "1024x576", "1280x720", "1600x900", "1920x1080" };
    /// <summary>
    /// Frame caps offered. Many of the game's rules count frames (a shot every third frame, a reload of 40
    /// frames), so no cap above 60 is offered: a faster display would speed the game up.
    /// </summary>
    public static readonly int[] FrameCaps = { 30, 60 };
    public static readonly string[] TouchModes = { "auto", "always", "never" };

    public static float Master => OptionsFile.GetFloat(MasterVolume, 1f, 0f, 1f);
    public static float Effects => OptionsFile.GetFloat(EffectsVolume, 1f, 0f, 1f);
    public static float Radio => OptionsFile.GetFloat(RadioVolume, 0.8f, 0f, 1f);
    public static string Size => OptionsFile.GetChoice(WindowSize, "1280x720", WindowSizes);
    public static bool Full => OptionsFile.GetBool(FullScreen, false);
    public static int Cap
    {
        get
        {
            int v = OptionsFile.GetInt(FrameCap, 60, 1, 1000);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : 60;
        }
    }
    public static bool Sync => OptionsFile.GetBool(VSync, true);
    /// <summary>Scale of mouse turning: 1 is the default, 0.25 … 3.</summary>
    public static float Sensitivity => OptionsFile.GetFloat(MouseSensitivity, 1f, 0.25f, 3f);
    public static bool Aim => OptionsFile.GetBool(MouseAim, false);
    public static string Touch => OptionsFile.GetChoice(TouchControls, "auto", TouchModes);

    public static (int w, int h) SizeOf(string size)
    {
        var p = size.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Whether the on-screen controls (joystick, fire and car pedals) are drawn and take touches now.</summary>
    public static bool TouchControlsShown { get; internal set; }

    // ---- actions --------------------------------------------------------------------------------

    public const string Forward = "Vertical+", Back = "Vertical-", Left = "Horizontal-", Right = "Horizontal+";
    public const string Fire = "Fire", NextWeapon = "Next weapon", PreviousWeapon = "Previous weapon";
    public const string Car = "Car", CameraView = "Camera", Radio_ = "Radio", Pause = "Pause", Help = "Help";
    public const string Recover = "Recover car", Nitro = "Nitro", Map = "Map";
    public static readonly string[] WeaponActions = { "Weapon 1", "Weapon 2", "Weapon 3", "Weapon 4", "Weapon 5", "Weapon 6", "Weapon 7" };

    /// <summary>Make the actions once; later calls keep the keys in force.</summary>
    public static void EnsureActions()
    {
        if (Bindings.Find(Help) == null || Input.Button(Help) == null) DefineActions();
    }

    /// <summary>Make the named buttons and the bindable actions with their default keys.</summary>
    public static void DefineActions()
    {
        Button(Fire, PadAxis.RightTrigger);
        Button(NextWeapon, null, PadButton.RightShoulder);
        Button(PreviousWeapon, null, PadButton.LeftShoulder);
        Button(Car, null, PadButton.South);
        Button(CameraView, null, PadButton.North);
        Button(Radio_, null, PadButton.West);
        Button(Pause, null, PadButton.Start);
        Button(Help, null, PadButton.Select);
        Button(Recover, null, PadButton.DPadUp);
        Button(Nitro, null, PadButton.LeftStick);
        Button(Map, null, PadButton.DPadDown);
        foreach (var w in WeaponActions) Button(w, null);

        Bindings.Define(Forward, "Walk forward / throttle", Key.W, Key.Up);
        Bindings.Define(Back, "Walk back / brake", Key.S, Key.Down);
        Bindings.Define(Left, "Turn left / steer left", Key.A, Key.Left);
        Bindings.Define(Right, "Turn right / steer right", Key.D, Key.Right);
        // One key, two jobs that never meet: it fires on foot and pulls the handbrake in a car.
        Bindings.Define(Fire, "Fire / handbrake in a car", Key.Space);
        for (int i = 0; i < WeaponActions.Length; i++) Bindings.Define(WeaponActions[i], "Weapon " + (i + 1).ToString(CultureInfo.InvariantCulture), Key.Digit1 + i);
        Bindings.Define(NextWeapon, "Next weapon", Key.Q);
        Bindings.Define(PreviousWeapon, "Previous weapon");
        Bindings.Define(Car, "Steal / leave a car", Key.E);
        Bindings.Define(CameraView, "Next camera view", Key.C);
        Bindings.Define(Radio_, "Radio", Key.R);
        Bindings.Define(Recover, "Recover a stuck car", Key.T);
        Bindings.Define(Nitro, "Nitro", Key.LeftShift);
        Bindings.Define(Map, "Map size", Key.M);
        Bindings.Define(Pause, "Pause and resume", Key.Escape, Key.P);
        Bindings.Define(Help, "Controls help", Key.F1);
    }

    static void Button(string name, PadAxis? trigger, params PadButton[] pad)
    {
        var b = Input.Button(name);
        if (b == null) Input.DefineButton(b = new InputButton(name));
        b.PadButtons = pad;
        b.PadTrigger = trigger;
    }

    /// <summary>Take the stored key bindings, then save what is in force whenever it changes.</summary>
    public static void LoadBindings() => Bindings.Load(OptionsFile.GetKeys());

    public static void SaveBindings() => OptionsFile.SetKeys(Bindings.Save());

    /// <summary>Set up the actions and the module that applies the options every frame they change.</summary>
    public static void Install()
    {
        EnsureActions();
        LoadBindings();
        if (Engine.GetModule<GameOptionsModule>() == null) Engine.AddModule(new GameOptionsModule());
        GameOptionsModule.applied = -1;
    }

    /// <summary>Put the sound, window and mouse options in force.</summary>
    public static void Apply()
    {
        Audio.MasterVolume = Master;
        Audio.SetGroupVolume(AudioGroup.Effects, Effects);
        Audio.SetGroupVolume(AudioGroup.Music, Radio);
        if (!Screen.HasWindow) return;
        Screen.SetVSync(Sync);
        Screen.SetFrameCap(Cap);
        if (Screen.FullScreen != Full) Screen.FullScreen = Full;
        if (!Full)
        {
            var (w, h) = SizeOf(Size);
            if (Screen.Width != w || Screen.Height != h) Screen.SetWindowSize(w, h);
        }
    }
}

/// <summary>Applies the options when they change and decides each frame whether the on-screen controls show.</summary>
public sealed class GameOptionsModule : EngineModule
{
    internal static int applied = -1;

    /// <summary>The options are in force (the game proper; tests of single parts run without).</summary>
    public static bool Installed { get; private set; }

    public GameOptionsModule() => Installed = true;
    static bool hadWindow;
    static bool touchedLast;

    public override int Order => -900; // after input is read

    public override void BeginFrame()
    {
        bool window = Screen.HasWindow;
        if (OptionsFile.Version != applied || window != hadWindow)
        {
            applied = OptionsFile.Version;
            hadWindow = window;
            GameOptions.Apply();
        }
        // "auto": shown after a touch of the screen, hidden again once keys, the mouse or a pad are used.
        if (Input.TouchScreenUsed) touchedLast = true;
        else if (Input.DevicesUsed) touchedLast = false;
        GameOptions.TouchControlsShown = GameOptions.Touch switch
        {
            "always" => true,
            "never" => false,
            _ => touchedLast,
        };
    }

    public override void Reset() { applied = -1; touchedLast = false; }
}
