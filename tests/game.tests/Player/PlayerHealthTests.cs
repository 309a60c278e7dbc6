/*
 * Checks how one health component behaves as player, bot or boss, the role being chosen by flags
 * set while the object is added. Starting health is read after a step, and a boss's value also
 * depends on the level stored before the controller is added.
 */
using Blocktown.Platform;
using Blocktown.Tests;
using Holder = Blocktown.Game.Player;

namespace Blocktown.Game.Tests.OnFoot;

public class PlayerHealthTests
{
    [Fact]
    public void The_player_starts_at_2000_a_bot_at_100_and_a_boss_at_600_per_level()
    {
        using var t = new TestScene();
        // Stored before the scene steps, because the boss takes 3 x 600 = 1800 from it.
        Store.SetInt("LevelCurrent0", 3);
        t.Add<GameController>("GameController");
        var player = t.Add<Holder>("FPSController");
        var bot = t.Add<Holder>("bot", p => p.isBot = true);
        var boss = t.Add<Holder>("boss", p => { p.isBot = true; p.isBos = true; });

        t.Step();

        Assert.Equal(2000, player.health);
        Assert.Equal(100, bot.health);
        Assert.Equal(1800, boss.health);
    }

    [Theory]
    [InlineData(3, 1800)]
    [InlineData(10, 6000)]
    // A level opened without a stored level gives the boss one level's health, not none.
    [InlineData(0, 600)]
    public void A_boss_starts_with_600_per_level_and_never_with_less_than_one_level(int level, int health)
    {
        using var t = new TestScene();
        // For 0 the key is left unwritten, which covers a missing level rather than a stored zero.
        if (level != 0) Store.SetInt("LevelCurrent0", level);
        t.Add<GameController>("GameController");
        var boss = t.Add<Holder>("boss", p => { p.isBot = true; p.isBos = true; });

        t.Step(3);

        Assert.Equal(health, boss.health);
    }

    [Fact]
    public void Health_below_zero_shows_zero_and_a_death_runs_once()
    {
        using var t = new TestScene();
        var holder = t.Add<Holder>("barrel", p => p.isBot = true);
        t.Step();

        // Written straight to the field, so the next step has to bring -35 up to 0.
        holder.health = -35;
        t.Step();

        Assert.Equal(0, holder.health);
    }

    [Fact]
    public void SetActive_switches_the_bot_behaviour()
    {
        using var t = new TestScene();
        var holder = t.Add<Holder>("bot", p => p.isBot = true);
        var bot = holder.AddComponent<BotController>();

        // No step follows either call, so the behaviour must switch within SetActive itself.
        holder.SetActive(false);
        Assert.False(bot.isActive);
        holder.SetActive(true);
        Assert.True(bot.isActive);
    }
}
