/*
 * Tests the goal of a level: its stars, its text line, how it is won and what a win stores.
 * Started writes the progress keys, builds a level with a LevelGoal of the wanted kind and runs
 * two frames. The tests then change the player's state or let time pass, and read the win screen,
 * the line and the store. Level 2 of location 1 is played throughout, so its stars are found under
 * "lvl1_2".
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class LevelGoalTests
{
    /// <summary>
    /// Progress is stored before the build, so that it is there when the components start. With
    /// LevelEnded1 at 1, level 2 is the next one to win. A need, time or par left at 0 means that
    /// the test doesn't use it.
    /// </summary>
    static (LevelFixture f, LevelGoal goal) Started(TestScene t, LevelGoalKind kind, int need = 0, float seconds = 0f, float par = 0f)
    {
        Store.SetInt("tutor", 0);
        Store.SetInt("Location", 1);
        Store.SetInt("LevelCurrent1", 2);
        Store.SetInt("LevelEnded1", 1);
        LevelGoal goal = null!;
        var f = LevelFixture.Build(x =>
        {
            // The goal sits on an object of its own, not on the player, which lets it go on
            // working while the player's object is hidden.
            goal = new SceneObject("Level goal").AddComponent<LevelGoal>();
            goal.pc = x.Pc;
            goal.kind = kind;
            goal.level = 2;
            goal.levels = 5;
            goal.need = need;
            goal.seconds = seconds;
            goal.par = par;
            goal.reward = 700;
            goal.line = new SceneObject("goal line").AddComponent<UiText>();
        });
        t.Step(2);
        return (f, goal);
    }

    /// <summary>
    /// The limits lie on both sides of each rule: health of exactly 0.5 earns no star while 0.51
    /// does, 60 s against a par of 60 still counts while 61 doesn't, and a par of 0 gives no time
    /// star however fast the win.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 30f, 60f, 3)]
    [InlineData(0.51f, 60f, 60f, 3)]
    [InlineData(0.5f, 30f, 60f, 2)]
    [InlineData(0.9f, 61f, 60f, 2)]
    [InlineData(0.2f, 90f, 60f, 1)]
    [InlineData(0.9f, 10f, 0f, 2)]
    public void Stars_are_one_for_the_win_one_for_more_than_half_health_and_one_within_par(float health, float seconds, float par, int stars)
    {
        Assert.Equal(stars, LevelGoal.StarsFor(health, seconds, par));
    }

    /// <summary>
    /// Survive takes seconds and shows minutes: 105 is 1 * 60 + 45, so "1:45", and 9 is padded to
    /// "0:09". Reach and Survive ignore the need.
    /// </summary>
    [Theory]
    [InlineData(LevelGoalKind.Reach, 240, 0, "Reach the tower 240 m")]
    [InlineData(LevelGoalKind.Destroy, 2, 5, "Destroyed 2/5")]
    [InlineData(LevelGoalKind.Kills, 3, 15, "Kills 3/15")]
    [InlineData(LevelGoalKind.Survive, 105, 0, "Survive 1:45")]
    [InlineData(LevelGoalKind.Survive, 9, 0, "Survive 0:09")]
    public void The_goal_line_is_short(LevelGoalKind kind, int number, int need, string text)
    {
        Assert.Equal(text, LevelGoal.LineText(kind, number, need, "the tower"));

        // The line a level shows is written as digits: it reads the same, and again after the number moves on.
        using var t = new TestScene();
        // The number goes in as the seconds too, which matters to the Survive rows alone; the
        // other kinds get theirs in the loop below.
        var (f, goal) = Started(t, kind, need: need, seconds: number);
        goal.place = "the tower";
        goal.UpdateLine();
        // Going up by one and back again catches a line that is written once and then kept
        // although its number has changed.
        foreach (int n in new[] { number, number + 1, number })
        {
            switch (kind)
            {
                case LevelGoalKind.Reach:
                    f.Pc.mission_Target = f.Pc.Transform.Position + new System.Numerics.Vector3(0f, 0f, n - 0.5f); // n m, rounded up
                    break;
                case LevelGoalKind.Destroy: f.Pc.ObjectDestruction = n; break;
                case LevelGoalKind.Kills: f.Pc.mission_Kills = n; break;
            }
            // The clock of a countdown can't be set from here, so the pass with number + 1 is left
            // out for it.
            if (kind == LevelGoalKind.Survive && n != number) continue;
            goal.UpdateLine();
            Assert.Equal(LevelGoal.LineText(kind, goal.LineNumber(), need, "the tower"), goal.line!.Text);
        }
        // A countdown is exempt from the fixed text because its clock was already running in
        // Started; the loop has compared it with its own LineNumber instead.
        if (kind != LevelGoalKind.Survive) Assert.Equal(text, goal.line!.Text);
    }

    [Fact]
    public void Kills_reaching_the_count_win_the_level_pay_its_reward_and_store_stars_and_progress()
    {
        using var t = new TestScene();
        // Full health and a win far inside the par of 100 s earn all three stars.
        var (f, goal) = Started(t, LevelGoalKind.Kills, need: 3, par: 100f);
        f.Pc.money = 50;
        for (int i = 0; i < 3; i++)
        {
            // Checked before each kill, so a win after one or two of the three kills would fail
            // here.
            Assert.False(f.Win.ActiveSelf);
            // Each bot's death raises the kill count, as a shot bot's death does.
            f.Pc.mission_Kills++;
            t.Step(10);
            Assert.Equal("Kills " + (i + 1) + "/3", goal.line!.Text);
        }
        Assert.True(f.Win.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        // The 50 held before plus the reward of 700; the same sum must also reach the store under
        // the location's key.
        Assert.Equal(750, f.Pc.money);
        Assert.Equal(750, Store.GetInt("Score1"));
        Assert.Equal(2, Store.GetInt("LevelEnded1"));
        Assert.Equal(3, Store.GetInt("lvl1_2"));
        Assert.Equal(3, goal.stars);
    }

    [Fact]
    public void A_countdown_goal_wins_when_it_runs_out_and_stands_still_while_paused()
    {
        using var t = new TestScene();
        var (f, goal) = Started(t, LevelGoalKind.Survive, seconds: 2f);
        t.Step(12);
        // About 1.8 s are left after the frames run so far, yet the line says 0:02, so a started
        // second is shown as a whole one.
        Assert.Equal("Survive 0:02", goal.line!.Text);
        // The argument reads the other way round than one might expect: false stops the game, and
        // true below lets it run again.
        f.Game.SetPause(false);
        t.StepSeconds(3f);
        Assert.False(f.Win.ActiveSelf);
        f.Game.SetPause(true);
        // Longer than what was left before the pause, so the win must come if the countdown kept
        // its value, and the 3 s of pause must not have counted.
        t.StepSeconds(2.2f);
        Assert.True(f.Win.ActiveSelf);
        // No par: the win and the full health are two stars.
        Assert.Equal(2, Store.GetInt("lvl1_2"));
    }

    [Fact]
    public void In_a_car_the_countdown_runs_on()
    {
        using var t = new TestScene();
        var (f, _) = Started(t, LevelGoalKind.Survive, seconds: 1f);
        // Driving hides the player's own object; the goal lives elsewhere and goes on counting.
        f.Pc.Owner.SetActive(false);
        t.StepSeconds(1.3f);
        Assert.True(f.Win.ActiveSelf);
    }

    [Fact]
    public void Driving_up_to_the_beacon_reaches_it()
    {
        using var t2 = new TestScene();
        var (g, reach) = Started(t2, LevelGoalKind.Reach);
        // The target is 20 m ahead along Z at first. After the second move it is 1 m off in X and
        // 2 m in Z, about 2.2 m on the ground, and that is near enough for this goal.
        g.Pc.mission_Target = new System.Numerics.Vector3(10f, 0f, 60f);
        g.Pc.Owner.SetActive(false);
        g.Pc.Transform.Position = new System.Numerics.Vector3(10f, 1.2f, 40f);
        t2.Step(10);
        Assert.False(g.Win.ActiveSelf);
        Assert.Equal("Reach the beacon 20 m", reach.line!.Text);
        g.Pc.Transform.Position = new System.Numerics.Vector3(11f, 1.2f, 58f);
        t2.Step(10);
        Assert.True(g.Win.ActiveSelf);
    }

    [Fact]
    public void A_replay_with_fewer_stars_never_lowers_the_stored_ones()
    {
        using var t = new TestScene();
        // Stored before the level starts, as if an earlier run had earned all three stars.
        Store.SetInt("lvl1_2", 3);
        var (f, goal) = Started(t, LevelGoalKind.Kills, need: 1);
        // Far below half health, and no par is set, so this win is worth a single star.
        f.Body.health = 100;
        f.Pc.mission_Kills = 1;
        t.Step(10);
        Assert.True(f.Win.ActiveSelf);
        Assert.Equal(1, goal.stars);
        Assert.Equal(3, Store.GetInt("lvl1_2"));
    }

    [Fact]
    public void Next_level_stores_the_next_one_as_current_but_not_past_the_last()
    {
        using var t = new TestScene();
        var (_, goal) = Started(t, LevelGoalKind.Kills, need: 1);
        // From level 2 of 5 the next is 3. With the level set to 5 there is no sixth, so the 3
        // stored before must remain.
        goal.ChooseNext();
        Assert.Equal(3, Store.GetInt("LevelCurrent1"));
        goal.level = 5;
        goal.ChooseNext();
        Assert.Equal(3, Store.GetInt("LevelCurrent1"));
    }
}
