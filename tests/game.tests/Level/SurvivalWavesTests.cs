/*
 * Follows SurvivalWaves through a three-wave survival level. Build stores the level number, then
 * attaches the component to the level controller's object and links it to controller and player.
 * The tests raise mission_Kills by hand, let time pass until the wave ends, and call NextWave to
 * go on.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class SurvivalWavesTests
{
    static (LevelFixture f, SurvivalWaves waves) Build(int storedLevel)
    {
        Store.SetInt("tutor", 0);
        Store.SetInt("LevelCurrent0", storedLevel);
        SurvivalWaves waves = null!;
        var f = LevelFixture.Build(x =>
        {
            x.Game.waveNumber = 1;
            x.Game.waveMAX = 3;
            x.Game.botInWave = 6;
            waves = x.Game.Owner.AddComponent<SurvivalWaves>();
            waves.level = x.Game;
            waves.player = x.Pc;
        });
        return (f, waves);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Only_the_survival_level_runs_waves_and_shows_kills_and_the_best_score(int stored, bool survival)
    {
        using var t = new TestScene();
        var (f, waves) = Build(stored);
        // Set beforehand so that the test can see survival switch the distance goal off while
        // ordinary levels keep it.
        f.Pc.missionFlag_Distance = true;
        t.Step(2);
        Assert.Equal(survival, waves.IsOn);
        Assert.Equal(survival, f.Pc.survive);
        Assert.Equal(!survival, f.Pc.missionFlag_Distance);
        Assert.Equal(survival, f.Kills1.Enabled && f.Time2.Enabled);
    }

    [Fact]
    public void A_cleared_wave_waits_for_the_next_wave_control_and_the_last_wave_never_runs_dry()
    {
        using var t = new TestScene();
        var (f, waves) = Build(10);
        var gc = f.Game;
        t.Step(2);

        // The control does nothing while a wave is still running.
        waves.NextWave();
        Assert.Equal(1, gc.waveNumber);

        // Kills are a running total, and so is the target: 6, then 6 + 8 = 14, then 14 + 10 = 24.
        // The second wave is therefore cleared at 14 kills, not 8.
        f.Pc.mission_Kills = 6;
        t.StepSeconds(3f);
        Assert.True(gc.endwave);
        Assert.True(f.NextWave.ActiveSelf);
        waves.NextWave();
        Assert.Equal(2, gc.waveNumber);
        Assert.Equal(6 + 8, gc.botInWave);
        Assert.False(gc.endwave);
        Assert.False(f.NextWave.ActiveSelf);

        f.Pc.mission_Kills = 14;
        t.StepSeconds(3f);
        waves.NextWave();
        Assert.Equal(3, gc.waveNumber);

        // On the last wave the count moves on as it is reached, and no card stops play.
        f.Pc.mission_Kills = gc.botInWave;
        t.Step(2);
        // Reaching 24 on the last wave moves the target to 34, so the 3 s that ended the earlier
        // waves now pass without an end.
        Assert.Equal(14 + 10 + 10, gc.botInWave);
        t.StepSeconds(3f);
        Assert.False(gc.endwave);
        Assert.False(f.NextWave.ActiveSelf);
    }
}
