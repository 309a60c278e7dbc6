/*
 * Plays survival levels through with the helpers that steer and shoot at the nearest bot, and
 * checks the waves around the fighting: counts, texts, the pause between waves, the boss and the
 * stored best score. StartSurvival brings the level into play with the bought gun in hand, and
 * FightUntil then runs frames until a condition holds. A cleared wave shows the Nextwave panel,
 * and its button must be clicked before the next wave begins. The last test takes the same route
 * from the main menu and back to it.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using static Blocktown.Content.Tests.PlayerHands;

namespace Blocktown.Content.Tests;

public class SurvivalRunTests
{
    /// <summary>Survival of the first district as the menu leaves it stored, with minigun magazines bought before.</summary>
    static TestScene StartSurvival()
    {
        // The magazines are written through the callback, which runs before the scene loads, so
        // the weapons find them when they are set up.
        var t = StoredLevel(0, 10, seed: 11, stored: () => Store.SetInt("w50", 6));
        var card = SceneObject.Find("GAME")!;
        Assert.Equal("SURVIVAL", card.Transform.Find("title")!.Owner.GetComponent<UiText>()!.Text);
        Click(t, Button("GAME", "button"));
        // Comes after the card is closed, because weapon keys are not taken while it is open.
        Tap(t, Key.Digit5);
        return t;
    }

    /// <summary>
    /// The condition is tested before each frame, and once more after the last one, so success on
    /// the final frame still counts. Both ways out release the keys, or the player would go on
    /// walking and firing through the steps that follow.
    /// </summary>
    static bool FightUntil(TestScene t, Transform player, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) { LetGo(); return true; }
            FightNearest(player);
            t.Step();
        }
        LetGo();
        return done();
    }

    [Fact]
    public void A_survival_run_shows_kills_and_the_best_score_clears_wave_1_and_the_next_wave_control_starts_wave_2()
    {
        using var t = StartSurvival();
        var gc = Objects.FindFirst<GameController>()!;
        var pc = gc.playerController!;
        var wave = SceneObject.Find("survival wave")!.GetComponent<UiText>()!;
        t.Step(20);
        Assert.True(pc.survive);
        // A missing "Missions" object counts as hidden, so either state passes.
        Assert.False(SceneObject.Find("Missions")?.ActiveSelf ?? false);
        Assert.Equal("Kills: 0", pc.Kills1!.Text);
        Assert.StartsWith("Best Score: ", pc.Time2!.Text);
        Assert.Equal("WAVE 1/3", wave.Text);

        Assert.True(FightUntil(t, pc.Transform, () => gc.Nextwave!.ActiveSelf, 20_000),
            $"wave 1 never cleared: {pc.mission_Kills} kills of {gc.botInWave}, {gc.botNum} bots, health {pc.player!.health}");
        Assert.True(gc.endwave);
        Assert.True(pc.mission_Kills >= 6);
        // However the fight went, no wanted level sends bots of its own past the waves.
        Assert.Equal(0, Objects.FindFirst<Control>()!.status);
        // Gives the display and the stored best score time to catch up with the last kill before
        // they are compared.
        t.Step(20);
        Assert.Equal("Kills: " + pc.mission_Kills, pc.Kills1.Text);
        Assert.Equal(pc.mission_Kills, Store.GetInt("maxkill"));
        Assert.Equal("WAVE 1 CLEARED", SceneObject.Find("Nextwave")!.Transform.Find("next wave")!.Owner.GetComponent<UiText>()!.Text);

        Click(t, Button("Nextwave", "button"));
        Assert.False(gc.Nextwave!.ActiveSelf);
        Assert.Equal(2, gc.waveNumber);
        Assert.Equal("WAVE 2/3", wave.Text);
        // Bots come some time after the click, so the number is noted first and then awaited for
        // up to 600 frames.
        int before = gc.botNum;
        Assert.True(t.StepUntil(() => gc.botNum > before, 600), "wave 2 sent no bots");
    }

    [Fact]
    public void Survival_sends_only_its_waves_no_bot_before_the_first_nor_between_waves()
    {
        using var t = StartSurvival();
        var gc = Objects.FindFirst<GameController>()!;
        var pc = gc.playerController!;
        // The waves' first bot comes 2.5 s into play; nothing walks up before it.
        t.StepSeconds(2f);
        Assert.Equal(0, gc.botNum);
        int most = 0;
        Assert.True(FightUntil(t, pc.Transform, () =>
        {
            // Bots alive plus bots killed is how many have been sent so far, whatever the pace of
            // the fight: 2 standing and 4 down make 6. The condition runs on each frame, so it
            // doubles as the place to record the highest sum.
            most = Math.Max(most, gc.botNum + pc.mission_Kills);
            return gc.Nextwave!.ActiveSelf;
        }, 20_000), $"wave 1 never cleared: {pc.mission_Kills} kills, {gc.botNum} bots");
        // An exact match catches a wave that is short as well as extra bots from elsewhere.
        Assert.Equal(6, most);
        int kills = pc.mission_Kills;
        // The breath between waves lasts as long as the player likes: no street spawner fills it.
        t.StepSeconds(60f);
        Assert.Equal(0, gc.botNum);
        Assert.Equal(kills, pc.mission_Kills);
        Assert.Equal("Kills: " + kills, pc.Kills1!.Text);
        Assert.Equal("WAVE 1/3", SceneObject.Find("survival wave")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_last_wave_brings_the_boss_near_the_player()
    {
        using var t = StartSurvival();
        var gc = Objects.FindFirst<GameController>()!;
        var pc = gc.playerController!;
        // Clears waves 1 and 2, each click leading on to the next, and leaves the loop with wave 3
        // just begun.
        for (int wave = 1; wave < 3; wave++)
        {
            Assert.True(FightUntil(t, pc.Transform, () => gc.Nextwave!.ActiveSelf, 30_000),
                $"wave {wave} never cleared: {pc.mission_Kills} kills of {gc.botInWave}, health {pc.player!.health}");
            // Looked at once the wave is cleared and before the click, so a boss that came too
            // early and still stands would be found.
            Assert.Empty(Array.FindAll(Objects.FindAll<BotController>(), b => b.isBos));
            Click(t, Button("Nextwave", "button"));
        }
        Assert.Equal(3, gc.waveNumber);
        Assert.Equal("WAVE 3/3  BOSS", SceneObject.Find("survival wave")!.GetComponent<UiText>()!.Text);
        t.Step(3);
        var boss = Array.Find(Objects.FindAll<BotController>(), b => b.isBos);
        Assert.NotNull(boss);
        // Near enough to be met at once, yet not on top of the player.
        Assert.InRange(System.Numerics.Vector3.Distance(boss!.Transform.Position, pc.Transform.Position), 8f, 45f);
        Assert.Equal(6000, boss.Owner.GetComponent<Player>()!.health);

        Assert.False(gc.Nextwave!.ActiveSelf);
    }

    [Fact]
    public void Survival_chosen_in_the_menu_plays_the_district_in_waves_and_the_menu_then_shows_the_best_survival()
    {
        using var t = new TestScene(11);
        Store.SetInt("tutor", 0);
        Store.SetInt("w50", 6);
        Scenes.ClearRegistry();
        // Registers the whole catalogue, since this test moves between the menu and a level, where
        // the others load a level directly.
        SceneCatalog.RegisterAll();
        Scenes.LoadNow(Menus.MenuScene.Name);
        t.Step(3);
        Click(t, Button("Main page", "survival"));
        Click(t, Button("Locations page", "location 1"));
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "game1", 60));
        t.Step(3);
        // The menu itself must have stored level 10, the survival level; this test never writes
        // it.
        Assert.Equal(10, Store.GetInt("LevelCurrent0"));
        Click(t, Button("GAME", "button"));
        Tap(t, Key.Digit5);
        var pc = Objects.FindFirst<PlayerController>()!;
        Assert.True(pc.survive);
        Assert.True(FightUntil(t, pc.Transform, () => pc.mission_Kills >= 2, 20_000), "no kill in survival");
        t.Step(20);
        // Read back instead of assumed to be 2, because more bots may fall before the score is
        // stored. The menu's text is then compared with this same number.
        int best = Store.GetInt("maxkill");
        Assert.True(best >= 2);

        // Opens the pause panel, whose menu button is the way back out of the level.
        Tap(t, Key.Escape);
        Click(t, Button("pause", "menu"));
        Assert.True(t.StepUntil(() => Scenes.Current.Name == Menus.MenuScene.Name, 60));
        t.Step(3);
        Assert.True(SceneObject.Find("Main page")!.ActiveSelf);
        Assert.Equal("Best survival: " + best + " kills", SceneObject.Find("best kills")!.GetComponent<UiText>()!.Text);
    }
}
