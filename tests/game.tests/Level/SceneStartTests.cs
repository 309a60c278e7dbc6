/*
 * Checks what the scene-opening components build. InitScene places one LocationData template and
 * its sky, init creates a list of templates, and Screen2 switches the car menu's buttons and goes
 * on to the Game scene. Each test opens its own TestScene and then fills Store, RenderSettings.Sky
 * or the Scenes registry, which are static and so shared state. The two intro tests get their
 * objects from BuildIntro, which returns them in an Intro so that a test can change the car index
 * or fade state between frames.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class SceneStartTests
{
    /// <summary>
    /// The lambda runs only when the template is created, so an object called "geometry 2" in the
    /// scene proves that template 2 was used. Its height of 2 keeps even index 0 away from the
    /// origin.
    /// </summary>
    static Template Geometry(int i) => new("geometry " + i, () =>
    {
        var o = new SceneObject("geometry " + i);
        o.Transform.Position = new Vector3(i, 2f, 0f);
        return o;
    });

    /// <summary>
    /// With three entries the usable indexes are 0 to 2. So 7 and 3 (one past the end) become 2, -2
    /// becomes 0, and 1 is kept.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(-2, 3, 0)]
    public void The_stored_location_is_clamped_to_the_list(int stored, int count, int placed)
    {
        using var t = new TestScene();
        Store.SetInt("Location", stored);
        var skies = new Material[count];
        var data = new LocationData[count];
        for (int i = 0; i < count; i++)
        {
            skies[i] = new Material { Name = "sky " + i };
            data[i] = new LocationData { levelTemplate = Geometry(i), skybox = skies[i] };
        }
        // The data is handed over in the callback and the asserts follow without a Step, so
        // clamping and placing must be finished when Add returns.
        var init = t.Add<InitScene>("Init", s => s.locationData = data);

        Assert.Equal(placed, init.location);
        Assert.Equal("geometry " + placed, init.placed!.Name);
        // Placed at the template's own position, not at the origin.
        Assert.Equal(new Vector3(placed, 2f, 0f), init.placed.Transform.Position);
        Assert.Same(skies[placed], RenderSettings.Sky);
        // The other templates must not have been created at all, which a check of the placed one
        // alone would miss.
        for (int i = 0; i < count; i++)
            if (i != placed) Assert.Null(SceneObject.Find("geometry " + i));
    }

    [Fact]
    public void Without_a_stored_location_the_editor_value_stands_and_an_empty_sky_keeps_the_scene_sky()
    {
        using var t = new TestScene();
        var sky = new Material { Name = "scene sky" };
        RenderSettings.Sky = sky;
        var init = t.Add<InitScene>("Init", s =>
        {
            // No Location is stored here, so the 1 set on the component must survive. Neither
            // entry has a skybox, so the sky set above must stay.
            s.location = 1;
            s.locationData = new[] { new LocationData { levelTemplate = Geometry(0) }, new LocationData { levelTemplate = Geometry(1) } };
        });
        Assert.Equal("geometry 1", init.placed!.Name);
        Assert.Same(sky, RenderSettings.Sky);

        // With no locationData there is no range to clamp to: 4 is left as it is and nothing is
        // placed.
        var empty = t.Add<InitScene>("Empty", s => s.location = 4);
        Assert.Equal(4, empty.location);
        Assert.Null(empty.placed);
    }

    [Fact]
    public void Init_creates_its_templates_in_order()
    {
        using var t = new TestScene();
        var made = new List<string>();
        // Each factory notes its name as it runs, so the list records the order of creation. The
        // null between "a" and "b" must be skipped without stopping the rest.
        Template T(string n) => new(n, () => { made.Add(n); return new SceneObject(n); });
        t.Add<init>("init", s => s.templates = new Template?[] { T("a"), null, T("b") });
        Assert.Equal(new[] { "a", "b" }, made);
    }

    sealed class Intro
    {
        public Screen2 Screen = null!;
        public ScreenFader Fader = null!;
        public SceneObject[] Cars = null!;
    }

    static Intro BuildIntro(TestScene t, int cars)
    {
        // Both scene names are registered afresh, so loading "Game" runs the small builder below.
        Scenes.ClearRegistry();
        Scenes.Register("Intro", _ => { });
        Scenes.Register("Game", _ => new SceneObject("game root"));
        var r = new Intro();
        Objects.Build(() =>
        {
            var root = new SceneObject("Screen2");
            var fadeObj = new SceneObject("Fader", root);
            fadeObj.AddComponent<UiImage>();
            r.Fader = fadeObj.AddComponent<ScreenFader>();
            r.Fader.fadeSpeed = 2f;
            r.Fader.fadeState = FadeState.Out;
            r.Cars = new SceneObject[cars];
            for (int i = 0; i < cars; i++) r.Cars[i] = new SceneObject("car " + i, root);
            var s = root.AddComponent<Screen2>();
            s.car = r.Cars;
            s.screenFader = r.Fader;
            s.next = new SceneObject("next", root);
            s.back = new SceneObject("back", root);
            s.play = new SceneObject("Play", root);
            s.car_lock = new SceneObject("car_lock", root);
            r.Screen = s;
            return root;
        });
        return r;
    }

    /// <summary>
    /// The first of three cars has no back button and the last no next button. Only car 0 can be
    /// played here; cars 1 and 2 show the lock in place of the play button.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, true, false)]
    [InlineData(1, true, true, false, true)]
    [InlineData(2, true, false, false, true)]
    public void The_intro_buttons_follow_the_car_shown(int car, bool back, bool next, bool play, bool locked)
    {
        using var t = new TestScene(frameTime: 0.02f);
        var r = BuildIntro(t, 3);
        r.Screen.i_car = car;
        t.Step(2);
        Assert.Equal(back, r.Screen.back!.ActiveSelf);
        Assert.Equal(next, r.Screen.next!.ActiveSelf);
        Assert.Equal(play, r.Screen.play!.ActiveSelf);
        Assert.Equal(locked, r.Screen.car_lock!.ActiveSelf);
        for (int i = 0; i < 3; i++) Assert.Equal(i == car, r.Cars[i].ActiveSelf);
    }

    [Fact]
    public void The_intro_loads_Game_once_the_fade_has_covered_the_screen()
    {
        using var t = new TestScene(frameTime: 0.05f);
        var r = BuildIntro(t, 2);
        // The wait is bounded at 100 frames of 0.05 s, about 5 s of game time, so a stuck fade
        // fails the test instead of hanging it. Reaching OutEnd must not load anything yet; the
        // load is expected only after the state is set to In.
        Assert.True(t.StepUntil(() => r.Fader.fadeState == FadeState.OutEnd, 100));
        Assert.NotEqual("Game", Scenes.Current.Name);
        r.Fader.fadeState = FadeState.In;
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "Game", 100));
    }
}
