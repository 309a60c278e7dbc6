/*
 * Checks how spawners add bots to a level: on a timer, up to a cap on live bots, once at the
 * start, or as a boss on the last wave. Each test opens a TestScene, builds the BotRig level, sets
 * up a spawner there and then steps time, reading the result from the bots found in the scene. The
 * live count in Game.botNum is compared with that number, since the cap works only while the two
 * agree.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Npc;

public class SpawnerTests
{
    /// <summary>
    /// The spawner stands at (10, 0, 50), 30 m ahead of the player on the ground that BotRig.Level
    /// lays, so the level is built before this is called.
    /// </summary>
    static BotAdder Adder(float delay, bool repeat, Template bot, float radius = 4f) =>
        Objects.Build(() =>
        {
            var o = new SceneObject("spawner");
            o.Transform.Position = BotRig.PlayerAt + new Vector3(0f, 0f, 30f);
            var a = o.AddComponent<BotAdder>();
            a.radius = radius;
            a.botTimeDelay = delay;
            a.makeNewBots = repeat;
            a.bot = bot;
            return o;
        }).GetComponent<BotAdder>()!;

    static int Bots() => Objects.FindAll<BotController>().Length;

    [Fact]
    public void At_the_cap_nothing_is_made_and_one_death_lets_the_next_attempt_through()
    {
        using var t = new TestScene(seed: 7);
        var f = BotRig.Level(playerSolid: false, configure: l => l.Game.botMax = 2);
        var adder = Adder(1f, true, BotRig.BotTemplate());
        // The first attempt comes one full interval after the start: nothing at 0.9 s, one bot at
        // 1.1 s.
        t.StepSeconds(0.9f);
        Assert.Equal(0, Bots());
        t.StepSeconds(0.2f);
        Assert.Equal(1, Bots());
        t.StepSeconds(5f);
        Assert.Equal(2, Bots());
        Assert.Equal(2, f.Game.botNum);

        var one = Objects.FindFirst<BotController>()!;
        one.GetComponent<Player>()!.health = 0;
        t.Step(2);
        Assert.Equal(1, f.Game.botNum);
        // The refused attempts kept the timer going: the next one is within one interval.
        t.StepSeconds(1.05f);
        Assert.Equal(2, Bots());
        foreach (var b in Objects.FindAll<BotController>())
        {
            var off = b.Transform.Position - adder.Transform.Position;
            // The limit is the radius of 4 m plus 0.6 m of slack, taken on each axis and not as a
            // straight distance.
            Assert.InRange(MathF.Abs(off.X), 0f, 4.6f);
            Assert.InRange(MathF.Abs(off.Z), 0f, 4.6f);
        }
    }

    [Fact]
    public void Paused_time_holds_the_spawn_timer()
    {
        using var t = new TestScene();
        BotRig.Level(playerSolid: false, configure: l => l.Game.botMax = 5);
        var adder = Adder(1f, true, BotRig.BotTemplate());
        t.StepSeconds(0.5f);
        Time.Scale = 0f;
        // Read once the scale is already 0, so the comparison after the pause can be exact.
        float left = adder.TimeLeft;
        t.StepSeconds(3f);
        Assert.Equal(left, adder.TimeLeft);
        Assert.Equal(0, Bots());
        Time.Scale = 1f;
        // With the 0.5 s before the pause this makes 1.1 s of running time, just past the 1 s
        // interval.
        t.StepSeconds(0.6f);
        Assert.Equal(1, Bots());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_or_negative_interval_tries_every_frame_up_to_the_cap(float delay)
    {
        using var t = new TestScene();
        var f = BotRig.Level(playerSolid: false, configure: l => l.Game.botMax = 3);
        Adder(delay, true, BotRig.BotTemplate());
        t.Step(2);
        // Two frames give two bots, so there is one attempt a frame and no burst; ten more frames
        // add only the third.
        Assert.Equal(2, Bots());
        t.Step(10);
        Assert.Equal(3, Bots());
        Assert.Equal(3, f.Game.botNum);
    }

    [Fact]
    public void A_one_shot_spawner_makes_one_bot_at_start_and_then_idles()
    {
        using var t = new TestScene();
        BotRig.Level(playerSolid: false, configure: l => l.Game.botMax = 5);
        Adder(0.1f, false, BotRig.BotTemplate());
        t.Step(1);
        Assert.Equal(1, Bots());
        t.StepSeconds(3f);
        Assert.Equal(1, Bots());
    }

    [Fact]
    public void The_boss_comes_once_on_the_last_wave_even_at_the_cap_and_counts_as_a_live_bot()
    {
        using var t = new TestScene();
        Store.SetInt("LevelCurrent0", 2);
        var f = BotRig.Level(playerSolid: false, configure: l =>
        {
            l.Game.botMax = 1;
            l.Game.waveNumber = 1;
            l.Game.waveMAX = 3;
        });
        // This ordinary bot fills the cap of 1, so the boss can appear only by passing over the
        // cap.
        BotRig.Bot(BotRig.PlayerAt + new Vector3(20f, 0f, 0f));
        var spawner = Objects.Build(() =>
        {
            var o = new SceneObject("boss spawner");
            o.Transform.Position = BotRig.PlayerAt + new Vector3(0f, 0f, 25f);
            var s = o.AddComponent<botIsBosVarnok>();
            s.radius = 2f;
            s.bot = BotRig.BotTemplate(boss: true);
            s.makeNewBots = true;
            return o;
        }).GetComponent<botIsBosVarnok>()!;
        t.Step(10);
        f.Game.waveNumber = 2;
        t.Step(10);
        Assert.Equal(1, Bots());
        f.Game.waveNumber = 3;
        t.Step(1);
        Assert.False(spawner.makeNewBots);
        t.Step(20);
        var bosses = Array.FindAll(Objects.FindAll<BotController>(), b => b.isBos);
        Assert.Single(bosses);
        Assert.Equal(1200, bosses[0].GetComponent<Player>()!.health);
        // The ordinary bot and the boss are both counted, which takes the number above the cap of
        // 1.
        Assert.Equal(2, f.Game.botNum);
    }
}
