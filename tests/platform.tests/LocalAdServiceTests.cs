/*
 * Exercises the local ad service both without a window, where a show can only fail, and in a real
 * window, where a card is drawn and skipped. The order is the same in both: install Input, set the
 * static Ads.Service, call Initialize, let ReadyDelay pass, then fetch a placement's content and
 * show it. The outcome arrives through the callback given to Show.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Platform.Tests;

public sealed class LocalAdServiceTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so scene and service start fresh. At 0.1 s a
    /// frame, the two-second delay is about twenty frames.
    /// </summary>
    readonly TestScene scene = new(frameTime: 0.1f);
    readonly LocalAdService ads = new() { ReadyDelay = 2f };

    public LocalAdServiceTests()
    {
        Input.Install();
        Ads.Service = ads;
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Both_placements_become_ready_the_configured_real_seconds_after_initialisation_whatever_the_time_scale()
    {
        Assert.False(ads.IsReady(LocalAdService.InterstitialPlacement));
        ads.Initialize("game", testMode: false);
        // Game time stands still from here, so only real time can make the placements ready: not
        // yet at 1.9 s, but ready by 2.1 s.
        Time.Scale = 0f;
        scene.StepSeconds(1.9f);
        Assert.False(ads.IsReady("video"));
        Assert.IsNotType<ShowableAd>(ads.GetPlacementContent("video"));
        scene.StepSeconds(0.2f);
        Assert.True(ads.IsReady("video"));
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.IsType<ShowableAd>(ads.GetPlacementContent("rewardedVideo"));
        Assert.False(ads.IsReady("banner"));
        Assert.Null(ads.GetPlacementContent("banner"));
    }

    [Fact]
    public void Without_a_window_a_show_fails_and_says_so_on_a_later_frame()
    {
        ads.Initialize("game", false);
        scene.StepSeconds(2.1f);
        var got = new List<ShowResult>();
        var ad = (ShowableAd)ads.GetPlacementContent("rewardedVideo")!;
        ad.Show(got.Add);
        // The failure must not be reported from inside Show itself; it arrives with the next step.
        Assert.Empty(got);
        Assert.False(ads.IsShowing);
        scene.Step();
        Assert.Equal(new[] { ShowResult.Failed }, got);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void A_show_without_a_callback_that_cannot_run_is_dropped_quietly()
    {
        ads.Initialize("game", false);
        scene.StepSeconds(2.1f);
        ((ShowableAd)ads.GetPlacementContent("video")!).Show();
        // Two steps go past the frame in which a failure would be reported, so a missing callback
        // would have thrown by now.
        scene.Step(2);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void Initialising_twice_keeps_the_first_identifier_and_readiness()
    {
        ads.Initialize("first", true);
        scene.StepSeconds(1f);
        ads.Initialize("second", false);
        Assert.Equal(("first", true), (ads.GameId, ads.TestMode));
        // 2.1 s after the first call but only 1.1 s after the second, so a restarted delay would
        // still be running.
        scene.StepSeconds(1.1f);
        Assert.True(ads.IsReady("video"));
    }
}

[Collection(WindowCollection.Name)]
public sealed class AdCardWindowTests(WindowFixture fixture) : WindowTest(fixture)
{
    [WindowFact]
    public void A_card_covers_the_game_stops_time_and_input_and_the_skip_control_closes_it_as_skipped()
    {
        Input.Install();
        var ads = new LocalAdService { ReadyDelay = 0.5f };
        Ads.Service = ads;
        var picture = new Texture(64, 36);
        picture.Fill(new Color32(255, 0, 255));
        ads.Cards.Add(new AdCard("DOWNTOWN", "a line", picture));
        MakeCamera(background: Color.Green);
        ads.Initialize("game", false);
        Window.RunFrame();
        var sim = Input.Simulated;
        // The delay runs on the real clock here. Up to 200 turns of at least 5 ms allow a second
        // or more for a 0.5 s delay, and the loop ends as soon as the ad is ready.
        for (int i = 0; i < 200 && !ads.IsReady("rewardedVideo"); i++) { Thread.Sleep(5); Window.RunFrame(); }
        Assert.True(ads.IsReady("rewardedVideo"));

        var got = new List<ShowResult>();
        ((ShowableAd)ads.GetPlacementContent("rewardedVideo")!).Show(got.Add);
        Assert.True(ads.IsShowing);
        Assert.Equal(0f, Time.Scale);
        Assert.True(Audio.Paused);
        Assert.False(ads.IsReady("video"));

        var img = Shot();
        // The game's green is covered; the card's picture shows in the middle.
        Assert.False(Near(At(img, 10, 10), Green));
        Assert.True(Near(At(img, img.Width / 2, img.Height / 2 + 20), Magenta));

        // A key held under the card does not reach the game.
        sim.SetKey(Key.W, true);
        Frames(2);
        Assert.False(Input.GetKey(Key.W));
        sim.SetKey(Key.W, false);

        var skip = LocalAdService.SkipRect();
        // SkipRect measures y from the top and the pointer from the bottom, so the centre is
        // flipped.
        var onSkip = new Vector2(skip.X + skip.Width / 2, Screen.Height - (skip.Y + skip.Height / 2));
        sim.SetPointer(onSkip, true);
        Frames(2);
        // Pressing alone must not close the card, and the game must not see the press; the release
        // below closes it.
        Assert.True(ads.IsShowing);
        Assert.False(Input.PointerPressed);
        sim.SetPointer(onSkip, false);
        Frames(2);

        Assert.False(ads.IsShowing);
        Assert.Equal(new[] { ShowResult.Skipped }, got);
        Assert.Equal(1f, Time.Scale);
        Assert.False(Audio.Paused);
        Assert.False(Input.Withholding);
        img = Shot();
        Assert.True(Near(At(img, 10, 10), Green));
    }
}
