/*
 * Checks what watching a rewarded video pays and how the shared interstitial count is capped. A
 * ScriptedAdService replaces the platform's ad service, so a test presses a RewardButton, then
 * calls Finish to choose how the show ends. The level tests build a LevelFixture with a shop and
 * call the reward and count methods directly. AdController.isAvalible and Platform.Ads.Service are
 * static, so the constructor sets both before each test case runs.
 */
using Blocktown.Game.Tests.Level;
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.Advertisements;

namespace Blocktown.Game.Tests.Ads;

public sealed class RewardTests : IDisposable
{
    readonly TestScene scene = new();
    readonly ScriptedAdService ads = new();

    public RewardTests()
    {
        Platform.Ads.Service = ads;
        // IsReady looks the placement up by exact name, so this entry is what lets a button press
        // open a show.
        ads.Ready.Add("rewardedVideo");
        AdController.isAvalible = false;
    }

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(ShowResult.Finished, 1)]
    [InlineData(ShowResult.Skipped, 0)]
    [InlineData(ShowResult.Failed, 0)]
    public void The_button_fires_its_success_actions_only_for_a_video_watched_to_the_end(ShowResult result, int fired)
    {
        int paid = 0;
        var button = scene.Add<RewardButton>("reward", b => b.onSuccess.Add(() => paid++));
        scene.Step();
        button.ShowRewardedVideo();
        // Finish takes the oldest open show and fails if there is none, so reaching the next line
        // also proves that the press opened a show.
        ads.Finish(result);
        Assert.Equal(fired, paid);
    }

    [Fact]
    public void A_button_pressed_with_no_video_ready_fires_nothing()
    {
        // Undoes the entry made in the constructor, so IsReady answers false when the button is
        // pressed.
        ads.Ready.Clear();
        int paid = 0;
        var button = scene.Add<RewardButton>("reward", b => b.onSuccess.Add(() => paid++));
        scene.Step();
        button.ShowRewardedVideo();
        scene.Step(5);
        Assert.Empty(ads.Shows);
        Assert.Equal(0, paid);
    }

    LevelFixture Level()
    {
        var f = LevelFixture.Build(f =>
        {
            // The shop is assigned inside the build callback, and GetReward's test later reads and
            // pays it through f.Game.shop.
            f.Game.shop = new SceneObject("Shop").AddComponent<Shop>();
        });
        scene.Step();
        return f;
    }

    [Theory]
    [InlineData(100f, 75f)]
    [InlineData(75f, 75f)]
    [InlineData(30f, 30f)]
    public void GetReward_holds_the_interstitial_count_at_75_at_most(float before, float after)
    {
        var f = Level();
        AdController.Instance.cooldown = before;
        // Raised first, so that finding it false afterwards shows GetReward cleared it. The count
        // works as a ceiling: 100 drops to 75, while 30 stays 30.
        AdController.isAvalible = true;
        f.Game.GetReward();
        Assert.Equal(after, AdController.Instance.cooldown);
        Assert.False(AdController.isAvalible);
    }

    [Fact]
    public void GetReward_adds_200_to_the_player_and_the_shop_and_refreshes_the_money_and_ammunition_texts()
    {
        var f = Level();
        f.Pc.money = 1234;
        f.Game.shop!.money = 1000;
        f.Weapons.weapons[0].bulletsInMag = 7;
        f.Weapons.weapons[0].bulletsMag = 2;
        // Both texts are blanked so that any content found later must have been written by
        // GetReward.
        f.Score.Text = "";
        f.Slots[0].Text = "";
        f.Game.GetReward();
        // The player and the shop start from different sums, 1234 and 1000, so 1434 and 1200 show
        // that each got its own 200.
        Assert.Equal(1434, f.Pc.money);
        Assert.Equal(1200, f.Game.shop.money);
        Assert.Equal("$ 1434", f.Score.Text);
        Assert.NotEqual("", f.Slots[0].Text);
        Assert.True(scene.Logged(LogLevel.Info, "+200"));
    }

    [Fact]
    public void A_skipped_video_from_the_level_button_pays_nothing()
    {
        var f = Level();
        f.Pc.money = 500;
        var button = scene.Add<RewardButton>("reward", b => b.onSuccess.Add(f.Game.GetReward));
        scene.Step();
        button.ShowRewardedVideo();
        ads.Finish(ShowResult.Skipped);
        Assert.Equal(500, f.Pc.money);
        // The same button is pressed again, which shows that a skipped show does not block the
        // next one: 500 stays 500, then becomes 700.
        button.ShowRewardedVideo();
        ads.Finish(ShowResult.Finished);
        Assert.Equal(700, f.Pc.money);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_count_hooks_of_the_level_and_the_car_screen_set_the_due_flag(bool flag)
    {
        var f = Level();
        // Starts from the opposite value, so a hook that did nothing would fail for both true and
        // false.
        AdController.isAvalible = !flag;
        f.Game.OnIsCountTime(flag);
        Assert.Equal(flag, AdController.isAvalible);
        AdController.isAvalible = !flag;
        f.Car.OnIsCountTime(flag);
        Assert.Equal(flag, AdController.isAvalible);
    }

    [Theory]
    [InlineData(120f, 75f)]
    [InlineData(10f, 10f)]
    public void CheckTime_of_the_car_screen_caps_the_count_at_75(float before, float after)
    {
        var f = Level();
        AdController.Instance.cooldown = before;
        f.Car.CheckTime();
        Assert.Equal(after, AdController.Instance.cooldown);
    }
}
