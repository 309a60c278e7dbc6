/*
 * Drives an orthographic map camera with one or two simulated fingers and checks its position,
 * size and roll. Most tests note the world point under a pixel, move the fingers, step, and expect
 * the same world point under the new pixel. The step between setting the fingers down and moving
 * them matters, because it gives the gesture its starting state.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.OnFoot;

public class TouchCameraTests
{
    const int W = 1280, H = 720;

    /// <summary>
    /// The camera is configured before the touch component joins it, and one step passes without
    /// fingers. An orthographic size of 10 is half the view height, so 720 pixels span 20 world
    /// units; the numbers in the tests rest on that.
    /// </summary>
    static (TouchCamera touch, Camera cam) Build(TestScene t)
    {
        TouchCamera? touch = null;
        var o = Objects.Build(() =>
        {
            var c = new SceneObject("MapCamera");
            var cam = c.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 10f;
            touch = c.AddComponent<TouchCamera>();
            return c;
        });
        t.Step();
        return (touch!, o.GetComponent<Camera>()!);
    }

    // The world point under a screen pixel, on a plane 1 m in front of the camera.
    static Vector3 Under(Camera cam, Vector2 touch) => cam.ScreenToWorldPoint(new Vector3(touch.X, touch.Y, 1f));

    [Fact]
    public void A_one_finger_drag_of_the_full_height_moves_the_camera_by_twice_the_size()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(W, H);
        var (_, cam) = Build(t);

        Input.Simulated.SetTouchPoint(1, new Vector2(640f, 0f));
        t.Step();
        Input.Simulated.SetTouchPoint(1, new Vector2(640f, 720f));
        t.Step();

        // The camera moves against the finger: 720 pixels up is 20 units down, which keeps the
        // scene under the fingertip.
        Assert.Equal(-20f, cam.Transform.Position.Y, 3);
        Assert.Equal(0f, cam.Transform.Position.X, 3);
    }

    [Fact]
    public void The_world_under_a_dragging_finger_follows_it()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(W, H);
        var (_, cam) = Build(t);
        var a = new Vector2(300f, 200f);
        var b = new Vector2(500f, 420f);

        Input.Simulated.SetTouchPoint(1, a);
        t.Step();
        // Sampled before the finger moves; afterwards the camera has shifted and the pixel shows
        // another point.
        var grabbed = Under(cam, a);
        Input.Simulated.SetTouchPoint(1, b);
        t.Step();

        var now = Under(cam, b);
        Assert.Equal(grabbed.X, now.X, 2);
        Assert.Equal(grabbed.Y, now.Y, 2);
    }

    [Fact]
    public void Pinching_to_half_the_distance_doubles_the_size_and_keeps_the_midpoint_over_its_world_point()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(W, H);
        var (_, cam) = Build(t);

        Input.Simulated.SetTouchPoint(1, new Vector2(440f, 360f));
        Input.Simulated.SetTouchPoint(2, new Vector2(840f, 360f));
        t.Step();
        var mid = Under(cam, new Vector2(640f, 360f));
        Input.Simulated.SetTouchPoint(1, new Vector2(540f, 360f));
        Input.Simulated.SetTouchPoint(2, new Vector2(740f, 360f));
        t.Step();

        // The finger distance falls from 400 to 200 pixels, so the size becomes 10 x 400 / 200 =
        // 20. The midpoint stays at pixel 640, 360, so no drag mixes with the zoom.
        Assert.Equal(20f, cam.OrthographicSize, 3);
        var after = Under(cam, new Vector2(640f, 360f));
        Assert.Equal(mid.X, after.X, 2);
        Assert.Equal(mid.Y, after.Y, 2);
    }

    [Fact]
    public void Twisting_the_fingers_by_30_degrees_rolls_the_camera_by_30_degrees_with_the_scene()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(W, H);
        var (_, cam) = Build(t);
        var c = new Vector2(640f, 360f);
        var f1 = c + new Vector2(-200f, 0f);
        var f2 = c + new Vector2(200f, 0f);

        Input.Simulated.SetTouchPoint(1, f1);
        Input.Simulated.SetTouchPoint(2, f2);
        t.Step();
        var grabbed = Under(cam, f2);
        float a = 30f * MathX.Deg2Rad;
        // Both fingers turn about the same centre and stay 400 pixels apart, so neither the size
        // nor the midpoint should change.
        var r1 = c + new Vector2(-200f * MathF.Cos(a), -200f * MathF.Sin(a));
        var r2 = c + new Vector2(200f * MathF.Cos(a), 200f * MathF.Sin(a));
        Input.Simulated.SetTouchPoint(1, r1);
        Input.Simulated.SetTouchPoint(2, r2);
        t.Step();

        float roll = MathX.DeltaAngle(0f, cam.Transform.EulerAngles.Z);
        // The sign is left open here; the grabbed point checked below under the second finger
        // settles the direction.
        Assert.Equal(30f, MathF.Abs(roll), 1);
        Assert.Equal(10f, cam.OrthographicSize, 3);
        var now = Under(cam, r2);
        Assert.Equal(grabbed.X, now.X, 1);
        Assert.Equal(grabbed.Y, now.Y, 1);
    }

    [Fact]
    public void Fingers_that_coincide_restart_the_pinch_without_breaking_the_camera()
    {
        using var t = new TestScene();
        using var screen = new HeadlessScreen(W, H);
        var (_, cam) = Build(t);

        Input.Simulated.SetTouchPoint(1, new Vector2(600f, 300f));
        Input.Simulated.SetTouchPoint(2, new Vector2(600f, 300f));
        t.Step();
        Input.Simulated.SetTouchPoint(2, new Vector2(700f, 300f));
        t.Step();
        // The distance goes 0, 100, 0 pixels. A plain ratio of distances would divide by zero at
        // one of the changes, and an infinite or NaN size would then stay in the camera.
        Input.Simulated.SetTouchPoint(2, new Vector2(600f, 300f));
        t.Step();

        Assert.True(float.IsFinite(cam.OrthographicSize) && cam.OrthographicSize > 0f);
        Assert.True(float.IsFinite(cam.Transform.Position.X));
    }
}
