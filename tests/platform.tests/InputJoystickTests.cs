/*
 * Drives a VirtualJoystick with simulated mouse, finger and key input and checks the axes it
 * reports and the screen area it covers. Most tests take a scene and a stick from Make, change
 * Input.Simulated, and step a frame so that the change is seen. An axis is the pointer's distance
 * from the centre divided by half the stick's size, 100 pixels here, and held to -1..1. The last
 * tests cover where the stick's rectangle comes from: a screen corner with margins, or the UiRect
 * on its own object.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

public class InputJoystickTests
{
    // A 200 × 200 stick with its centre at (200, 500).
    static readonly Rect area = new(100, 400, 200, 200);

    /// <summary>
    /// The scene is returned undisposed and belongs to the caller, which is why the tests take it
    /// over with a using declaration. The step lets the stick go through a frame before input
    /// arrives.
    /// </summary>
    static (TestScene scene, VirtualJoystick stick) Make()
    {
        var scene = new TestScene();
        Input.Install();
        var stick = scene.Add<VirtualJoystick>("joy", j => j.Area = area);
        scene.Step();
        return (scene, stick);
    }

    [Theory]
    [InlineData(300, 600, 1, 1)]       // top-right corner (y counts up from the bottom)
    [InlineData(100, 400, -1, -1)]     // bottom-left corner
    [InlineData(900, 1000, 1, 1)]      // dragged far beyond the corner: clamped
    [InlineData(-500, 500, -1, 0)]     // far left, level
    [InlineData(200, 500, 0, 0)]       // the centre
    [InlineData(250, 550, 0.5, 0.5)]
    public void DragGivesAxesRelativeToTheCentre(float x, float y, float h, float v)
    {
        var (scene, stick) = Make();
        using var _ = scene;
        var sim = Input.Simulated;
        // The press has to land on the stick and be seen in a frame of its own. Pressing straight
        // at (900, 1000) would start outside the area and be ignored. After the move to (250, 550)
        // the offset is 50 of 100, hence 0.5.
        sim.SetPointer(new Vector2(200, 500), true);
        scene.Step();
        Assert.True(stick.IsDragged);
        sim.MousePosition = new Vector2(x, y);
        scene.Step();
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    [Fact]
    public void FollowsTheKeysWhenNotDraggedAndReturnsToThemOnRelease()
    {
        var (scene, stick) = Make();
        using var _ = scene;
        var sim = Input.Simulated;
        sim.SetKey(Key.A, true);
        // A key axis eases by 0.05 a frame, so full deflection takes 20 frames and 30 are more
        // than enough.
        scene.Step(30);
        Assert.Equal(-1f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);

        sim.SetPointer(new Vector2(200, 580), true);   // drag upwards inside the area
        scene.Step();
        // A is still held, so a 0 here shows that the drag replaces the keys and is not added to
        // them. The vertical value is (580 - 500) / 100 = 0.8.
        Assert.Equal(0f, stick.Horizontal, 4);
        Assert.Equal(0.8f, stick.Vertical, 4);

        sim.SetMouseButton(MouseButtons.Left, false);
        scene.Step();
        Assert.False(stick.IsDragged);
        // Full deflection is back after a single frame, so the key's axis kept its value during
        // the drag and does not ease in afresh.
        Assert.Equal(-1f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    [Fact]
    public void DragStartingOutsideTheAreaIsIgnored()
    {
        var (scene, stick) = Make();
        using var _ = scene;
        var sim = Input.Simulated;
        sim.SetPointer(new Vector2(700, 300), true);
        scene.Step();
        // This point lies inside the area, which spans 100..300 by 400..600. What counts is where
        // the press began.
        sim.MousePosition = new Vector2(290, 590);     // slides in over the stick
        scene.Step(3);
        Assert.False(stick.IsDragged);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    /// <summary>A hidden stick is no target for the mouse, but a finger still drags it (a touch is what shows it).</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AHiddenStickTakesAFingerButNotTheMouse(bool finger, bool dragged)
    {
        var (scene, stick) = Make();
        using var _ = scene;
        stick.Visible = false;
        var sim = Input.Simulated;
        if (finger) sim.SetTouchPoint(0, new Vector2(200, 580));
        else sim.SetPointer(new Vector2(200, 580), true);
        scene.Step();
        Assert.Equal(dragged, stick.IsDragged);
        // One frame is enough for the finger to be picked up and give its value, (580 - 500) / 100
        // = 0.8.
        Assert.Equal(dragged ? 0.8f : 0f, stick.Vertical, 4);
    }

    [Fact]
    public void PhysicsStepsOfTheSameFrameSeeTheNewValue()
    {
        var (scene, stick) = Make();
        using var _ = scene;
        var reader = scene.Add<StickReader>("reader", r => r.Stick = stick);
        scene.Step();
        Input.Simulated.SetPointer(new Vector2(300, 500), true);
        // The press and the physics step share this frame. If the stick were updated after
        // physics, the reader would still hold 0. The point is 100 right of the centre, on the
        // area's very edge, which counts as inside.
        scene.Step();
        Assert.Equal(1f, reader.Last);
    }

    [Fact]
    public void ReferenceLayoutScalesWithTheScreenHeight()
    {
        var scene = new TestScene();
        using var _ = scene;
        // The screen size is shared state that outlives the scene, so the finally block puts it
        // back for other tests.
        Screen.SetHeadlessSize(1920, 1080);
        try
        {
            var stick = scene.Add<VirtualJoystick>("joy", j => { j.Corner = ScreenCorner.BottomRight; j.Margin = new Vector2(20, 20); j.Size = 200; });
            scene.Step();
            // The scale is 1080 / 720 = 1.5, so the margin of 20 becomes 30 and the size of 200
            // becomes 300.
            Assert.Equal(new Rect(1920 - 30 - 300, 30, 300, 300), stick.ScreenArea);
            Assert.Equal(new Vector2(1920 - 30 - 150, 30 + 150), stick.KnobPosition);
            stick.Corner = ScreenCorner.TopLeft;
            // No frame is stepped after the corner changes, so the area must already be right when
            // it is read.
            Assert.Equal(new Rect(30, 1080 - 30 - 300, 300, 300), stick.ScreenArea);
        }
        finally
        {
            Screen.SetHeadlessSize(1280, 720);
        }
    }

    [Fact]
    public void CoversTheInterfaceRectangleOfItsObject()
    {
        using var scene = new TestScene();
        VirtualJoystick? stick = null;
        Objects.Build(() =>
        {
            var o = new SceneObject("joy");
            o.AddComponent<UiRect>().SetRect(40, 60, 200, 100);
            stick = o.AddComponent<VirtualJoystick>();
            return o;
        });
        scene.Step();
        var expected = stick!.GetComponent<UiRect>()!.ScreenRect;
        // Guards the comparison below, which two empty rectangles would also pass.
        Assert.True(expected.Width > 0f);
        Assert.Equal(expected, stick.ScreenArea);
        Input.Simulated.SetPointer(new Vector2(expected.XMax, expected.Center.Y), true);
        scene.Step();
        Assert.Equal(1f, stick.Horizontal, 4);
    }

    sealed class StickReader : Behaviour
    {
        public VirtualJoystick? Stick;
        public float Last;
        /// <summary>
        /// Keeps the value seen by the latest physics step, so a test can tell what physics saw
        /// during the frame.
        /// </summary>
        public override void OnPhysicsStep() => Last = Stick!.Horizontal;
    }
}
