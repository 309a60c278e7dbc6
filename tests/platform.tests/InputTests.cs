/*
 * Checks how simulated mouse, touch, key, wheel and pad input turns into what the game reads from
 * Input: touches with phases, held states with down and up edges, and named axes and buttons.
 * Tests change the backend reached through Input.Simulated, then call Step, since readings advance
 * frame by frame. Edges last one frame, so the number and order of steps is part of what is
 * tested. The last test needs no scene and checks one static function of the Raylib backend.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

public class InputTests
{
    /// <summary>
    /// Input is installed after the scene is made, and the scene passes to the caller to dispose.
    /// </summary>
    static TestScene Scene()
    {
        var s = new TestScene();
        Input.Install();
        return s;
    }

    [Fact]
    public void MousePressBecomesTouchZeroThroughEveryPhase()
    {
        using var scene = Scene();
        var sim = Input.Simulated;

        sim.SetPointer(new Vector2(100, 200), pressed: true);
        scene.Step();
        // One mouse press shows up twice, as a touch with finger id 0 and as the pointer. Over the
        // frames the touch goes through Began, Stationary, Moved and Ended, and then leaves the
        // list.
        Assert.Equal(1, Input.TouchCount);
        var t = Input.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200)), (t.FingerId, t.Phase, t.Position));
        Assert.True(Input.PointerPressed);
        Assert.True(Input.PointerDown);

        scene.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.False(Input.PointerDown);
        Assert.True(Input.PointerPressed);

        sim.MousePosition = new Vector2(130, 190);
        scene.Step();
        t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The delta is counted from the previous frame's position: 130 - 100 = 30 and 190 - 200 =
        // -10.
        Assert.Equal(new Vector2(30, -10), t.DeltaPosition);
        Assert.Equal(new Vector2(130, 190), Input.PointerPosition);
        Assert.Equal(new Vector2(130, 190), UiEvents.PointerPosition);   // the interface reads the same pointer
        Assert.True(UiEvents.PointerDown);

        sim.SetMouseButton(MouseButtons.Left, false);
        scene.Step();
        // The touch stays listed for the frame in which it ends, with its last position, so that
        // code polling touches can see the release. It is gone one frame later.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(130, 190), Input.GetTouch(0).Position);
        Assert.False(Input.PointerPressed);
        Assert.True(Input.PointerUp);

        scene.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.PointerUp);
        // An index at or beyond TouchCount throws, so callers have to check the count first.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void ClickBetweenTwoFramesIsNotLost()
    {
        using var scene = Scene();
        var sim = Input.Simulated;
        sim.SetPointer(new Vector2(5, 5), true);
        // Both changes arrive before a frame has looked. They are spread over two frames, Began
        // and then Ended, because reading just the latest state would show no press at all.
        sim.SetPointer(new Vector2(5, 5), false);
        scene.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonDown(MouseButtons.Left));
        scene.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.GetMouseButtonUp(MouseButtons.Left));
    }

    [Fact]
    public void RealTouchPointsFollowAsFingersAndReplaceTheEmulatedMouse()
    {
        using var scene = Scene();
        var sim = Input.Simulated;
        sim.SetTouchPoint(7, new Vector2(10, 10));
        sim.SetTouchPoint(9, new Vector2(50, 60));
        // The mirrored mouse must not add a third touch, so the count below stays at 2.
        sim.SetPointer(new Vector2(10, 10), true);   // platforms mirror the first finger as the mouse
        scene.Step();
        Assert.Equal(2, Input.TouchCount);
        // A finger's id is its touch point's id plus one, 7 to 8 and 9 to 10, which keeps it apart
        // from the 0 used for the mouse.
        Assert.Equal(8, Input.GetTouch(0).FingerId);
        Assert.Equal(10, Input.GetTouch(1).FingerId);
        Assert.True(Input.PointerPressed);

        sim.ReleaseTouchPoint(7);
        sim.SetTouchPoint(9, new Vector2(55, 60));
        scene.Step();
        Assert.True(Input.TryGetTouchById(10, out var moved));
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // A lifted finger can still be found by its id during the frame in which it ends.
        Assert.True(Input.TryGetTouchById(8, out var ended));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        // The pointer passes to the finger that is still down, although the simulated mouse
        // remains held at (10, 10).
        Assert.Equal(new Vector2(55, 60), Input.PointerPosition);
    }

    [Fact]
    public void KeysGiveDownHeldAndUpEdges()
    {
        using var scene = Scene();
        var sim = Input.Simulated;
        sim.SetKey(Key.E, true);
        scene.Step();
        // Down comes together with held in the first frame, and up comes when held has already
        // gone.
        Assert.True(Input.GetKeyDown(Key.E) && Input.GetKey(Key.E) && !Input.GetKeyUp(Key.E));
        scene.Step();
        Assert.True(!Input.GetKeyDown(Key.E) && Input.GetKey(Key.E));
        sim.SetKey(Key.E, false);
        scene.Step();
        Assert.True(Input.GetKeyUp(Key.E) && !Input.GetKey(Key.E));
        scene.Step();
        Assert.False(Input.GetKeyUp(Key.E));

        // A tap shorter than a frame still reads as one press and one release.
        sim.TapKey(Key.Digit3);
        scene.Step();
        Assert.True(Input.GetKeyDown(Key.Digit3));
        scene.Step();
        Assert.True(Input.GetKeyUp(Key.Digit3));
        // Neither the None key nor a value outside the known keys may throw; both read as
        // released.
        Assert.False(Input.GetKey(Key.None));
        Assert.False(Input.GetKey((Key)9999));
    }

    [Fact]
    public void AxisEasesToTheKeyAndBackWhileRawJumps()
    {
        using var scene = Scene();   // 60 frames per second
        var sim = Input.Simulated;
        sim.SetKey(Key.D, true);
        scene.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // One frame moves the axis by 0.05, that is 3 per second at 60 frames per second.
        Assert.Equal(0.05f, Input.GetAxis("Horizontal"), 3);
        // With the first frame this makes 21 steps of 0.05, or 1.05, so the exact 1 below also
        // shows that the axis stops at its limit.
        scene.Step(20);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        // Reversing snaps through zero instead of easing across it.
        sim.SetKey(Key.D, false);
        sim.SetKey(Key.Left, true);
        scene.Step();
        // Easing straight from 1 would give 0.95 here. The snap drops to 0 first and then takes
        // one step of 0.05 the other way.
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));

        sim.SetKey(Key.Left, false);
        // The way back is a single step of 0.05, and the axis must then rest at exactly 0 without
        // swinging past it.
        scene.Step(30);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));

        sim.SetKey(Key.W, true);
        // Two keys for the same direction still give 1 and do not add up to 2.
        sim.SetKey(Key.Up, true);
        scene.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        sim.SetKey(Key.S, true);   // both ways at once cancel out
        scene.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
    }

    /// <summary>
    /// The last row fits a dead zone of 0.19: (0.595 - 0.19) / (1 - 0.19) = 0.5. Rescaling lets the
    /// axis grow from 0 at the zone's edge instead of jumping.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]      // inside the dead zone
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.595f, 0.5f)]  // rescaled from the dead zone's edge
    public void StickDrivesTheAxisDirectly(float stick, float expected)
    {
        using var scene = Scene();
        Input.Simulated.SetPadAxis(PadAxis.LeftY, stick);
        // A single frame is enough because a stick's value is taken as it is, without the easing
        // that keys get.
        scene.Step();
        Assert.Equal(expected, Input.GetAxis("Vertical"), 2);
        Assert.Equal(expected, Input.GetAxisRaw("Vertical"), 2);
        // An axis name also works as a button, held whenever the value is not 0, so a full pull to
        // -1 counts as well.
        Assert.Equal(expected != 0f, Input.GetButton("Vertical"));
        Assert.Equal(expected != 0f, Input.GetButtonDown("Vertical"));
        Input.Simulated.SetPadAxis(PadAxis.LeftY, 0f);
        scene.Step();
        // In the dead-zone row there was no press, so letting go must not report a release.
        Assert.Equal(expected != 0f, Input.GetButtonUp("Vertical"));
    }

    [Theory]
    [InlineData("space")]
    [InlineData("mouse")]
    [InlineData("trigger")]
    public void Fire1IsHeldBySpaceLeftMouseOrRightTrigger(string how)
    {
        using var scene = Scene();
        var sim = Input.Simulated;
        switch (how)
        {
            case "space": sim.SetKey(Key.Space, true); break;
            case "mouse": sim.SetMouseButton(MouseButtons.Left, true); break;
            case "trigger": sim.SetPadAxis(PadAxis.RightTrigger, 0.9f); break;
        }
        scene.Step();
        Assert.True(Input.GetButton("Fire1"));
        Assert.True(Input.GetButtonDown("Fire1"));
        // "Fire" and "Fire1" differ in one thing here: the left mouse button holds "Fire1" but not
        // "Fire".
        Assert.Equal(how != "mouse", Input.GetButton("Fire"));
        scene.Step();
        Assert.False(Input.GetButtonDown("Fire1"));
        // Clear lets go of whichever input was held, so one release check serves the three cases.
        sim.Clear();
        scene.Step();
        Assert.True(Input.GetButtonUp("Fire1"));
    }

    [Fact]
    public void UnknownNamesReadAsReleasedAndWarnOnce()
    {
        using var scene = Scene();
        scene.Step();
        Assert.Equal(0f, Input.GetAxis("Strafe"));
        // The name is now asked for twice, as an axis and as a button, and the two requests must
        // share one warning. Otherwise code that polls each frame would flood the log.
        Assert.False(Input.GetButton("Strafe"));
        int warnings = scene.Logs.Count(l => l.level == LogLevel.Warning && l.text.Contains("\"Strafe\""));
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void MouseMotionAndWheelAxes()
    {
        using var scene = Scene();
        var sim = Input.Simulated;
        sim.MousePosition = new Vector2(100, 100);
        // This frame settles the mouse at (100, 100), so the next delta is counted from there and
        // not from an earlier position.
        scene.Step();
        sim.MousePosition = new Vector2(120, 90);
        sim.ScrollWheel(1);
        scene.Step();
        Assert.Equal(new Vector2(20, -10), Input.MouseDelta);
        // Mouse axes are the motion in pixels times 0.1: 20 gives 2 and -10 gives -1.
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 3);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 3);
        Assert.Equal(1f, Input.MouseWheel);
        scene.Step();
        // Wheel and motion belong to one frame and drop to 0 at once, without easing.
        Assert.Equal(0f, Input.MouseWheel);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    // On the desktop Raylib lists the mouse as touch point 0 at the mouse's place while its left button
    // is down; that point must not pass for a finger, or a click would bring up the touch controls.
    [Theory]
    [InlineData(0, 300f, 200f, true, true)]     // the mouse's own echo
    [InlineData(0, 300.4f, 200f, true, true)]   // the same, within a pixel
    [InlineData(0, 300f, 200f, false, false)]   // no button held: not the mouse's
    [InlineData(0, 420f, 90f, true, false)]     // away from the mouse
    [InlineData(1, 300f, 200f, true, false)]    // a second finger, even under the mouse
    public void TheMouseListedAsATouchPointIsToldFromAFinger(int id, float x, float y, bool leftHeld, bool echo)
    {
        // The mouse is fixed at (300, 200). A point is an echo when its id is 0, the left button
        // is held and it lies within a pixel of the mouse, as 300.4 does. The other rows break one
        // of these conditions at a time.
        Assert.Equal(echo, RaylibInputBackend.IsMouseEcho(id, new Vector2(x, y), new Vector2(300f, 200f), leftHeld));
    }
}
