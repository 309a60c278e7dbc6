/*
 * Drives UI.ButtonPick with a simulated pointer and checks the static fields it leaves on UI.
 * Scene clears part of that state and puts one named button in front of the camera, then Pick sets
 * the pointer, steps the scene and runs a single pick. Because UI is static, its values carry over
 * from pick to pick, so the tests read as sequences of press, hold, release and idle, and the
 * order of the calls matters.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.OnFoot;

public class ButtonPickTests
{
    // An orthographic interface camera looking along +z at a 2 m button centred 10 m ahead; the screen is 1280 × 720.
    static Camera Scene(TestScene t)
    {
        // UI's fields are static and outlive a test, so a name or pulse left by an earlier one
        // would leak in here without this reset.
        UI.button = "";
        UI.Click = 0;
        UI.butt = 0;
        var cam = t.Add<Camera>("GUICamera", c => { c.Orthographic = true; c.OrthographicSize = 5f; });
        Objects.Build(() =>
        {
            var b = new SceneObject("btn_fire");
            b.Transform.Position = new Vector3(0.25f, 0.5f, 10f);
            b.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.2f);
            return b;
        });
        t.Step();
        return cam;
    }

    /// <summary>
    /// With a view 10 m high on 720 px, 72 px cover a metre. The screen centre is world (0, 0),
    /// inside the button's x from -0.75 to 1.25 and y from -0.5 to 1.5; (40, 40) lands near (-8.3,
    /// -4.4).
    /// </summary>
    static readonly Vector2 OnButton = new(640f, 360f);
    static readonly Vector2 OffButton = new(40f, 40f);

    static void Pick(TestScene t, Camera cam, Vector2 at, bool pressed, int u0 = 0)
    {
        Input.Simulated.SetPointer(at, pressed);
        t.Step();
        UI.ButtonPick(cam, u0);
    }

    [Fact]
    public void Press_hold_and_release_report_the_button_then_one_click_pulse()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(1280, 720);
        var cam = Scene(t);

        Pick(t, cam, OnButton, true);
        Assert.Equal("btn_fire", UI.button);
        Assert.Equal(1, UI.Click);
        Assert.Equal(0, UI.butt);
        Assert.Equal(0.25f, UI.x1, 3);
        Assert.Equal(0.5f, UI.y1, 3);

        Pick(t, cam, OnButton, true);
        Assert.Equal("btn_fire", UI.button);
        Assert.Equal(0, UI.butt);

        Pick(t, cam, OnButton, false);
        Assert.Equal("btn_fire", UI.button);
        Assert.Equal(1, UI.butt);
        Assert.Equal(0, UI.Click);

        Pick(t, cam, OnButton, false);
        Assert.Equal("", UI.button);
        Assert.Equal(0, UI.butt);
    }

    [Fact]
    public void Sliding_off_the_button_keeps_its_name_for_the_release()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(1280, 720);
        var cam = Scene(t);

        Pick(t, cam, OnButton, true);
        Pick(t, cam, OffButton, true);
        Assert.Equal("btn_fire", UI.button);
        Pick(t, cam, OffButton, false);
        Assert.Equal("btn_fire", UI.button);
        Assert.Equal(1, UI.butt);
    }

    [Fact]
    public void A_press_on_empty_space_reports_no_button()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(1280, 720);
        var cam = Scene(t);

        Pick(t, cam, OffButton, true);
        Assert.Equal("", UI.button);
        Assert.Equal(0, UI.Click);
        Pick(t, cam, OffButton, false);
        Assert.Equal("", UI.button);
        Assert.Equal(0, UI.butt);
    }

    [Fact]
    public void A_pick_with_u0_1_records_only_the_point_hit()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(1280, 720);
        var cam = Scene(t);

        // The hit point is world (0, 0), whereas the ordinary pick above stores the button's own
        // centre (0.25, 0.5) in x1 and y1.
        Pick(t, cam, OnButton, true, u0: 1);
        Assert.Equal("", UI.button);
        Assert.Equal(0, UI.Click);
        Assert.Equal(0f, UI.x, 3);
        Assert.Equal(0f, UI.y, 3);

        Pick(t, cam, OnButton, true);
        // Releasing with u0 set leaves Click at 1 from the press before it and raises no butt
        // pulse.
        Pick(t, cam, OffButton, false, u0: 1);
        Assert.Equal(1, UI.Click);
        Assert.Equal(0, UI.butt);
        Assert.Equal(0f, UI.x);
        Assert.Equal(0f, UI.y);
    }
}
