/*
 * Tests the player's state in a level: mission goals and their pay, the display, win and loss, the
 * height hold and the shared instance. Started builds a LevelFixture and runs its first frame; a
 * test then sets fields on the PlayerController and steps frames. Many checks hang on the frame
 * number, since goals are tested on each fifth frame and the display is refreshed on each
 * twentieth. Steps are 1/60 s unless a test asks for another frame time, so 60 of them make one
 * second.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class PlayerControllerTests
{
    /// <summary>
    /// Keys that the level reads at its start must be stored before this call; configure is for
    /// fields that have to be set before the components are created.
    /// </summary>
    static LevelFixture Started(TestScene t, Action<LevelFixture>? configure = null)
    {
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build(configure);
        t.Step();
        return f;
    }

    /// <summary>Steps until the next frame to run has a number with this remainder modulo 5.</summary>
    static void StepToRemainder(TestScene t, int remainder)
    {
        while (Time.FrameCount % 5 != remainder) t.Step();
    }

    [Fact]
    public void Kill_goal_met_between_goal_tests_pays_on_the_next_fifth_frame()
    {
        using var t = new TestScene();
        var f = Started(t);
        var bot = new SceneObject("bot") { Tag = "bot" };
        bot.AddComponent<BotController>();
        // The car gets values other than 0 and false, so that their reset after the goal can be
        // seen.
        f.Car.mission = true;
        f.Car.status = 3;
        f.Car.aggression = 7;
        f.Pc.missionFlag_Kills = true;
        f.Pc.missionFlag_KillsNeed = 15;
        f.Pc.money = 100;
        // The next frame now has remainder 1. The four steps below run remainders 1 to 4, in which
        // no goal is tested, and the fifth runs remainder 0 and pays 1000 on top of the 100.
        StepToRemainder(t, 1);

        f.Pc.mission_Kills = 15;
        t.Step(4);
        Assert.Equal(100, f.Pc.money);
        Assert.True(f.Pc.missionFlag_Kills);

        t.Step();
        Assert.Equal(1100, f.Pc.money);
        Assert.False(f.Pc.missionFlag_Kills);
        Assert.False(f.Car.mission);
        Assert.Equal(0, f.Car.status);
        Assert.Equal(0, f.Car.aggression);
        Assert.False(bot.IsAlive);

        // Ten frames hold two more goal tests. The kill count is still 15, so the cleared flag is
        // what prevents a second payment.
        t.Step(10);
        Assert.Equal(1100, f.Pc.money);
    }

    [Fact]
    public void Countdown_goal_pays_once_when_the_timer_runs_out_and_keeps_the_level_going()
    {
        using var t = new TestScene();
        var f = Started(t);
        f.Pc.missionFlag_Timer = true;
        f.Pc.mission_Timer = 0.5f;
        f.Pc.money = 0;
        f.Car.mission = true;
        f.Car.status = 2;

        // Stops 0.1 s short of the end, where nothing may have been paid yet.
        t.StepSeconds(0.4f);
        Assert.Equal(0, f.Pc.money);
        // At most 30 frames, half a second, which leaves ample room for the last 0.1 s and the
        // wait for the next goal test.
        Assert.True(t.StepUntil(() => f.Pc.money != 0, 30));

        Assert.Equal(1000, f.Pc.money);
        Assert.False(f.Pc.missionFlag_Timer);
        // An exact comparison: the timer must rest at 0 and not stop slightly below it.
        Assert.Equal(0f, f.Pc.mission_Timer);
        t.Step(30);
        Assert.Equal(1000, f.Pc.money);
        Assert.Equal(0, f.Car.status);
        // This goal is a side mission; unlike a won level it neither ends play nor stops the time.
        Assert.True(f.Pc.isActive);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Timer_counts_down_in_game_time_even_without_a_countdown_goal()
    {
        using var t = new TestScene();
        var f = Started(t);
        f.Pc.mission_Timer = 10f;

        t.Step(60);
        // Sixty frames take one second off 10. The comparison allows two decimals because the
        // timer adds up many small steps.
        Assert.Equal(9f, f.Pc.mission_Timer, 2);

        // With the time scale at 0 frames still run, but they must take nothing off the timer.
        Time.Scale = 0f;
        t.Step(60);
        Assert.Equal(9f, f.Pc.mission_Timer, 2);
    }

    [Theory]
    [InlineData(65.9f, "Time: 1:05")]
    [InlineData(600f, "Time: 10:00")]
    [InlineData(9.5f, "Time: 0:09")]
    public void Countdown_goal_shows_its_time_on_the_display(float seconds, string text)
    {
        using var t = new TestScene();
        var f = Started(t);
        f.Pc.missionFlag_Timer = true;
        f.Pc.mission_Timer = seconds;
        f.Pc.isActive = false;

        f.Pc.UpdMissionGUI();
        f.Pc.UpdateMissionGUI();

        Assert.True(f.Time2.Enabled);
        Assert.Equal(text, f.Time2.Text);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 59.99 stays "0:59", and 65.9 is 60 + 5.9, so "1:05".
    /// </summary>
    [Theory]
    [InlineData(65.9f, "Time: 1:05")]
    [InlineData(600f, "Time: 10:00")]
    [InlineData(9.5f, "Time: 0:09")]
    [InlineData(59.99f, "Time: 0:59")]
    [InlineData(70f, "Time: 1:10")]
    public void Countdown_text_shows_minutes_and_two_digit_seconds(float seconds, string text)
    {
        Assert.Equal(text, PlayerController.TimeText(seconds));
    }

    [Fact]
    public void Display_refresh_every_20th_frame_shows_money_ammunition_weapon_and_health()
    {
        using var t = new TestScene();
        var f = Started(t);
        var w = f.Weapons.weapons;
        // Three spare magazines of 30 give "12/90". Weapon 3 has none left, which must read "7/0".
        w[0].bulletsInMag = 12; w[0].bulletsMag = 3;
        w[3].bulletsInMag = 7; w[3].bulletsMag = 0;
        f.Weapons.currentWeaponId = 3;
        f.Body.health = 500;
        f.Pc.money = 250;
        f.Pc.UpdateScore();
        Assert.Equal("$ 250", f.Score.Text);

        while (Time.FrameCount % 20 != 0) t.Step();
        // The loop ended with the next frame number a multiple of 20, so this step is the one that
        // refreshes the display.
        t.Step();

        Assert.Equal("12/90", f.Slots[0].Text);
        Assert.Equal("0/0", f.Slots[1].Text);
        Assert.Equal("7/0", f.Slots[3].Text);
        Assert.Equal("7/0", f.WeaponText.Text);
        Assert.Same(f.Pictures[3], f.WeaponImage.Texture);
        // Health of 500 fills a quarter of the bar; the height of 0.5 from the fixture must stay.
        Assert.Equal(new Vector3(0.25f, 0.5f, 1f), f.HpBar.Transform.LocalScale);

        w[0].bulletsInMag = 11;
        // Nineteen frames pass without a refresh, so the old text must remain; the twentieth
        // brings the new one.
        t.Step(19);
        Assert.Equal("12/90", f.Slots[0].Text);
        t.Step();
        Assert.Equal("11/90", f.Slots[0].Text);
    }

    [Fact]
    public void Slot_texts_are_written_a_quarter_second_of_game_time_after_creation()
    {
        // Frames of 0.05 s, so the wait ends between the refreshes of frames 0 and 20.
        using var t = new TestScene(frameTime: 0.05f);
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build(x => x.Weapons.weapons[2].bulletsInMag = 4);
        // Stops game time before the first frame. Frame 0 still refreshes the display and shows 4,
        // but the quarter second does not begin to run out.
        Time.Scale = 0f;
        t.Step();
        Assert.Equal("4/0", f.Slots[2].Text);
        f.Weapons.weapons[2].bulletsInMag = 9;
        // Nine frames of 0.05 s would be 0.45 s, more than the wait, if it ran on real time.
        t.Step(9);
        Assert.Equal("4/0", f.Slots[2].Text);
        Time.Scale = 1f;
        // Four frames make 0.2 s, still short of 0.25 s; the two after them bring it to 0.3 s.
        t.Step(4);
        Assert.Equal("4/0", f.Slots[2].Text);
        t.Step(2);
        // Shows that the new text came from the wait and not from the refresh of frame 20.
        Assert.True(Time.FrameCount < 20);
        Assert.Equal("9/0", f.Slots[2].Text);
    }

    [Fact]
    public void Mission_texts_follow_the_active_goals_and_survival_shows_kills_and_the_best()
    {
        using var t = new TestScene();
        // A best below the 6 kills set later, so that the survival part has a record to beat.
        Store.SetInt("maxkill", 4);
        var f = Started(t);
        f.Pc.missionFlag_Kills = true;
        f.Pc.missionFlag_KillsNeed = 15;
        f.Pc.mission_Kills = 6;
        f.Pc.missionFlag_ObjectDestruction = true;
        f.Pc.missionFlag_ObjectDestructionNeed = 3;
        f.Pc.ObjectDestruction = 1;

        f.Pc.UpdMissionGUI();
        f.Pc.UpdateMissionGUI();
        Assert.True(f.Kills1.Enabled);
        Assert.False(f.Time2.Enabled);
        Assert.True(f.Destroy1.Enabled && f.Destroy2.Enabled);
        Assert.Equal("Kills: 6/15", f.Kills1.Text);
        Assert.Equal("Destroyed: 1/3", f.Destroy1.Text);
        Assert.Equal("Destroyed: 1/3", f.Destroy2.Text);

        // With both goals off, survival alone decides the texts: the kills lose their "/15", and
        // the time display is used for the best score.
        f.Pc.missionFlag_Kills = false;
        f.Pc.missionFlag_ObjectDestruction = false;
        f.Pc.survive = true;
        f.Pc.UpdMissionGUI();
        f.Pc.UpdateMissionGUI();
        Assert.True(f.Kills1.Enabled);
        Assert.True(f.Time2.Enabled);
        Assert.True(f.Time2.BestFit);
        Assert.False(f.Destroy1.Enabled);
        Assert.Equal("Kills: 6", f.Kills1.Text);
        // The text is written with the old best of 4 while the same call stores 6, so the new
        // record appears with the next update.
        Assert.Equal("Best Score: 4", f.Time2.Text);
        Assert.Equal(6, Store.GetInt("maxkill"));
        Assert.Contains((LogLevel.Info, "6"), t.Logs);

        f.Pc.UpdateMissionGUI();
        Assert.Equal("Best Score: 6", f.Time2.Text);
    }

    [Fact]
    public void Ammunition_text_shows_loaded_and_spare_cartridges()
    {
        using var t = new TestScene();
        var w = t.Add<Weapon>("gun", x => { x.bulletsInMag = 12; x.bulletsMag = 3; x.bulletsMagSize = 30; });
        Assert.Equal("12/90", PlayerController.AmmoText(w));
    }

    /// <summary>
    /// The limit belongs to the winning side: exactly 2 m wins and one centimetre more doesn't.
    /// </summary>
    [Theory]
    [InlineData(2.0f, true)]
    [InlineData(2.01f, false)]
    public void Reaching_two_metres_of_the_target_wins(float distance, bool wins)
    {
        using var t = new TestScene();
        var f = Started(t);
        var p = f.Pc.Transform.Position;
        f.Pc.mission_Target = p + new Vector3(distance, 0f, 0f);
        f.Pc.missionFlag_Distance = true;

        // Any five frames in a row include one in which the goals are tested.
        t.Step(5);

        // The measured distance is kept up to date whether or not the goal is reached.
        Assert.Equal(distance, f.Pc.mission_Distance, 4);
        Assert.Equal(wins, f.Win.ActiveSelf);
        Assert.Equal(!wins, f.Pc.isActive);
        Assert.Equal(wins ? 0f : 1f, Time.Scale);
    }

    /// <summary>
    /// Level 3 after two completed raises the count to 3. Level 3 after three, or level 2 after
    /// five, is a replay and must leave it alone.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(3, 3, 3)]
    [InlineData(2, 5, 5)]
    public void Win_raises_the_completed_count_only_for_a_level_beyond_it(int current, int ended, int after)
    {
        using var t = new TestScene();
        Store.SetInt("Location", 1);
        Store.SetInt("LevelCurrent1", current);
        Store.SetInt("LevelEnded1", ended);
        var f = Started(t);
        f.Pc.money = 777;

        f.Pc.Win();

        Assert.Equal(after, Store.GetInt("LevelEnded1"));
        Assert.Equal(777, Store.GetInt("Score1"));
        Assert.True(f.Win.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.True(t.Logged(LogLevel.Warning, "YOU WIN!"));
    }

    [Fact]
    public void Winning_the_same_level_twice_raises_the_completed_count_once()
    {
        using var t = new TestScene();
        Store.SetInt("Location", 1);
        Store.SetInt("LevelCurrent1", 3);
        Store.SetInt("LevelEnded1", 2);
        var f = Started(t);

        f.Pc.Win();
        // The first call has stored 3, and level 3 is no longer beyond it, so the second adds
        // nothing.
        f.Pc.Win();

        Assert.Equal(3, Store.GetInt("LevelEnded1"));
    }

    [Fact]
    public void Destruction_goal_with_nothing_to_destroy_wins_at_the_first_test()
    {
        using var t = new TestScene();
        // Set before the components are created, so the goal is active from the first frame; 0
        // destroyed already meets a need of 0.
        var f = Started(t, x => { x.Pc.missionFlag_ObjectDestruction = true; x.Pc.missionFlag_ObjectDestructionNeed = 0; });

        t.Step(5);

        Assert.True(f.Win.ActiveSelf);
        Assert.False(f.Pc.isActive);
    }

    [Fact]
    public void Death_with_250_money_stores_0_shows_the_lose_screen_a_moment_and_restarts_the_level()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        Store.SetInt("tutor", 5);
        LevelFixture? current = null;
        int builds = 0;
        // Each load counts one build and replaces current, which is how the test notices the
        // restart.
        Scenes.Register("game1", _ => { builds++; current = LevelFixture.Build(); });
        Scenes.LoadNow("game1");
        var snd = new SceneObject("sndDie").AddComponent<AudioSource>();
        // The sound must not start by itself, or IsPlaying below would not prove that Death
        // started it.
        snd.PlayOnAwake = false;
        snd.Clip = new AudioClip("die", 8000, new float[8000]);
        t.Step();
        // Kept apart because current will point to the new level after the restart.
        var first = current!;
        first.Pc.money = 250;

        first.Pc.Death();
        Assert.True(snd.IsPlaying);

        Assert.Equal(0, first.Pc.money);
        Assert.False(first.Pc.isActive);
        Assert.True(first.Lose.ActiveSelf);
        // The default of -1 makes sure that the 0 was really stored.
        Assert.Equal(0, Store.GetInt("Score0", -1));
        Assert.True(t.Logged(LogLevel.Warning, "YOU DIE!"));
        Assert.True(t.Logged(LogLevel.Warning, "YOU LOSE!"));

        // The world stands still on the lose screen for a moment, then the level starts again.
        t.StepSeconds(PlayerController.LoseScreenSeconds * 0.8f);
        Assert.Equal(1, builds);
        Assert.True(first.Lose.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.True(t.StepUntil(() => builds == 2, 60));
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(2, builds);
        Assert.NotSame(first, current);
        // The menu never saved, so "Score" is absent and the restarted level starts again from 500.
        Assert.Equal(500, current!.Pc.money);
    }

    [Fact]
    public void Loss_in_survival_keeps_the_best_kill_count()
    {
        using var t = new TestScene();
        Store.SetInt("maxkill", 12);
        var f = Started(t, x => x.Pc.survive = true);

        // Nine kills stay below the stored 12, so the first loss must not lower the record, while
        // 20 in the second must replace it.
        f.Pc.mission_Kills = 9;
        f.Pc.Lose();
        Assert.Equal(12, Store.GetInt("maxkill"));

        f.Pc.mission_Kills = 20;
        f.Pc.Lose();
        Assert.Equal(20, Store.GetInt("maxkill"));
    }

    [Fact]
    public void Height_hold_eases_the_player_down_to_street_height_away_from_cars()
    {
        using var t = new TestScene();
        var f = Started(t);
        var tr = f.Pc.Transform;

        tr.Position = new Vector3(1f, 5f, 2f);
        // A static flag, shared by the whole game and not part of the fixture; while it is set the
        // height is left alone.
        Car_detected.nearCar = true;
        t.Step();
        Assert.Equal(5f, tr.Position.Y);

        Car_detected.nearCar = false;
        t.Step();
        // One frame covers 1.2 / 60 = 0.02 of the way from 5 to 2.265, which gives about 4.945.
        Assert.Equal(5f + (2.265f - 5f) * (1.2f / 60f), tr.Position.Y, 4);
        Assert.Equal(1f, tr.Position.X);
        // Each frame leaves 98% of the gap, so the height comes ever closer; after 2000 frames
        // what remains is far below the tolerance.
        t.Step(2000);
        Assert.Equal(2.265f, tr.Position.Y, 2);

        // A player already lower than street height is not lifted up to it.
        tr.Position = new Vector3(1f, 1.7f, 2f);
        t.Step();
        Assert.Equal(1.7f, tr.Position.Y);
    }

    [Fact]
    public void Instance_without_a_player_state_creates_one_on_an_object_named_GameController()
    {
        using var t = new TestScene();

        // No level is built here, so the first read has to create the object and its state; the
        // second must return the same one and not create another.
        var pc = PlayerController.Instance;

        Assert.Equal("GameController", pc.Owner.Name);
        Assert.Same(pc, PlayerController.Instance);
        Assert.True(pc.isActive);
    }
}
