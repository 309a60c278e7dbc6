/*
 * Checks how stored keys decide the money, level, tutorial and ammunition a level starts with, and
 * what a win writes back. LevelFixture.Build starts from the store, so each test sets its keys
 * first. The last two tests fix the form of the key names, on which finding older progress
 * depends.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class StoredProgressTests
{
    [Fact]
    public void An_empty_store_starts_location_0_level_0_with_500_money_and_the_tutorial()
    {
        using var t = new TestScene();
        var f = LevelFixture.Build();
        t.Step();

        Assert.Equal(0, f.Game.currentLevel);
        Assert.Equal(500, f.Pc.money);
        Assert.True(f.Tutor.ActiveSelf);
        Assert.False(f.GamePanel.ActiveSelf);
        // The default of -99 tells a missing key from a stored 1.
        Assert.Equal(1, Store.GetInt("tutor", -99));
        Assert.True(f.Game.tutorOpened);
        Assert.Same(f.Game, f.Pc.cc);
        Assert.Equal(0, f.Weapons.currentWeaponId);
        // The magazine given to the first weapon is loaded into its empty magazine when the weapon starts.
        Assert.Equal(0, f.Weapons.weapons[0].bulletsMag);
        Assert.Equal(LevelFixture.MagSize, f.Weapons.weapons[0].bulletsInMag);
        Assert.Equal(0, f.Weapons.weapons[1].bulletsMag);
    }

    [Fact]
    public void Tutor_counter_shows_the_tutorial_on_two_starts_then_keeps_falling_below_zero()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        LevelFixture? current = null;
        // Every load builds a new level, and current then points to the newest one.
        Scenes.Register("game1", _ => current = LevelFixture.Build());

        var shown = new List<bool>();
        var stored = new List<int>();
        for (int start = 0; start < 5; start++)
        {
            Scenes.LoadNow("game1");
            t.Step();
            shown.Add(current!.Tutor.ActiveSelf);
            stored.Add(Store.GetInt("tutor"));
            // Opening the tutorial by hand must not use up a showing; only a level start lowers
            // the counter.
            current.Game.OpenTutor();
            Assert.Equal(stored[^1], Store.GetInt("tutor"));
        }

        // The tutorial shows while the lowered counter is still 0 or more: 1 and 0 show it, -1 and
        // below do not.
        Assert.Equal(new[] { true, true, false, false, false }, shown);
        Assert.Equal(new[] { 1, 0, -1, -2, -3 }, stored);
    }

    [Fact]
    public void A_districts_first_visit_starts_with_the_first_run_money_even_after_the_menu_wrote_Score()
    {
        using var t = new TestScene();
        // Location 2 has no Score2. Neither the 40 in Score nor location 1's 900 may be taken in
        // its place.
        Store.SetInt("Score", 40);
        Store.SetInt("Location", 2);
        Store.SetInt("Score1", 900);
        var f = LevelFixture.Build();

        Assert.Equal(PlayerController.FirstRunMoney, f.Pc.money);
    }

    [Fact]
    public void Money_at_creation_comes_from_location_1_when_the_location_is_not_stored()
    {
        using var t = new TestScene();
        Store.SetInt("Score", 0);
        // Different amounts reveal which key was read: with no Location stored, the money is
        // Score1's 222, not Score0's 111.
        Store.SetInt("Score0", 111);
        Store.SetInt("Score1", 222);
        var f = LevelFixture.Build();
        t.Step();

        Assert.Equal(222, f.Pc.money);
        Assert.Equal(0, f.Game.currentLevel);
    }

    [Fact]
    public void Stored_progress_survives_a_restart_of_the_game()
    {
        using var t = new TestScene();
        Store.SetInt("Location", 1);
        Store.SetInt("LevelCurrent1", 2);
        var f = LevelFixture.Build();
        t.Step();
        f.Pc.money = 640;
        f.Pc.Win();
        t.Step();

        // Reading after the restart shows that the win's values were saved and not just held in
        // memory. The tutor value of 1 is what a single start leaves from an empty store.
        t.Restart();

        Assert.Equal(1, Store.GetInt("LevelEnded1"));
        Assert.Equal(640, Store.GetInt("Score1"));
        Assert.Equal(1, Store.GetInt("tutor"));
    }

    [Theory]
    [InlineData(0, 2, "lvl0_2")]
    [InlineData(3, 10, "lvl3_10")]
    public void Stars_key_joins_location_and_level(int loc, int level, string key)
    {
        Assert.Equal(key, ProgressKeys.Stars(loc, level));
    }

    /// <summary>
    /// Without a separator a key is unambiguous only while slots have one digit: slot 1 at location
    /// 12 gives "w112", and so would slot 11 at location 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "w10")]
    [InlineData(7, 0, "w70")]
    [InlineData(4, 3, "w43")]
    [InlineData(1, 12, "w112")]
    public void Magazine_keys_join_slot_and_location_without_separator(int slot, int loc, string key)
    {
        Assert.Equal(key, ProgressKeys.Mags(slot, loc));
    }
}
