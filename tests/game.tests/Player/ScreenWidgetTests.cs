/*
 * Feeds simulated touches to the swipe detector and checks the layout and direction values of the
 * on-screen joystick. A headless 1920 x 1080 screen is set up before the widgets wherever sizes in
 * pixels matter. Touches are read when the scene steps, so each change of a touch point is
 * followed by a step.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.OnFoot;

public class ScreenWidgetTests
{
    [Theory]
    [InlineData(216f, 0f, null)]
    [InlineData(217f, 0f, "Right Swipe")]
    [InlineData(-217f, 0f, "Left Swipe")]
    [InlineData(0f, 217f, "Up Swipe")]
    [InlineData(0f, -216f, null)]
    [InlineData(0f, -217f, "Down Swipe")]
    [InlineData(300f, 300f, "Up Swipe")]
    public void On_a_1080_pixel_screen_a_swipe_must_exceed_216_pixels(float dx, float dy, string? line)
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(1920, 1080);
        var swipe = t.Add<CamSwipe>("swipe");
        t.Step();
        // A fifth of the screen height: 1080 / 5 = 216. The limit itself is no swipe, hence the
        // 216 and 217 rows.
        Assert.Equal(216f, swipe.dragDistance);

        var start = new Vector2(900f, 500f);
        Input.Simulated.SetTouchPoint(1, start);
        t.Step();
        // The swipe is measured from this first moved point, not from the touch-down. With dx =
        // 216 the finger ends 217 from the start, yet no swipe is expected.
        Input.Simulated.SetTouchPoint(1, start + new Vector2(1f, 0f));
        t.Step();
        Input.Simulated.SetTouchPoint(1, start + new Vector2(1f + dx, dy));
        t.Step();
        Input.Simulated.ReleaseTouchPoint(1);
        t.Step();

        string[] all = { "Right Swipe", "Left Swipe", "Up Swipe", "Down Swipe" };
        // Looks for the four messages in turn, so a second, wrong direction fails too; a null line
        // expects none. The 300, 300 row shows that a tie goes to the vertical.
        foreach (var s in all)
            Assert.Equal(s == line, t.Logged(LogLevel.Info, s));
        Assert.True(swipe.touchPositions.Count <= 2);
    }

    [Fact]
    public void A_touch_that_ends_before_anything_was_recorded_is_no_swipe()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(1920, 1080);
        t.Add<CamSwipe>("swipe");
        t.Step();

        Input.Simulated.SetTouchPoint(1, new Vector2(10f, 10f));
        t.Step();
        Input.Simulated.ReleaseTouchPoint(1);
        t.Step();

        Assert.DoesNotContain(t.Logs, l => l.text.EndsWith("Swipe", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_1920_pixel_wide_screen_the_joystick_base_is_384_square_20_from_the_corner()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(1920, 1080);
        var canvas = Canvas.Create();
        SceneObject Image(string name) => Objects.Build(() =>
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(canvas.Transform, false);
            o.AddComponent<UiRect>();
            o.AddComponent<UiImage>();
            return o;
        });
        var basis = Image("base");
        var knob = Image("knob");

        t.Add<Joy>("joy", j => { j.pointer = basis; j.pointer2 = knob; });

        // The base is 1920 / 5 = 384 wide, so its left edge is 1920 - 20 - 384 = 1516. The knob is
        // half that and centred: 1516 + 96 = 1612 and 20 + 96 = 116.
        AssertRect(basis, 1516f, 20f, 384f);
        AssertRect(knob, 1612f, 116f, 192f);
    }

    static void AssertRect(SceneObject o, float left, float bottom, float size)
    {
        var r = o.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(left, r.X, 2);
        Assert.Equal(bottom, r.Y, 2);
        Assert.Equal(size, r.Width, 2);
        Assert.Equal(size, r.Height, 2);
    }

    /// <summary>
    /// A negative y flips the sign of x and leaves y alone: (0.5, -0.25) becomes (-0.5, -0.25).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(0.5f, -0.25f, -0.5f, -0.25f)]
    public void SetJoy_mirrors_x_when_pushed_down(float vx, float vy, float x, float y)
    {
        using var t = new TestScene();
        var joy = t.Add<Joy>("joy");
        joy.SetJoy(new Vector2(vx, vy));
        Assert.Equal(x, joy.x);
        Assert.Equal(y, joy.y);
    }
}
