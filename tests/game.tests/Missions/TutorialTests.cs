/*
 * Steps the tutorial through its pages by calling NextTutor and checks after each call which page
 * shows and what the camera rig targets. The test builds a level with four pages, a camera target
 * for each and the normal views, runs one frame, and then makes three calls, the last of which
 * closes the tutorial.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Missions;

public class TutorialTests
{
    [Fact]
    public void Three_steps_walk_the_pages_and_their_camera_targets_then_close_on_the_normal_view()
    {
        using var t = new TestScene();
        TutorController tc = null!;
        Control c = null!;
        Cam cam = null!;
        var pages = new SceneObject[4];
        var targets = new SceneObject[4];
        var views = new SceneObject[7];
        Objects.Build(() =>
        {
            var root = new SceneObject("Level");
            cam = new SceneObject("Camera rig", root).AddComponent<Cam>();
            c = new SceneObject("Control", root).AddComponent<Control>();
            for (int i = 0; i < views.Length; i++) views[i] = new SceneObject("view" + i, root);
            // The array has to reach TutorController.NormalView, the index the camera returns to
            // at the end.
            c.View = views;
            c.my_camera = cam;
            var tutor = new SceneObject("tutor", root);
            tc = tutor.AddComponent<TutorController>();
            for (int i = 0; i < 4; i++)
            {
                pages[i] = new SceneObject("page" + i, tutor);
                // Only page 0 starts shown, matching the number 0 that the first call moves on
                // from.
                pages[i].SetActive(i == 0);
                targets[i] = new SceneObject("target" + i, root);
            }
            tc.tutors = pages;
            tc.tutorCameraTarget = targets;
            return root;
        });
        t.Step();
        Assert.Equal(0, tc.number);

        tc.NextTutor();
        Assert.Equal(1, tc.number);
        Assert.False(pages[0].ActiveSelf);
        Assert.True(pages[1].ActiveSelf);
        Assert.Same(targets[1].Transform, cam.target);

        tc.NextTutor();
        Assert.True(pages[2].ActiveSelf);
        Assert.False(pages[1].ActiveSelf);
        Assert.Same(targets[2].Transform, cam.target);

        tc.NextTutor();
        // The number reaches 3, yet the camera goes to the normal view instead of targets[3], and
        // the whole tutorial object is hidden.
        Assert.Equal(3, tc.number);
        Assert.Same(views[TutorController.NormalView].Transform, cam.target);
        Assert.False(tc.Owner.ActiveSelf);
        // A fourth page never shows.
        Assert.False(pages[3].ActiveInHierarchy);

        // Stops time first, so the 1 below can only come from TimeContin.
        Time.Scale = 0f;
        tc.TimeContin();
        Assert.Equal(1f, Time.Scale);
    }
}
