/*
 * Checks that stored numbers the game cannot use are limited on loading, and that running counters
 * stop at the ends of int instead of wrapping. The first test writes the settings file itself and
 * starts the engine again to load it; the others play through a LevelFixture.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class StoredLimitsTests
{
    /// <summary>
    /// With 5 levels per location, 9999 is read as 5, while 10 is kept. With 3 locations, 7 is read
    /// as 2.
    /// </summary>
    [Theory]
    [InlineData("LevelCurrent0", 9999, 5)]
    [InlineData("LevelCurrent2", -5, 0)]
    [InlineData("LevelCurrent1", 10, 10)]     // survival stays survival
    [InlineData("LevelCurrent0", 3, 3)]
    [InlineData("LevelEnded1", 40, 5)]
    [InlineData("Score0", -1_000_000_000, 0)]
    [InlineData("Score2", 250, 250)]
    [InlineData("Location", 7, 2)]
    [InlineData("w30", -4, 0)]
    [InlineData("maxkill", -1, 0)]
    [InlineData("tutor", int.MaxValue, 1)]  // an older build's wrapped counter shows the tutorial once more, not for ever
    [InlineData("tutor", int.MinValue, int.MinValue)]
    [InlineData("tutor", -7, -7)]
    [InlineData("FirstCar", 5, 1)]
    [InlineData("lvl0_2", 9, 9)]              // stars out of range keep the menu's own rule: ignored there
    public void Stored_values_are_read_as_the_nearest_the_game_can_use(string key, int stored, int read)
    {
        using var t = new TestScene();
        try
        {
            // The limits are set before Initialize loads the file. They outlive the engine
            // restart, so the finally block clears them for later tests.
            ProgressKeys.LimitStoredValues(locations: 3, levelsPerLocation: 5);
            Engine.Shutdown();
            File.WriteAllText(Path.Combine(t.DataDir, "settings.json"), $"{{\"{key}\": {stored}}}");
            Engine.Initialize(t.DataDir, logToStandardError: false);

            Assert.Equal(read, Store.GetInt(key));
            // A warning naming key and value, such as "Location 7", is expected only where the
            // value had to change.
            Assert.Equal(stored != read, t.Logged(LogLevel.Warning, key + " " + stored));
        }
        finally { Store.ClearLimits(); }
    }

    [Fact]
    public void The_tutorial_counter_at_its_lowest_stays_there_and_the_tutorial_stays_closed()
    {
        using var t = new TestScene();
        // One more decrement would wrap to int.MaxValue, a positive count that would open the
        // tutorial.
        Store.SetInt("tutor", int.MinValue);
        var f = LevelFixture.Build();
        t.Step();

        Assert.False(f.Tutor.ActiveSelf);
        Assert.Equal(int.MinValue, Store.GetInt("tutor"));
    }

    [Fact]
    public void Money_and_kills_hold_at_the_limit_and_a_win_stores_no_less_than_was_earned()
    {
        using var t = new TestScene();
        Store.SetInt("Score", 0);
        Store.SetInt("Location", 0);
        // Only 10 below the limit, so a plain addition of the 1000 reward would turn the money
        // negative.
        Store.SetInt("Score0", int.MaxValue - 10);
        Store.SetInt("tutor", 0);
        var f = LevelFixture.Build();
        t.Step();
        Assert.Equal(int.MaxValue - 10, f.Pc.money);

        f.Pc.missionFlag_Kills = true;
        f.Pc.missionFlag_KillsNeed = 1;
        f.Pc.mission_Kills = int.MaxValue;
        t.Step(5);   // the goal pays 1000
        Assert.Equal(int.MaxValue, f.Pc.money);

        var bot = new SceneObject("bot") { Tag = "bot" }.AddComponent<BotController>();
        bot.Death();  // a kill and its money on top of the limit
        Assert.Equal(int.MaxValue, f.Pc.mission_Kills);
        Assert.Equal(int.MaxValue, f.Pc.money);

        f.Pc.Win();
        t.Restart();
        Assert.Equal(int.MaxValue, Store.GetInt("Score0"));
    }
}
