using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The car screen: switches the player between walking and driving and runs the wanted level, whose
/// value sets how fast and how many bots the level controller spawns around the player.
/// </summary>
public class Control : Behaviour
{
    /// <summary>Click sound of every button, played on this object's audio source.</summary>
    public AudioClip? Butt;
    /// <summary>Interface camera of the 3D button picker.</summary>
    public Camera? GUICam;
    /// <summary>Identity of the selected car (its <see cref="Cameras.name_car"/>); empty when none is seen.</summary>
    public string name_car = "";
    public int cam;
    public SceneObject? camera;
    public SceneObject[] View = Array.Empty<SceneObject>();
    public SceneObject? Player;
    public SceneObject? player_detected;
    public Transform? car_transform;
    public SceneObject? car_body;
    public SceneObject? car_salon;
    public SceneObject? player_mesh;
    public SceneObject? end_menu;
    public SceneObject? pause_menu;
    public bool Pause;
    public bool Quit;
    public bool Replay;
    public ScreenFader? screenFader;
    public SceneObject? joystick;
    public Vector2 xy_move;
    public float accel;
    public bool brake;
    /// <summary>The driving controls; shown exactly while the player sits in a car.</summary>
    public SceneObject? by_auto_btn;
    public SceneObject? by_shoot_btn;
    public SceneObject? move_btn;
    public SceneObject? kppD_btn;
    public SceneObject? kppR_btn;
    public SceneObject? ugon;
    public SceneObject? life_bar;
    /// <summary>Police traffic cars chasing the player.</summary>
    public int botnum;
    /// <summary>While a mission runs it owns <see cref="status"/>.</summary>
    public bool mission;
    public GameController? cc;
    public AudioClip[] radio = Array.Empty<AudioClip>();
    public int i_radio;
    public AudioSource? radio_source;
    /// <summary>The wanted level, 0 to 5.</summary>
    public int status;
    /// <summary>Offences counted since the last calm-down; every offence adds 1.</summary>
    public int aggression;
    public int multiple;
    public Cam? my_camera;
    public int FirstCar;
    public SceneObject? tutorCar;

    float _t;
    bool radiob;

    /// <summary>Spawn interval (seconds) and bot cap written into the level controller at wanted levels 1 … 5.</summary>
    static readonly float[] SpawnDelay = { 0f, 15f, 10f, 6f, 5f, 4f };
    static readonly int[] SpawnCap = { 0, 2, 5, 10, 8, 10 };

    /// <summary>The bot cap a wanted level (1 … 5) puts on the level controller; 0 for none.</summary>
    /// <summary>The most bots any wanted level lets out at once.</summary>
    public static int HighestBotCap => SpawnCap.Max();

    public static int BotCapAt(int wanted) => wanted >= 1 && wanted < SpawnCap.Length ? SpawnCap[wanted] : 0;

    public override void OnStart()
    {
        FirstCar = Store.Has(ProgressKeys.FirstCar) ? Store.GetInt(ProgressKeys.FirstCar) : 0;
        cc = Objects.FindFirst<GameController>();
        i_radio = 0;
        ugon?.SetActive(false);
        cam = 0;
        SelectView(5, true);
        Replay = false;
        Pause = false;
        Quit = false;
        end_menu?.SetActive(false);
        pause_menu?.SetActive(false);
        by_auto_btn?.SetActive(false);
        kppD_btn?.SetActive(true);
        kppR_btn?.SetActive(false);
        var music = SceneObject.Find("Music_intro");
        if (music) Objects.Destroy(music);
    }

    public override void OnFrame()
    {
        if (screenFader != null && screenFader.fadeState == FadeState.InEnd)
        {
            if (Replay)
            {
                Replay = false;
                LoadOrRestart("Game");
            }
            else if (Quit)
            {
                Quit = false;
                LoadOrRestart("Menu");
            }
        }
        if (Pause) return;
        _t += Time.Delta;
        if (cc == null) return;
        if (!mission)
        {
            if (cc.botNum < 1 && botnum < 1 && status != 0)
            {
                if (_t > cc.botAddDelay * 0.5f) status -= 1;
                aggression = 0;
            }
            if (status < 5 && status * multiple < aggression) status += 1;
        }
        if (status < 1 || status > 5) return;
        cc.botAddDelay = SpawnDelay[status];
        cc.botMax = SpawnCap[status];
        if (_t > cc.botAddDelay)
        {
            _t = 0f;
            cc.MakeBot();
        }
    }

    /// <summary>A build without that scene restarts the level rather than leaving the player on a faded screen.</summary>
    static void LoadOrRestart(string scene)
    {
        if (Scenes.Exists(scene)) Scenes.Load(scene);
        else Scenes.Reload();
    }

    /// <summary>Wanted-level diagnostic written on every press of the steal / leave button.</summary>
    const string UgonPressed = "Нажали";
    /// <summary>Where the player rides, and where the player gets out, in the car's own axes.</summary>
    static readonly Vector3 SeatPosition = new(-0.2f, 0.8f, 3f);
    static readonly Vector3 ExitPosition = new(2f, 1.5f, 0f);

    // PERF: after every frame; one pick ray and two writes.
    public override void OnAfterFrame()
    {
        if (GUICam != null) UI.ButtonPick(GUICam, 1);
        if (joystick != null)
        {
            var p = joystick.Transform.LocalPosition;
            joystick.Transform.LocalPosition = new Vector3(0f, 0f, p.Z);
        }
        xy_move = Vector2.Zero;
    }

    /// <summary>True holds the interstitial count, false lets it run.</summary>
    public void OnIsCountTime(bool flag) => Packages.Advertisements.AdController.isAvalible = flag;

    /// <summary>Holds the interstitial count at 75 seconds at most.</summary>
    public void CheckTime()
    {
        var ads = Packages.Advertisements.AdController.Instance;
        if (ads.cooldown >= 75f) ads.cooldown = 75f;
    }

    public void button_pause()
    {
        Click();
        Pause = true;
        Time.Scale = 0f;
        pause_menu?.SetActive(true);
    }

    public void button_play()
    {
        Click();
        Pause = false;
        Time.Scale = 1f;
        pause_menu?.SetActive(false);
        end_menu?.SetActive(false);
    }

    public void button_replay()
    {
        Click();
        Replay = true;
        Time.Scale = 1f;
        if (screenFader != null) screenFader.fadeState = FadeState.In;
    }

    public void button_exit()
    {
        Click();
        Quit = true;
        Time.Scale = 1f;
        if (screenFader != null) screenFader.fadeState = FadeState.In;
    }

    public void button_radio()
    {
        Click();
        if (radio_source != null)
        {
            // The index picks the tune: each time the radio comes on it plays the next one of the list.
            if (!radiob && i_radio < radio.Length && radio[i_radio] != null) radio_source.Clip = radio[i_radio];
            if (!radiob) radio_source.Play();
            else radio_source.Stop();
        }
        radiob = !radiob;
        i_radio += 1;
        if (i_radio > radio.Length - 1) i_radio = 0;
    }

    public void button_cam()
    {
        Click();
        if (!Driving)
        {
            cam = cam == 4 || cam == 5 ? cam + 1 : 5;
            SelectView(cam, cam == 5);
            return;
        }
        cam += 1;
        if (cam == 5) cam = 0;
        SelectView(cam, cam == 3);
        Log.Info("VIEW" + cam.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Puts the driven car back on its wheels on the nearest free road spot after a short delay; refused
    /// (false) while the car moves.
    /// </summary>
    public bool button_recover()
    {
        Click();
        if (!Driving || car_transform == null) return false;
        var recovery = car_transform.Owner.GetComponent<CarRecovery>();
        return recovery != null && recovery.Request();
    }

    /// <summary>Drive shown: switch to reverse.</summary>
    public void button_kprD()
    {
        Click();
        kppD_btn?.SetActive(false);
        kppR_btn?.SetActive(true);
    }

    /// <summary>Reverse shown: switch to drive.</summary>
    public void button_Kprf()
    {
        Click();
        kppD_btn?.SetActive(true);
        kppR_btn?.SetActive(false);
    }

    /// <summary>Steal and enter the selected car on foot; leave the car when driving.</summary>
    public void button_ugon()
    {
        if (FirstCar == 0)
        {
            FirstCar = 1;
            Store.SetInt(ProgressKeys.FirstCar, 1);
            tutorCar?.SetActive(true);
        }
        if (!Driving) Enter();
        else Leave();
    }

    void Enter()
    {
        var aim = Objects.FindFirst<Aim>();
        if (aim != null) aim.Owner.SetActive(false);
        SetPlayerColliders(false);
        if (status < 1) status = 1;
        Log.Error(UgonPressed);
        Click();
        move_btn?.SetActive(false);
        var car = car_transform;
        if (car != null && player_detected != null)
        {
            var d = player_detected.Transform;
            d.SetParent(car);
            float y = d.LocalPosition.Y;
            d.LocalPosition = new Vector3(0f, y, 0f);
            d.LocalRotation = Quaternion.Identity;
        }
        SetDriver(true);
        if (car != null && Player != null)
        {
            Player.Transform.SetParent(car);
            Player.Transform.LocalPosition = SeatPosition;
            Player.Transform.LocalRotation = Quaternion.Identity;
        }
        if (Player != null)
        {
            var mover = Player.GetComponent<CharacterMover>();
            if (mover != null) mover.Enabled = false;
            var move = Player.GetComponent<Move_player>();
            if (move != null) move.Enabled = false;
        }
        player_mesh?.SetActive(false);
        by_auto_btn?.SetActive(true);
        by_shoot_btn?.SetActive(false);
        SelectView(3, true);
        cam = 0;
    }

    void Leave()
    {
        Log.Error(UgonPressed);
        var move = Player != null ? Player.GetComponent<Move_player>() : null;
        if (move != null && move.sanar != null) move.sanar.Owner.SetActive(true);
        SetPlayerColliders(true);
        Click();
        move_btn?.SetActive(true);
        if (Player != null)
        {
            Player.SetActive(true);
            if (move != null) move.Enabled = true;
            Player.Transform.SetParent(null);
        }
        player_mesh?.SetActive(true);
        SelectView(5, true);
        if (Player != null && car_transform != null)
        {
            // Stand the player up beside the car, upright whatever the car's lean.
            Player.Transform.SetParent(car_transform);
            Player.Transform.LocalPosition = ExitPosition;
            SetDriver(false);
            Player.Transform.SetParent(null);
            Player.Transform.EulerAngles = new Vector3(0f, car_transform.EulerAngles.Y, 0f);
        }
        else SetDriver(false);
        if (player_detected != null && Player != null)
        {
            player_detected.Transform.SetParent(Player.Transform, false);
            player_detected.Transform.LocalPosition = Vector3.Zero;
            player_detected.Transform.LocalRotation = Quaternion.Identity;
        }
        by_auto_btn?.SetActive(false);
        by_shoot_btn?.SetActive(true);
        radio_source?.Stop();
        radiob = false;
        if (car_body != null)
        {
            var r = car_body.GetComponent<MeshRenderer>();
            if (r != null) r.Enabled = true;
        }
        car_salon?.SetActive(false);
        cam = 6;
    }

    void SetPlayerColliders(bool on)
    {
        if (Player == null) return;
        var box = Player.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = on;
        var mover = Player.GetComponent<CharacterMover>();
        if (mover != null) mover.Enabled = on;
        // A switched-off mover still moves by what it is told; the gravity keeper would sink the rider.
        var keeper = Player.GetComponent<FirstPersonController>();
        if (keeper != null) keeper.Enabled = on;
    }

    /// <summary>Switches the selected car's driving controller on or off.</summary>
    void SetDriver(bool on)
    {
        if (car_transform == null) return;
        var driver = car_transform.Owner.GetComponent<CarController>();
        if (driver != null) driver.Enabled = on;
    }

    /// <summary>The click of every button: its sound, and the press consumed so no other control takes it.</summary>
    void Click()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && Butt != null) source.PlayOneShot(Butt);
        UI.button = "";
        UI.butt = 0;
    }

    /// <summary>Puts the follow camera on anchor <paramref name="n"/>, orbiting behind it or glued to it.</summary>
    void SelectView(int n, bool orbit)
    {
        if (my_camera != null && n < View.Length && View[n] != null) my_camera.target = View[n].Transform;
        if (my_camera != null) my_camera.Switch = orbit;
        if (camera != null)
        {
            camera.Transform.LocalPosition = Vector3.Zero;
            camera.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>The player drives: the one game-wide test of walking or driving.</summary>
    public bool Driving => by_auto_btn != null && by_auto_btn.ActiveSelf;
}
