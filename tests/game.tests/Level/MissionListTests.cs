/*
 * Tests the list that hides the other mission markers while one mission runs and shows the
 * remaining ones afterwards. The test hides, destroys and shows in the order of a played mission,
 * because the list has to cope with entries whose objects are gone.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class MissionListTests
{
    [Fact]
    public void Hide_other_keeps_only_the_target_and_show_all_brings_back_every_marker_not_yet_finished()
    {
        using var t = new TestScene();
        missioncontroller list = null!;
        var markers = new SceneObject[4];
        Objects.Build(() =>
        {
            var root = new SceneObject("Missions");
            list = root.AddComponent<missioncontroller>();
            for (int i = 0; i < 4; i++) markers[i] = new SceneObject("marker" + i, root);
            // A child of a marker, to see that hiding and showing reach below the marker itself.
            new SceneObject("ring", markers[0]);
            return root;
        });
        t.Step();
        // The root, its four markers and the ring make six.
        Assert.Equal(6, list.missionStart.Length);

        list.HideOther(markers[1]);
        Assert.True(markers[1].ActiveSelf);
        Assert.False(markers[0].ActiveSelf);
        Assert.False(markers[0].Transform.GetChild(0).Owner.ActiveSelf);
        Assert.False(markers[3].ActiveSelf);

        Objects.Destroy(markers[1]);
        // The frame lets the destruction take effect before ShowAll walks the list.
        t.Step();
        list.ShowAll();

        Assert.True(markers[0].ActiveSelf);
        Assert.True(markers[0].Transform.GetChild(0).Owner.ActiveSelf);
        Assert.True(markers[2].ActiveSelf);
        Assert.True(markers[3].ActiveSelf);

        // A second and a third mission done: the marker left still comes back each time.
        list.HideOther(markers[0]);
        Objects.Destroy(markers[0]);
        t.Step();
        list.ShowAll();
        list.HideOther(markers[2]);
        Objects.Destroy(markers[2]);
        t.Step();
        list.ShowAll();
        Assert.True(markers[3].ActiveSelf);
    }
}
