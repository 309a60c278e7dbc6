/*
 * Follows notices from creation by the TemplateUsage panel, through their countdown, to removal
 * and renumbering. Frames last 0.1 s, which makes the remaining life easy to work out; the last
 * test adds a notice without the panel to see its default life.
 */
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.Advertisements;

namespace Blocktown.Game.Tests.Ads;

public sealed class NotificationTests : IDisposable
{
    readonly TestScene scene = new(frameTime: 0.1f);

    public NotificationTests() => Platform.Ads.Service = new ScriptedAdService();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_notice_starts_with_life_10_in_the_next_row_and_loses_each_passes_time_step()
    {
        var panel = scene.Add<TemplateUsage>("panel");
        panel.CreateNotification("first");
        panel.CreateNotification("second");
        // Rows count from 0, so the second notice has index 1 and the same idNotification.
        var second = panel.notifications[1].GetComponent<AdvertisementsNotification>()!;
        Assert.Equal((10f, 1, "second"), (second.lifeTime, second.idNotification, second.notificationInfo));
        Assert.Same(panel, second.templateUsage);

        scene.Step();
        Assert.Equal(9.9f, second.lifeTime, 4);
        // Each interface pass takes the frame's step again, so two passes in a frame take two.
        second.OnInterface();
        Assert.Equal(9.8f, second.lifeTime, 4);
    }

    [Fact]
    public void A_notice_goes_once_its_life_is_spent_and_the_rest_move_up_a_row()
    {
        var panel = scene.Add<TemplateUsage>("panel");
        panel.CreateNotification("old");
        scene.StepSeconds(5f);
        panel.CreateNotification("new");
        var young = panel.notifications[1];
        // The old notice has now used 9.8 of its 10 seconds, so both remain. Three more frames
        // take 0.3 and remove it, and the young one moves from row 1 to row 0.
        scene.StepSeconds(4.8f);
        Assert.Equal(2, panel.notifications.Count);
        scene.Step(3);
        Assert.Equal(new[] { young }, panel.notifications);
        Assert.Equal(0, young.GetComponent<AdvertisementsNotification>()!.idNotification);
        // The young notice had about 4.9 seconds left, so 5.5 more outlast it.
        scene.StepSeconds(5.5f);
        Assert.Empty(panel.notifications);
        Assert.False(young.IsAlive);
    }

    [Fact]
    public void A_notice_made_outside_the_panel_has_a_life_of_one_second()
    {
        var n = scene.Add<AdvertisementsNotification>("Notification");
        // The ten seconds seen above are thus set by CreateNotification, not by the component.
        Assert.Equal(1f, n.lifeTime);
    }
}
