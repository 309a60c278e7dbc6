using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>
/// The intro screen: the player pages through a row of cars (only the first can be played) with the 3D
/// buttons "next" and "back", presses "Play", and the screen fades in before the scene "Game" loads.
/// It also makes sure the intro music is playing.
/// </summary>
public class Screen2 : Behaviour
{
    public const string PlayButton = "Play", NextButton = "next", BackButton = "back";
    public const string MusicPlay = "Music_play", MusicIntro = "Music_intro";
    public const string NextScene = "Game";

    public AudioClip? Butt;
    public ScreenFader? screenFader;
    public Camera? GUICam;
    public SceneObject[] car = Array.Empty<SceneObject>();
    public int i_car;
    public SceneObject? next;
    public SceneObject? back;
    public SceneObject? play;
    public SceneObject? car_lock;
    /// <summary>How many cars from the first can be played (the first always; later ones as progress opens them).</summary>
    public int unlockedCars = 1;

    AudioSource? sound;

    public override void OnStart()
    {
        sound = GetComponent<AudioSource>();
        var playing = SceneObject.Find(MusicPlay);
        if (playing != null) Objects.Destroy(playing);
        if (SceneObject.Find(MusicIntro) != null) return;
        var template = Templates.Get(MusicIntro);
        if (template == null) return;
        var music = Objects.Instantiate(template);
        music.Name = MusicIntro;
    }

    // PERF: every frame; a pick, a few flag compares and at most one state switch per object.
    public override void OnFrame()
    {
        if (GUICam != null) UI.ButtonPick(GUICam, 0);
        int last = car.Length - 1;
        Show(back, i_car != 0);
        Show(next, i_car != last);
        Show(play, i_car < Math.Max(1, unlockedCars));
        Show(car_lock, i_car >= Math.Max(1, unlockedCars));

        if (Pressed(PlayButton))
        {
            if (Butt != null) sound?.PlayOnce(Butt);
            ClearPick();
            if (screenFader != null) screenFader.fadeState = FadeState.In;
        }
        if (Pressed(NextButton))
        {
            Click();
            i_car += 1;
        }
        if (Pressed(BackButton))
        {
            Click();
            i_car -= 1;
        }
        if (screenFader != null && screenFader.fadeState == FadeState.InEnd && !Scenes.LoadPending) Scenes.Load(NextScene);
    }

    // PERF: every physics step; shows at most one car and hides the rest only when they are shown.
    public override void OnPhysicsStep()
    {
        for (int i = 0; i < car.Length; i++)
        {
            var c = car[i];
            if (c == null) continue;
            if (i != i_car) Show(c, false);
            else Show(c, true);
        }
    }

    public override void OnAfterFrame()
    {
        if (GUICam != null) UI.ButtonPick(GUICam, 1);
    }

    static bool Pressed(string name) => UI.butt == 1 && UI.button == name;

    void Click()
    {
        if (Butt != null) sound?.PlayOnce(Butt);
        ClearPick();
    }

    static void ClearPick()
    {
        UI.button = "";
        UI.butt = 0;
    }

    static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}
