using System.Numerics;
using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The car screen: switches the player between walking and driving and runs the wanted level, whose
/// value sets how fast and how many bots the level controller spawns around the player.
/// </summary>
public class Control : Behaviour
{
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
    public int i_radio;
    /// <summary>The wanted level, 0 to 5.</summary>
    public int status;
    /// <summary>Offences counted since the last calm-down; every offence adds 1.</summary>
    public int aggression;
    public int multiple;
    public Cam? my_camera;
    public int FirstCar;
    public SceneObject? tutorCar;

    /// <summary>The player drives: the one game-wide test of walking or driving.</summary>
    public bool Driving => by_auto_btn != null && by_auto_btn.ActiveSelf;
}
