/*
 * Covers GameController: finding or creating its instance, starting a level, pausing, the shop and
 * menu exits that write to the Store, and spawning bots freely or in waves. Most tests write Store
 * keys first, build a level through LevelFixture, step once so the level starts, and then call one
 * controller method. Spawn tests go through SpawnFixture, whose templates create bare objects
 * tagged "bot", and Bots collects them by that tag. Time.Scale and the Store are static, so the
 * tests set the values they depend on themselves.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class GameControllerTests
{
    [Fact]
    public void Instance_in_a_scene_without_a_controller_creates_one_named_GameController()
    {
        using var t = new TestScene();
        Assert.Null(SceneObject.Find("GameController"));

        var gc = GameController.Instance;

        Assert.Same(gc, SceneObject.Find("GameController")!.GetComponent<GameController>());
        // A second read must return the same controller instead of creating another.
        Assert.Same(gc, GameController.Instance);
        Assert.Empty(gc.bot);
        Assert.Null(gc.player);
    }

    [Fact]
    public void Instance_after_the_controller_was_destroyed_finds_the_next_one()
    {
        using var t = new TestScene();
        var first = t.Add<GameController>("GameController");
        Assert.Same(first, GameController.Instance);
        // The step lets the destruction take effect before the second controller is added, so the
        // static instance has to be looked up anew.
        Objects.Destroy(first.Owner);
        t.Step();
        var second = t.Add<GameController>("GameController");

        Assert.Same(second, GameController.Instance);
    }

    [Fact]
    public void Level_start_reads_location_and_level_and_logs_the_level()
    {
        using var t = new TestScene();
        // The key is "LevelCurrent" followed by the location, so location 2 reads 4. The 9 under
        // location 0 is a decoy that would expose a read that ignores the location.
        Store.SetInt("Location", 2);
        Store.SetInt("LevelCurrent2", 4);
        Store.SetInt("LevelCurrent0", 9);
        var f = LevelFixture.Build();

        t.Step();

        Assert.Equal(4, f.Game.currentLevel);
        Assert.Same(f.Car, f.Game.cc);
        Assert.True(t.Logged(LogLevel.Warning, "Loaded Level: 4"));
    }

    [Fact]
    public void Tutor_0_skips_the_tutorial_resumes_the_living_and_opens_the_game_panel()
    {
        using var t = new TestScene();
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build();
        var living = LevelFixture.AddBot("living");
        var dead = LevelFixture.AddBot("dead");
        t.Step();
        // A fresh decision for this scene, with everything paused and one bot already dead.
        f.Game.tutorOpened = false;
        f.Tutor.SetActive(false);
        Store.SetInt("tutor", 0);
        // Health 0 marks this bot as dead, and OpenTutor must leave it inactive while it wakes the
        // other.
        dead.GetComponent<Player>()!.health = 0;
        f.Pc.isActive = false;
        living.isActive = false;
        dead.isActive = false;
        Time.Scale = 0f;

        f.Game.OpenTutor();

        Assert.False(f.Tutor.ActiveSelf);
        Assert.True(f.GamePanel.ActiveSelf);
        Assert.True(f.Pc.isActive);
        Assert.True(living.isActive);
        Assert.False(dead.isActive);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(-1, Store.GetInt("tutor"));

        // The first call stored -1 in place of 0; a repeated call must not change it again.
        f.Game.OpenTutor();
        Assert.Equal(-1, Store.GetInt("tutor"));
    }

    [Fact]
    public void Pause_stops_the_player_and_bots_and_time()
    {
        using var t = new TestScene();
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build();
        var bot = LevelFixture.AddBot("bot");
        t.Step();

        // Passing false is what pauses: the player and bots become inactive and the time scale
        // drops to 0.
        f.Game.SetPause(false);

        Assert.False(f.Pc.isActive);
        Assert.False(bot.isActive);
        Assert.Equal(0f, Time.Scale);
    }

    [Fact]
    public void Close_shop_twice_keeps_the_game_panel_first_and_hides_it_second_saving_both_times()
    {
        using var t = new TestScene();
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build();
        var shop = t.Add<Shop>("Shop");
        t.Step();
        f.GamePanel.SetActive(true);

        shop.mags = new[] { 1, 2, 3, 4, 5, 6, 7 };
        f.Game.CloseShop();
        Assert.True(f.GamePanel.ActiveSelf);
        Assert.False(f.ShopPanel.ActiveSelf);
        Assert.True(f.Game.shopOpened);
        // The key is "w", the slot from 1 to 7, then the location, here 0. So w70 holds mags[6],
        // which is 7.
        Assert.Equal(7, Store.GetInt("w70"));

        // New values show that the second call saves again: w70 becomes 8 and w10 becomes 9.
        shop.mags = new[] { 9, 9, 9, 9, 9, 9, 8 };
        f.ShopPanel.SetActive(true);
        f.Game.CloseShop();
        Assert.False(f.GamePanel.ActiveSelf);
        Assert.False(f.ShopPanel.ActiveSelf);
        Assert.Equal(8, Store.GetInt("w70"));
        Assert.Equal(9, Store.GetInt("w10"));
    }

    /// <summary>
    /// The marker under "levels" is 1 for current levels 3 and 0 but 10 for level 10.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(0, 1)]
    [InlineData(10, 10)]
    public void Load_menu_without_a_stored_location_saves_under_location_1(int currentLevel, int levelsMarker)
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        Scenes.Register("Menu", _ => new SceneObject("Menu root"));
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build();
        t.Step();
        Assert.Equal(0, Store.GetInt("Location", 0));
        // Gives each weapon a different magazine, 10 to 16, so that swapped slots would be
        // noticed.
        for (int i = 0; i < 7; i++) f.Weapons.weapons[i].bulletsMag = 10 + i;
        f.Pc.money = 1234;
        f.Game.currentLevel = currentLevel;
        Time.Scale = 0f;

        f.Game.LoadMenu();

        for (int k = 1; k <= 7; k++)
        {
            // Slot k belongs to weapons[k - 1], hence 9 + k: w11 is 10 and w71 is 16. The default
            // of -1 sets a missing key apart from a stored zero.
            Assert.Equal(9 + k, Store.GetInt("w" + k + "1", -1));
            Assert.False(Store.Has("w" + k + "0"));
        }
        Assert.Equal(1234, Store.GetInt("Score1", -1));
        // Location 0 is saved as 1, so no key may end in the unset location.
        Assert.False(Store.Has("Score0"));
        Assert.Equal(levelsMarker, Store.GetInt("levels", -1));
        Assert.Equal(1f, Time.Scale);
        // The stored values are checked before this step, and the new scene after it.
        t.Step();
        Assert.Equal("Menu", Scenes.Current.Name);
        Assert.NotNull(SceneObject.Find("Menu root"));
    }

    [Fact]
    public void Replay_reloads_the_current_scene_and_restarts_time_without_storing()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        int builds = 0;
        Scenes.Register("game1", _ => { builds++; LevelFixture.Build(); });
        Scenes.LoadNow("game1");
        t.Step();
        // Counted after the level has started, so keys written during startup are not blamed on
        // Replay.
        int keys = Store.All.Count;
        Time.Scale = 0f;

        GameController.Instance.Replay();
        t.Step();

        // One build from LoadNow and one from the replay.
        Assert.Equal(2, builds);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(keys, Store.All.Count);
    }

    /// <summary>
    /// The bot is a bare object with a tag and no components, so placement and template choice are
    /// tested without bot behaviour.
    /// </summary>
    static Template BotTemplate(string name) => new(name, () => new SceneObject(name) { Tag = "bot" });

    /// <summary>
    /// Builds a level with three templates, radius 20 and a cap of 10 at the given wanted level,
    /// then runs one frame. The settings are made inside the builder so they are in place before
    /// that frame.
    /// </summary>
    static LevelFixture SpawnFixture(TestScene t, int status)
    {
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build(x =>
        {
            x.Game.bot = new[] { BotTemplate("bot0"), BotTemplate("bot1"), BotTemplate("bot2") };
            x.Game.radius = 20f;
            x.Game.botMax = 10;
            x.Car.status = status;
            // A running mission holds the wanted level where the test put it.
            x.Car.mission = true;
        });
        t.Step();
        return f;
    }

    static List<SceneObject> Bots() => SceneObject.FindAllWithTag("bot").ToList();

    [Fact]
    public void Make_bot_at_the_cap_creates_nothing()
    {
        using var t = new TestScene();
        var f = SpawnFixture(t, 5);
        f.Game.botNum = f.Game.botMax;

        f.Game.MakeBot();

        Assert.Empty(Bots());
        Assert.False(f.Game.CanMakeBot());
        // One below the cap is allowed again, so the limit is botNum < botMax.
        f.Game.botNum = f.Game.botMax - 1;
        Assert.True(f.Game.CanMakeBot());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 3)]
    public void Make_bot_uses_the_first_template_below_wanted_level_5_and_any_at_5(int status, int kinds)
    {
        using var t = new TestScene(seed: 7);
        var f = SpawnFixture(t, status);

        // Sixty seeded draws make it practically certain that each of the three templates turns up
        // at wanted level 5.
        for (int i = 0; i < 60; i++) f.Game.MakeBot();

        var bots = Bots();
        Assert.Equal(60, bots.Count);
        Assert.Equal(kinds, bots.Select(b => b.Name).Distinct().Count());
        if (kinds == 1) Assert.All(bots, b => Assert.Equal("bot0", b.Name));
        // MakeBot itself does not raise botNum, which is why 60 bots fit under a cap of 10 here.
        Assert.Equal(0, f.Game.botNum);
    }

    [Fact]
    public void Make_bot_places_bots_on_a_circle_shifted_half_a_radius_from_the_player()
    {
        using var t = new TestScene(seed: 3);
        var f = SpawnFixture(t, 1);
        // Half the radius of 20 is added to both x and z, so the circle is centred 10 units off on
        // each axis.
        var centre = f.Game.player!.Position + new Vector3(10f, 0f, 10f);

        for (int i = 0; i < 30; i++) f.Game.MakeBot();

        foreach (var b in Bots())
        {
            var d = b.Position - centre;
            Assert.Equal(0f, d.Y, 3);
            Assert.Equal(20f, new Vector2(d.X, d.Z).Length(), 3);
            float yaw = b.Transform.EulerAngles.Y;
            // Allows for rounding in the angle conversion while still rejecting a fractional yaw.
            Assert.True(MathF.Abs(yaw - MathF.Round(yaw)) < 0.01f, $"yaw {yaw} is not whole degrees");
        }
    }

    [Fact]
    public void Make_bot_uses_the_drawn_whole_number_as_radians()
    {
        using var t = new TestScene();
        var f = SpawnFixture(t, 1);
        Rand.Seed(11);
        int a = Rand.Range(0, 360);
        // Reseeding makes MakeBot draw the same number as the line above. This holds only while
        // the angle is the first value it draws.
        Rand.Seed(11);

        f.Game.MakeBot();

        // The drawn number goes into Cos and Sin without conversion to radians; 90, for example,
        // is taken as 90 radians.
        var expected = f.Game.player!.Position + new Vector3(20f * MathF.Cos(a) + 10f, 0f, 20f * MathF.Sin(a) + 10f);
        var bot = Assert.Single(Bots());
        Assert.True(Vector3.Distance(expected, bot.Position) < 1e-3f, $"bot at {bot.Position}, expected {expected}");
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(2, 3, true)]
    public void Can_make_bot_in_wave_ends_a_wave_only_before_the_last(int waveNumber, int waveMax, bool ends)
    {
        using var t = new TestScene();
        var f = SpawnFixture(t, 0);
        f.Game.waveNumber = waveNumber;
        f.Game.waveMAX = waveMax;
        f.Game.botInWave = 5;

        // Kills and living bots together count against the wave size: 3 + 1 = 4 is below 5, so one
        // more may come.
        f.Pc.mission_Kills = 3;
        f.Game.botNum = 1;
        Assert.True(f.Game.CanMakeBotinWave());

        // 3 + 2 = 5 fills the wave, but it does not end while two bots are still alive.
        f.Game.botNum = 2;
        Assert.False(f.Game.CanMakeBotinWave());
        Assert.False(f.Game.endwave);

        // All five are dead and none alive. Wave 2 of 3 now ends and shows the next-wave panel,
        // while wave 3 of 3 leaves both off.
        f.Pc.mission_Kills = 5;
        f.Game.botNum = 0;
        Assert.False(f.Game.CanMakeBotinWave());
        Assert.Equal(ends, f.Game.endwave);
        Assert.Equal(ends, f.NextWave.ActiveSelf);
    }

    [Fact]
    public void Make_bot_in_wave_spawns_on_the_unshifted_circle_until_the_wave_ends()
    {
        using var t = new TestScene(seed: 5);
        var f = SpawnFixture(t, 0);
        // Well above the 40 spawns below, so the wave limit does not stop them.
        f.Game.botInWave = 100;
        var centre = f.Game.player!.Position;

        for (int i = 0; i < 40; i++) f.Game.MakeBotinWave();

        var bots = Bots();
        Assert.Equal(40, bots.Count);
        // Unlike MakeBot, waves pick among the templates even at wanted level 0.
        Assert.True(bots.Select(b => b.Name).Distinct().Count() > 1);
        foreach (var b in bots)
        {
            var d = b.Position - centre;
            Assert.Equal(20f, new Vector2(d.X, d.Z).Length(), 3);
        }

        // Once the flag is set, a further call must leave the count at 40.
        f.Game.endwave = true;
        f.Game.MakeBotinWave();
        Assert.Equal(40, Bots().Count);
    }

    [Fact]
    public void Mission_notice_hides_after_3_seconds_of_game_time()
    {
        using var t = new TestScene();
        Store.SetInt("tutor", 5);
        var f = LevelFixture.Build(x => x.Game.miss = new SceneObject("miss"));
        t.Step();

        f.Game.Mission();
        // A second call right after the first must not upset the countdown.
        f.Game.Mission();
        t.StepSeconds(2.9f);
        Assert.True(f.Game.miss!.ActiveSelf);
        // While time stands still this second does not count: 2.9 s have passed before it, and the
        // last 0.2 s bring the total to 3.1, past the limit of 3.
        Time.Scale = 0f;
        t.StepSeconds(1f);
        Assert.True(f.Game.miss.ActiveSelf);
        Time.Scale = 1f;
        t.StepSeconds(0.2f);
        Assert.False(f.Game.miss.ActiveSelf);
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Open_game_url_hands_only_web_links_to_the_browser(string url, bool opened)
    {
        using var t = new TestScene();
        var seen = new List<string>();
        // Opener is static, so the old one is kept and put back in the finally block even when the
        // call throws.
        var previous = Links.Opener;
        Links.Opener = seen.Add;
        try
        {
            t.Add<GameController>("GameController").OpenGameURL(url);
        }
        finally
        {
            Links.Opener = previous;
        }

        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), seen);
        // The warning must appear exactly when the link was refused, and the empty string counts
        // as refused.
        Assert.Equal(!opened, t.Logged(LogLevel.Warning, "only http and https"));
    }
}
