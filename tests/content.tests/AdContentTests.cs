/*
 * Checks where the ad widgets stand in the game's real scenes and what they do there: reward
 * buttons, lamp banners, menu links, the ad sample and the showroom card. Each test makes a
 * TestScene, clears the scene registry, registers the scenes it needs and loads one by name;
 * registering has to come before the load. It then steps frames by hand, finds objects by name,
 * tag or type, and compares their state before and after a change. Statics such as the ad
 * controller's fields and the link opener are shared with other tests, so a replaced opener is put
 * back in a finally block.
 */
using Blocktown.Content.Ads;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using Packages.Advertisements;

namespace Blocktown.Content.Tests;

public class AdContentTests
{
    /// <summary>
    /// Finds the reward button whose direct parent has the panel's name; a button nested deeper is
    /// not matched. Hidden buttons count too, so a panel need not be open. Throws instead of
    /// returning null, and the check that a panel has no button relies on that exception.
    /// </summary>
    static RewardButton RewardIn(string panel)
    {
        foreach (var b in Objects.FindAll<RewardButton>(includeInactive: true))
            if (b.Owner.Transform.Parent?.Owner.Name == panel) return b;
        throw new InvalidOperationException($"no reward button in {panel}");
    }

    /// <summary>
    /// Runs the buttons' success callbacks directly, so no ad has to play. The absence check covers
    /// the two panels named in it.
    /// </summary>
    [Fact]
    public void A_level_has_a_paying_reward_button_in_the_shop_and_on_the_win_and_pause_screens_only()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(2);
        var pc = Objects.FindFirst<PlayerController>()!;
        var shop = Objects.FindFirst<Shop>()!;
        foreach (var panel in new[] { "SHOP", "ScreenWin", "pause" })
        {
            var reward = RewardIn(panel);
            // Read again for each panel because the rewards add up: starting from 0, the passes
            // would expect 200, then 400, then 600.
            int money = pc.money, shopMoney = shop.money;
            foreach (var a in reward.onSuccess) a();
            // The player and the shop each hold a money figure, and both must rise by the same
            // 200; comparing them as a pair catches a reward that reaches only one.
            Assert.Equal((money + 200, shopMoney + 200), (pc.money, shop.money));
            // The win screen's reward is kept in the store at once: its replay reads the money from there.
            if (panel == "ScreenWin") Assert.Equal(pc.money, Store.GetInt(ProgressKeys.ScoreOf(Store.GetInt(ProgressKeys.Location, 0))));
        }
        // The level starts again under these within seconds; a reward there would be lost.
        foreach (var panel in new[] { "ScreenLose", "end_menu" })
            Assert.Throws<InvalidOperationException>(() => RewardIn(panel));
        Assert.IsType<AdController>(AdController.Instance);
        Assert.Equal(ProductSettings.InterstitialInterval, AdController.Instance.cooldownTime);
        Assert.Equal(ProductSettings.AdGameId, AdManager.GetStoreId());
    }

    /// <summary>
    /// No frame is stepped between opening and closing, so the changes checked here must come from
    /// SetActive itself and not from a countdown.
    /// </summary>
    [Fact]
    public void Opening_the_shop_holds_the_interstitial_count_and_closing_it_lets_it_run()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(2);
        var gc = Objects.FindFirst<GameController>()!;
        // Set to false first, so that the true read after opening can only come from the shop
        // being opened.
        AdController.isAvalible = false;
        gc.SHOP!.SetActive(true);
        Assert.True(AdController.isAvalible);
        // Put in after opening and different from the 75 expected below, so closing the shop must
        // have changed it.
        AdController.Instance.cooldown = 120f;
        gc.SHOP.SetActive(false);
        Assert.False(AdController.isAvalible);
        Assert.Equal(75f, AdController.Instance.cooldown);
    }

    [Fact]
    public void Banners_on_the_lamps_are_shown_near_the_player_and_hidden_far_away()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        var banners = SceneObject.FindAllWithTag(Optimizer.ObjectTag);
        // Without this the loop below would pass on an empty array and prove nothing.
        Assert.True(banners.Length > 10, $"{banners.Length} banners");
        var player = SceneObject.Find("FPSController")!;
        Assert.NotNull(player.GetComponent<Optimizer>());
        // As many frames as there are banners, enough for a full round even if just one banner is
        // looked at per frame.
        t.Step(banners.Length);
        // Squared once here so that the loop can compare squared distances without a root: an
        // offset of 3 and 4 gives 25, which stands for a distance of 5.
        float limit = LevelAds.BannerDistance * LevelAds.BannerDistance;
        foreach (var b in banners)
        {
            var d = b.Transform.Position - player.Transform.Position;
            // Height is left out, so a banner high on a lamp counts by its distance along the
            // ground; one exactly at the limit must be hidden.
            Assert.Equal(d.X * d.X + d.Z * d.Z < limit, b.ActiveSelf);
        }
        // With the next line, makes sure both cases occurred; the loop alone would also pass if
        // every banner were near, or every one far.
        Assert.Contains(banners, b => b.ActiveSelf);
        Assert.Contains(banners, b => !b.ActiveSelf);
    }

    [Fact]
    public void The_menu_has_more_games_privacy_and_the_ad_sample_with_web_addresses()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("Menu");
        t.Step(2);
        var opened = new List<string>();
        var opener = Links.Opener;
        // Collects the addresses in click order instead of starting a browser; the comparison
        // below depends on that order.
        Links.Opener = opened.Add;
        try
        {
            foreach (var name in new[] { "more games", "privacy", "ad sample" })
                Assert.NotNull(SceneObject.Find(name)?.GetComponent<UiButton>());
            SceneObject.Find("more games")!.GetComponent<UiButton>()!.Click();
            SceneObject.Find("privacy")!.GetComponent<UiButton>()!.Click();
            Assert.Equal(new[] { ProductSettings.MoreGamesPage, ProductSettings.PrivacyPolicyPage }, opened);
            Assert.All(opened, u => Assert.True(Links.IsWebAddress(u)));
            // The sample starts switched off, so the search has to include inactive objects.
            var sample = Objects.FindFirst<TemplateUsage>(includeInactive: true)!;
            Assert.False(sample.Owner.ActiveSelf);
            SceneObject.Find("ad sample")!.GetComponent<UiButton>()!.Click();
            Assert.True(sample.Owner.ActiveSelf);
            Assert.NotNull(sample.rewardButton);
        }
        finally { Links.Opener = opener; }
    }
    /// <summary>
    /// A click on MORE GAMES or PRIVACY says on screen what came of it, with the address: the browser is
    /// opening it, or none could open and the address is there to type; the line goes with the page.
    /// </summary>
    [Theory]
    [InlineData("more games", true)]
    [InlineData("privacy", false)]
    public void A_link_says_on_screen_whether_a_browser_opens_and_shows_the_address(string button, bool browser)
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("Menu");
        t.Step(2);
        var opener = Links.Opener;
        // Returning quietly stands for a browser that opened; the exception is the kind .NET
        // raises when a process cannot be started.
        Links.Opener = _ => { if (!browser) throw new System.ComponentModel.Win32Exception("no browser"); };
        try
        {
            var strip = SceneObject.Find("link line");
            // The strip may not exist before the first click, so both a missing and a hidden one
            // are accepted, and it is looked up again after the click.
            Assert.True(strip == null || !strip.ActiveInHierarchy);
            PlayerHands.Click(t, SceneObject.Find(button)!.GetComponent<UiButton>()!);
            strip = SceneObject.Find("link line")!;
            Assert.True(strip.ActiveInHierarchy);
            var line = strip.Transform.Find("text")!.Owner.GetComponent<UiText>()!.Text;
            string url = button == "privacy" ? ProductSettings.PrivacyPolicyPage : ProductSettings.MoreGamesPage;
            Assert.Contains(url, line, StringComparison.Ordinal);
            // One check for both rows: the line must start with "Opening" when the browser opens
            // and must not when it fails.
            Assert.Equal(browser, line.StartsWith("Opening", StringComparison.Ordinal));
            var text = strip.Transform.Find("text")!.Owner.GetComponent<UiText>()!;
            Assert.True(Texture.MeasureText(line, text.FontSize) <= text.Rect.ScreenRect.Width, "the line runs out of its strip");
            SceneObject.Find("Main page")!.SetActive(false);
            t.Step(2);
            // Reads the strip's own flag, so being hidden merely through a parent would not pass.
            Assert.False(strip.ActiveSelf);
        }
        finally { Links.Opener = opener; }
    }
}

public class AdWidgetPlacesTests
{
    /// <summary>
    /// Goes through shown, hidden and shown again, allowing one frame after each switch of the main
    /// page for the extras to follow.
    /// </summary>
    [Fact]
    public void The_menu_links_sample_button_and_car_picture_follow_the_main_page_and_a_radio_tune_starts()
    {
        using var t = new TestScene(frameTime: 0.1f);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("Menu");
        t.Step(2);
        var extras = Array.ConvertAll(new[] { "more games", "privacy", "ad sample", "showroom card" }, n => SceneObject.Find(n)!);
        foreach (var o in extras) Assert.True(o.ActiveSelf, o.Name);
        var main = SceneObject.Find("Main page")!;
        main.SetActive(false);
        t.Step();
        foreach (var o in extras) Assert.False(o.ActiveSelf, o.Name);
        main.SetActive(true);
        t.Step();
        foreach (var o in extras) Assert.True(o.ActiveSelf, o.Name);
        var music = SceneObject.Find("Menu music")!.GetComponent<AudioSource>()!;
        // About twelve frames of 0.1 seconds, so a tune that starts a little late still counts.
        t.StepSeconds(1.2f);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_click_on_the_showroom_card_beside_the_menu_opens_the_showroom()
    {
        using var t = new TestScene(frameTime: 0.1f);
        // Set before the scene loads, because the overlap check below compares screen rectangles
        // and needs a known size.
        Screen.SetHeadlessSize(1280, 720);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("Menu");
        t.Step(2);
        var card = SceneObject.Find("showroom card")!;
        var page = SceneObject.Find("Main page")!.Transform.Find("side panel")!.Owner.GetComponent<UiRect>()!.ScreenRect;
        Assert.False(card.GetComponent<UiRect>()!.ScreenRect.Overlaps(page));
        Assert.Equal("IN THE SHOWROOM", card.Transform.Find("heading")!.Owner.GetComponent<UiText>()!.Text);
        Player1.Tap(t, card.GetComponent<UiButton>()!);
        // The scene need not change on the tap itself; frames are stepped until it does, and the
        // assertion fails if the limit runs out first.
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "Intro", 30));
    }

    [Fact]
    public void Level_banners_sway_from_their_animation_switch()
    {
        using var t = new TestScene(frameTime: 0.1f);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        var player = SceneObject.Find("FPSController")!.Transform.Position;
        var banners = SceneObject.FindAllWithTag(Optimizer.ObjectTag);
        // The nearest one, which the player's optimizer keeps shown.
        var banner = banners[0];
        // Keeps the nearest banner so far; on a tie the earlier one stays.
        foreach (var b in banners)
            if (System.Numerics.Vector3.Distance(b.Transform.Position, player) < System.Numerics.Vector3.Distance(banner.Transform.Position, player)) banner = b;
        var cloth = banner.Transform.Find("cloth")!;
        t.Step(2);
        // The level opens paused behind its tutorial; the cloth moves with game time.
        Time.Scale = 1f;
        t.Step(3);
        var a = cloth.LocalRotation;
        t.Step(3);
        Assert.NotEqual(a, cloth.LocalRotation);
        // A value of 0 must stop the sway and also bring the cloth back to exactly no rotation,
        // not leave it where it was.
        banner.GetComponent<TestAnim>()!.value = 0;
        t.Step(2);
        Assert.Equal(System.Numerics.Quaternion.Identity, cloth.LocalRotation);
    }
}
