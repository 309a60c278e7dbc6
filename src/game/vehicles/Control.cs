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

    /// <summary>Spawn interval (seconds) and bot cap written into the level controller at wanted levels 1 … 5.</summary>
    static readonly float[] SpawnDelay = { 0f, 15f, 10f, 6f, 5f, 4f };
    static readonly int[] SpawnCap = { 0, 2, 5, 10, 8, 10 };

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
                Scenes.Load("Game");
            }
            else if (Quit)
            {
                Quit = false;
                Scenes.Load("Menu");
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
