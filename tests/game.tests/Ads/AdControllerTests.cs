/*
 * Drives AdController through interstitial and rewarded videos, with ScriptedAdService standing in
 * for the real service. The constructor installs that service and lowers the due flag before any
 * controller exists; Controller then adds the manager with its identifiers, followed by the
 * controller. The count starts at 90 and climbs to cooldownTime, where a ready interstitial is
 * shown or isAvalible is raised. Tests steer the outcome through Ready, Showable and Finish, and
 * read it from Shows, the log and the callbacks.
 */
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.Advertisements;

namespace Blocktown.Game.Tests.Ads;

public sealed class AdControllerTests : IDisposable
{
    readonly TestScene scene = new(frameTime: 0.1f);
    readonly ScriptedAdService ads = new();

    public AdControllerTests()
    {
        Platform.Ads.Service = ads;
        // The flag is static and outlives a scene, so a value left by an earlier test would change
        // when the count runs.
        AdController.isAvalible = false;
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The manager comes first so that its identifiers are in place when the controller starts the
    /// service. The two identifiers differ, which lets a test tell which one was used.
    /// </summary>
    AdController Controller(int cooldownTime)
    {
        scene.Add<AdManager>("AdManager", m => m.adInfo = new AdInfo { GooglePlayID = "game-42", AppStoreID = "other" });
        var c = scene.Add<AdController>("AdController", c => c.cooldownTime = cooldownTime);
        return c;
    }

    [Fact]
    public void Initialising_starts_the_service_with_the_stored_identifier_in_live_mode_and_the_count_at_90()
    {
        var c = Controller(300);
        scene.Step();
        Assert.Equal(1, ads.InitializeCalls);
        Assert.Equal("game-42", ads.GameId);
        Assert.False(ads.TestMode);
        // The upper bound leaves room for two frames of 0.1 s counted after the start at 90.
        Assert.InRange(c.cooldown, 90f, 90.2f);
    }

    [Fact]
    public void With_an_interval_of_120_the_first_interstitial_comes_30_real_seconds_in_then_every_120_even_with_time_stopped()
    {
        ads.Ready.Add("video");
        Controller(120);
        scene.Step();
        // With game time stopped, only real time can move the count. It needs 120 - 90 = 30
        // seconds, so nothing shows after 29.5 and the first video has come by 30.5.
        Time.Scale = 0f;
        scene.StepSeconds(29.5f);
        Assert.Empty(ads.Shows);
        scene.StepSeconds(1f);
        Assert.Equal(new[] { ("video", false) }, ads.Shows);
        Assert.True(scene.Logged(LogLevel.Info, "SHOW INTERVAL!!!!!!!!!!!!!!!"));
        Assert.False(AdController.isAvalible);

        // The count restarts from 0, not 90, after a show. The second video is therefore due about
        // 150 seconds in: 149.5 is still too early and 151 is past it.
        scene.StepSeconds(119f);
        Assert.Single(ads.Shows);
        scene.StepSeconds(1.5f);
        Assert.Equal(2, ads.Shows.Count);
    }

    [Fact]
    public void An_interval_that_ends_with_nothing_ready_stays_due_and_the_count_waits_until_it_is_cleared()
    {
        var c = Controller(100);
        scene.Step();
        // 90 + 11 passes the interval of 100. As Ready is empty, the flag goes up and the count
        // drops to 0 without a show.
        scene.StepSeconds(11f);
        Assert.True(AdController.isAvalible);
        Assert.Equal(0f, c.cooldown);
        Assert.Empty(ads.Shows);

        scene.StepSeconds(50f);
        Assert.Equal(0f, c.cooldown);

        // Lowering the flag is what lets the count move again, so five seconds later it stands
        // near 5 and not near 55.
        AdController.isAvalible = false;
        scene.StepSeconds(5f);
        Assert.InRange(c.cooldown, 4.8f, 5.2f);
    }

    [Fact]
    public void ShowAd_shows_only_while_an_interstitial_is_due_and_one_is_ready()
    {
        Controller(300);
        scene.Step();
        AdController.ShowAd();
        Assert.Empty(ads.Shows);
        // Raised by hand, because the count is far from 300. The video is still not ready, so this
        // call shows nothing; only the next one, with both conditions met, shows it and lowers the
        // flag.
        AdController.isAvalible = true;
        AdController.ShowAd();
        Assert.Empty(ads.Shows);
        ads.Ready.Add("video");
        AdController.ShowAd();
        Assert.Single(ads.Shows);
        Assert.False(AdController.isAvalible);
    }

    [Fact]
    public void ShowInternal_shows_the_interstitial_whatever_the_interval_and_readiness_say()
    {
        var c = Controller(300);
        scene.Step();
        // Here the flag is down and Ready is empty, yet the show request still reaches the
        // service.
        c.ShowInternal();
        Assert.Equal(new[] { ("video", false) }, ads.Shows);
    }

    [Fact]
    public void A_rewarded_request_with_nothing_ready_shows_nothing_and_never_calls_back()
    {
        Controller(300);
        scene.Step();
        int calls = 0;
        AdController.ShowRewardedAd(_ => calls++);
        // Ten more frames give a delayed callback the chance to appear. Callers cannot count on an
        // answer to every request.
        scene.Step(10);
        Assert.Empty(ads.Shows);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A null level means that no particular log entry is expected for that result.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, null, null)]
    [InlineData(ShowResult.Skipped, LogLevel.Warning, "The player skipped the video - DO NOT REWARD!")]
    [InlineData(ShowResult.Failed, LogLevel.Error, "Video failed to show")]
    public void A_rewarded_video_passes_its_result_to_the_caller_with_the_matching_log(ShowResult result, LogLevel? level, string? text)
    {
        ads.Ready.Add("rewardedVideo");
        Controller(300);
        scene.Step();
        var got = new List<ShowResult>();
        AdController.ShowRewardedAd(got.Add);
        Assert.Equal(new[] { ("rewardedVideo", true) }, ads.Shows);
        // Starting the video does not call back; the result arrives only when the service
        // finishes.
        Assert.Empty(got);

        ads.Finish(result);

        Assert.Equal(new[] { result }, got);
        if (level is { } l) Assert.True(scene.Logged(l, text!));
        // These two checks fail only when a skip or failure message was logged for a different
        // result.
        Assert.False(scene.Logged(LogLevel.Warning, "skipped") && result != ShowResult.Skipped);
        Assert.False(scene.Logged(LogLevel.Error, "Video failed") && result != ShowResult.Failed);
    }

    [Fact]
    public void Content_that_cannot_be_shown_keeps_the_callback_until_the_next_rewarded_show_replaces_it()
    {
        ads.Ready.Add("rewardedVideo");
        Controller(300);
        scene.Step();
        // The first request gets no result, so its callback stays stored. The second request
        // overwrites it, and the single Finish reaches only the second list.
        ads.Showable = false;
        var first = new List<ShowResult>();
        AdController.ShowRewardedAd(first.Add);
        ads.Showable = true;
        var second = new List<ShowResult>();
        AdController.ShowRewardedAd(second.Add);
        ads.Finish(ShowResult.Finished);
        Assert.Empty(first);
        Assert.Equal(new[] { ShowResult.Finished }, second);
    }

    [Fact]
    public void Disabling_stops_the_count_and_enabling_clears_the_due_flag_and_counts_on_from_where_it_was()
    {
        var c = Controller(300);
        scene.Step();
        c.Enabled = false;
        scene.StepSeconds(10f);
        Assert.InRange(c.cooldown, 90f, 90.2f);
        AdController.isAvalible = true;
        c.Enabled = true;
        // Checked before any step, so enabling itself must lower the flag. Counting then resumes
        // at 90 and reaches about 100 after ten seconds.
        Assert.False(AdController.isAvalible);
        scene.StepSeconds(10f);
        Assert.InRange(c.cooldown, 99.8f, 100.3f);
    }

    [Fact]
    public void A_second_controller_removes_its_own_component_and_keeps_its_object()
    {
        var first = Controller(300);
        scene.Step();
        var second = scene.Add<AdController>("another", c => c.cooldownTime = 5);
        scene.Step(2);
        Assert.False(second.IsAlive);
        Assert.True(second.Owner.IsAlive);
        Assert.Same(first, AdController.Instance);
        // Still one call: the duplicate must not start the service again.
        Assert.Equal(1, ads.InitializeCalls);
    }

    [Fact]
    public void Instance_makes_a_controller_on_an_object_of_its_name_when_there_is_none()
    {
        var c = AdController.Instance;
        Assert.Equal("AdController", c.Owner.Name);
        Assert.Same(c, AdController.Instance);
    }

    [Fact]
    public void The_controller_and_manager_survive_a_scene_load()
    {
        // The target scene builds only a plain root object, so a controller alive after the load
        // was carried over. The identifier read at the end shows that the manager kept its data
        // too.
        Scenes.Register("elsewhere", _ => new SceneObject("elsewhere root"));
        var c = Controller(300);
        scene.Step();
        Scenes.Load("elsewhere");
        scene.Step(2);
        Assert.True(c.IsAlive);
        Assert.True(AdManager.Instance.IsAlive);
        Assert.Equal("game-42", AdManager.GetStoreId());
    }
}
