/*
 * Runs small menu, culling, sound and link components in a simulated scene and checks what they
 * leave behind after a set number of frames. The test class holds one scene with a 0.1 second
 * frame, so ten steps make about a second; xUnit creates a new instance for each test case, which
 * gives it a fresh scene. A test creates objects, adds the component with its fields set in a
 * callback, steps the scene and reads the result. The link opener is static state shared with
 * other tests, so it is saved on construction and put back on disposal.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Menus;

public sealed class WidgetTests : IDisposable
{
    readonly TestScene scene = new(frameTime: 0.1f);
    /// <summary>
    /// The initializer runs before the test body, so it holds the opener that was in place before a
    /// test swaps in its own.
    /// </summary>
    readonly Action<string> opener = Links.Opener;

    public void Dispose()
    {
        Links.Opener = opener;
        scene.Dispose();
    }

    /// <summary>
    /// Setting the state at creation lets a test start an object opposite to what it expects, so a
    /// component that does nothing fails.
    /// </summary>
    SceneObject Shown(string name, bool shown)
    {
        var o = scene.Create(name);
        o.SetActive(shown);
        return o;
    }

    [Fact]
    public void ShowHide_hides_both_buttons_while_every_menu_is_closed_and_shows_them_when_one_opens()
    {
        var menus = new[] { Shown("m1", false), Shown("m2", false), Shown("m3", false) };
        var b1 = Shown("b1", true);
        var b2 = Shown("b2", true);
        scene.Add<ShowHide>("ShowHide", s => { s.menu = menus; s.btn1 = b1; s.btn2 = b2; });
        scene.Step();
        Assert.False(b1.ActiveSelf || b2.ActiveSelf);
        // Opening the last of the three shows that the component looks past the first entry.
        menus[2].SetActive(true);
        scene.Step();
        Assert.True(b1.ActiveSelf && b2.ActiveSelf);
    }

    /// <summary>
    /// Without invert the buttons show when at least one of the pair is shown; with invert they
    /// show only when neither is. For example (true, false) gives shown, and the same pair inverted
    /// gives hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, false)]
    public void ShowHideBtn_mirrors_its_watched_pair_or_with_invert_shows_only_while_both_are_hidden(bool g1, bool g2, bool invert, bool shown)
    {
        var w1 = Shown("g1", g1);
        var w2 = Shown("g2", g2);
        var b1 = Shown("b1", !shown);
        var b2 = Shown("b2", !shown);
        scene.Add<ShowHideBtn>("ShowHideBtn", s => { s.g1 = w1; s.g2 = w2; s.b1 = b1; s.b2 = b2; s.invert = invert; });
        scene.Step();
        Assert.Equal((shown, shown), (b1.ActiveSelf, b2.ActiveSelf));
    }

    [Fact]
    public void TestAnim_holds_the_switch_parameter_at_its_value()
    {
        var o = scene.Create("animated");
        var animator = o.AddComponent<Animator>();
        var t = o.AddComponent<TestAnim>();
        t.animator = animator;
        scene.Step();
        Assert.Equal(1, animator.GetInteger("switch"));
        t.value = 3;
        scene.Step();
        Assert.Equal(3, animator.GetInteger("switch"));
    }

    /// <summary>
    /// The limit is 2500, compared with x² + z²: 49² = 2401 is inside and 51² = 2601 is outside.
    /// The last row has each axis under 50, but 36.07² twice is about 2602, so a check of each axis
    /// by itself would fail it.
    /// </summary>
    [Theory]
    [InlineData(49f, 0f, true)]
    [InlineData(0f, -49f, true)]
    [InlineData(51f, 0f, false)]
    [InlineData(36.07f, 36.07f, false)]
    public void Optimizer_shows_objects_inside_the_squared_ground_distance_whatever_their_height(float x, float z, bool shown)
    {
        // At height 80 a distance that counted height would be 49² + 80² = 8801, far over the
        // limit, so the shown rows prove that height is ignored.
        foreach (float height in new[] { 0f, 80f, -30f })
        {
            var o = scene.Create("tagged");
            o.Tag = Optimizer.ObjectTag;
            o.Transform.Position = new Vector3(x, height, z);
        }
        // Taken before the first step, while the three are still active, so the same references
        // can be checked once they are hidden.
        var tagged = SceneObject.FindAllWithTag(Optimizer.ObjectTag);
        var optimizer = scene.Add<Optimizer>("player", p => { p.dist = 2500f; p.steps = 3; });
        // Starting far away hides all three first, so the move to the origin has to bring back
        // those in range.
        optimizer.Transform.Position = new Vector3(0f, 0f, 5000f);
        scene.Step();
        foreach (var o in tagged) Assert.False(o.ActiveSelf);
        optimizer.Transform.Position = Vector3.Zero;
        scene.Step();
        foreach (var o in tagged)
            Assert.Equal(shown, o.ActiveSelf);
        Assert.Equal(3, tagged.Length);
    }

    [Fact]
    public void Optimizer_with_5_steps_and_20_objects_visits_each_every_4_frames_and_ignores_later_tags()
    {
        var objects = new SceneObject[20];
        for (int i = 0; i < 20; i++)
        {
            objects[i] = scene.Create("o" + i);
            objects[i].Tag = Optimizer.ObjectTag;
            objects[i].Transform.Position = new Vector3(10f, 0f, 0f);
        }
        // Five objects are visited in a frame, so 20 take four frames. Three frames after the
        // player moves away 15 are hidden, and the fourth hides the rest.
        var optimizer = scene.Add<Optimizer>("player", p => { p.dist = 2500f; p.steps = 5; });
        var late = scene.Create("late");
        late.Tag = Optimizer.ObjectTag;
        // It is 500 m from the player both before and after the move, so it would be hidden in
        // either round if it had been picked up.
        late.Transform.Position = new Vector3(500f, 0f, 0f);
        scene.Step(4);
        optimizer.Transform.Position = new Vector3(1000f, 0f, 0f);
        scene.Step(3);
        int hidden = 0;
        foreach (var o in objects) if (!o.ActiveSelf) hidden++;
        Assert.Equal(15, hidden);
        scene.Step();
        foreach (var o in objects) Assert.False(o.ActiveSelf);
        Assert.True(late.ActiveSelf);
    }

    [Fact]
    public void Optimizer_without_tagged_objects_does_nothing()
    {
        var o = scene.Add<Optimizer>("player", p => { p.dist = 10f; p.steps = 4; });
        scene.Step(3);
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void RandomSound_with_one_clip_plays_that_clip_once_a_second_after_start()
    {
        var clip = new AudioClip("only", 22050, new float[22050 * 3]);
        var src = scene.Create("sound").AddComponent<AudioSource>();
        scene.Add<RandomSound>("random", r => { r.snd = src; r.sounds = new AudioClip?[] { clip }; });
        scene.Step();
        Assert.Same(clip, src.Clip);
        // One frame plus 0.8 s is 0.9 s, still silent although the clip is already set; 0.4 s more
        // makes 1.3 s, past the one-second start.
        scene.StepSeconds(0.8f);
        Assert.False(src.IsPlaying);
        scene.StepSeconds(0.4f);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void RandomSound_with_no_clips_stays_quiet()
    {
        var src = scene.Create("sound").AddComponent<AudioSource>();
        scene.Add<RandomSound>("random", r => r.snd = src);
        scene.StepSeconds(2f);
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData("https://blocktown.example.org/games", true)]
    [InlineData("http://blocktown.example.org/games", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_link_buttons_open_only_web_addresses_from_their_settings(string url, bool opened)
    {
        var seen = new List<string>();
        // Recording the addresses in a list keeps a real browser from opening and shows how many
        // calls got through.
        Links.Opener = seen.Add;
        var more = scene.Add<BtnUrl>("more", b => b.url = url);
        var policy = scene.Add<PrivacyPolicy>("privacy", p => p.URL = url);
        more.OpenGameURL();
        policy.OpenPolicy();
        // Both buttons go through the same opener, so an accepted address appears twice and a
        // refused one leaves the list empty.
        Assert.Equal(opened ? new[] { url, url } : Array.Empty<string>(), seen);
    }

    [Fact]
    public void ON_keeps_the_display_awake_and_survives_scene_loads()
    {
        Scenes.Register("next", _ => scene.Create("next root"));
        // Cleared first, so that the true below can only come from the component.
        Screen.KeepAwake = false;
        var on = scene.Add<ON>("ON");
        scene.Step();
        Assert.True(Screen.KeepAwake);
        Scenes.Load("next");
        scene.Step(2);
        Assert.True(on.IsAlive);
        Screen.KeepAwake = false;
    }
}
