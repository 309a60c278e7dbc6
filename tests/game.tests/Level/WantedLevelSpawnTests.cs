/*
 * Checks how the wanted level in Car.status sets the delay and cap of bot spawning in the level
 * controller, and how the level rises and falls. Started builds a level with a single bot
 * template, and the tests then set the car's fields and step time.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class WantedLevelSpawnTests
{
    static LevelFixture Started(TestScene t, int multiple)
    {
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build(x =>
        {
            x.Game.bot = new[] { new Template("bot", () => new SceneObject("bot") { Tag = "bot" }) };
            x.Game.radius = 15f;
            x.Car.multiple = multiple;
        });
        t.Step();
        return f;
    }

    /// <summary>
    /// The delay shrinks with each level, but the cap does not grow steadily: level 3 allows 10
    /// bots, level 4 only 8.
    /// </summary>
    [Theory]
    [InlineData(1, 15f, 2)]
    [InlineData(2, 10f, 5)]
    [InlineData(3, 6f, 10)]
    [InlineData(4, 5f, 8)]
    [InlineData(5, 4f, 10)]
    public void Each_wanted_level_writes_its_spawn_rhythm_into_the_level_controller(int status, float delay, int cap)
    {
        using var t = new TestScene();
        var f = Started(t, 100);
        f.Car.mission = true;
        f.Car.status = status;

        t.Step();

        Assert.Equal(delay, f.Game.botAddDelay);
        Assert.Equal(cap, f.Game.botMax);
    }

    [Fact]
    public void One_offence_at_level_0_starts_the_police_and_bots_come_at_the_level_1_rhythm()
    {
        using var t = new TestScene();
        var f = Started(t, 2);
        f.Car.aggression = 1;
        // A live bot keeps the calm-down from clearing the offence count.
        f.Game.botNum = 1;

        t.Step();
        Assert.Equal(1, f.Car.status);
        Assert.Equal(15f, f.Game.botAddDelay);

        // The two spans lie on either side of the 15 s delay: no bot by 14.9 s, one after another
        // 0.2 s.
        t.StepSeconds(14.9f);
        Assert.Empty(SceneObject.FindAllWithTag("bot"));
        t.StepSeconds(0.2f);
        Assert.Single(SceneObject.FindAllWithTag("bot"));
    }

    [Fact]
    public void Level_1_with_nothing_alive_falls_to_0_once_the_timer_passes_half_the_delay()
    {
        using var t = new TestScene();
        var f = Started(t, 2);
        f.Car.mission = true;
        f.Car.status = 1;
        t.Step();
        f.Car.mission = false;

        // Half of the 15 s delay is 7.5 s, so level 1 still holds here and ends within the 0.3 s
        // stepped below. The offence count is cleared earlier, in one frame, as no bot is alive.
        t.StepSeconds(7.3f);
        Assert.Equal(1, f.Car.status);
        f.Car.aggression = 1;
        t.Step();
        Assert.Equal(0, f.Car.aggression);
        t.StepSeconds(0.3f);
        Assert.Equal(0, f.Car.status);
    }
}
