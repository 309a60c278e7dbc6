/*
 * Checks that the game's count of live bots, botNum, falls when bots are cleared away or die,
 * since CanMakeBot refuses new ones once the count reaches botMax.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class LiveBotCountTests
{
    [Fact]
    public void Bots_cleared_from_the_streets_by_a_finished_kill_goal_give_their_places_back()
    {
        using var t = new TestScene();
        var f = LevelFixture.Build();
        f.Game.botMax = 2;
        LevelFixture.AddBot("a");
        LevelFixture.AddBot("b");
        t.Step(2);
        Assert.Equal(2, f.Game.botNum);
        Assert.False(f.Game.CanMakeBot());

        f.Pc.missionFlag_Kills = true;
        // A need of 0 is met without a kill, and six frames are enough to include the goal test of
        // each fifth frame.
        f.Pc.missionFlag_KillsNeed = 0;
        t.Step(6);

        Assert.Empty(Objects.FindAll<BotController>());
        Assert.Equal(0, f.Game.botNum);
        Assert.True(f.Game.CanMakeBot());
    }

    [Fact]
    public void A_bot_that_dies_is_uncounted_once_even_when_its_body_goes_later()
    {
        using var t = new TestScene();
        var f = LevelFixture.Build();
        var bot = LevelFixture.AddBot("a");
        LevelFixture.AddBot("b");
        t.Step(2);
        bot.GetComponent<Player>()!.health = 0;
        t.Step(3);
        // One of two bots is left; counting the dead one off twice would give 0.
        Assert.Equal(1, f.Game.botNum);
    }
}
