/*
 * Shows that a bot's isActive follows Time.Scale: at 0 bots turn inactive, and at 1 they are
 * active again a frame later, though the level itself is not paused.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class StoppedTimeTests
{
    [Fact]
    public void Bots_wait_while_something_else_stops_time_and_go_on_when_it_runs_again()
    {
        using var t = new TestScene();
        var f = LevelFixture.Build();
        var bot = LevelFixture.AddBot("a");
        t.Step(2);
        Assert.True(bot.isActive);

        // A full-screen ad stops time without the level's pause.
        Time.Scale = 0f;
        t.Step();
        Assert.False(bot.isActive);
        // A bot created during the stop must not be activated by its own start.
        var late = LevelFixture.AddBot("made meanwhile");
        t.Step(2);
        Assert.False(late.isActive);

        Time.Scale = 1f;
        t.Step();
        Assert.True(bot.isActive);
        Assert.True(late.isActive);
        Assert.False(f.Game.IsPaused);
    }
}
