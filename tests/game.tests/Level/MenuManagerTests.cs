/*
 * Tests the menu that leads from locations to levels and loads the chosen one. Build registers one
 * scene for each location and wires a MenuManager to three pages, the level buttons and their
 * pictures. The tests write progress to the store first and run a frame, in which the menu reads
 * it. They then choose locations and levels by calling the manager's methods, and look at pages,
 * button pictures, stored keys and the pending scene load.
 */
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Level;

public class MenuManagerTests
{
    /// <summary>A menu with three locations of five levels, built as the menu scene wires it.</summary>
    sealed class Menu
    {
        public MenuManager M = null!;
        /// <summary>
        /// Indexes 0 to 3 stand for the number of stars won; index 4 is the picture of a locked
        /// level.
        /// </summary>
        public readonly Texture[] Stars = new Texture[5];
        public readonly Texture Blocked = new(1, 1) { Name = "blocked" }, Unlocked = new(1, 1) { Name = "unlocked" };

        /// <summary>
        /// The star picture is the child named "Image", while Background reads the image on the
        /// button itself, which shows locked or unlocked. Indexes start at 0, so level 1 is button
        /// 0.
        /// </summary>
        public UiImage Picture(int i) => M.lvlButtons[i].Transform.Find("Image")!.Owner.GetComponent<UiImage>()!;
        public SceneObject Label(int i) => M.lvlButtons[i].Transform.Find("Text")!.Owner;
        public Texture? Background(int i) => M.lvlButtons[i].GetComponent<UiImage>()!.Texture;
        public bool Shown(UiRect? page) => page!.Owner.ActiveSelf;
    }

    /// <summary>
    /// The start page is the one active before the manager runs, so a test can tell a page that was
    /// opened from one that was merely left alone.
    /// </summary>
    static Menu Build(TestScene t, int locations = 3, int levels = 5, int startPage = MenuManager.locationsSelector)
    {
        // Empties the registry first, so that the scenes registered below are the ones a test can
        // load.
        Scenes.ClearRegistry();
        Scenes.Register("Menu", _ => { });
        // Scene names count from 1 but locations from 0: location 0 loads "game1" and location 1
        // loads "game2".
        for (int i = 1; i <= locations; i++) Scenes.Register("game" + i, _ => new SceneObject("level root"));
        var m = new Menu();
        for (int i = 0; i < 5; i++) m.Stars[i] = new Texture(1, 1) { Name = "star " + i };
        Objects.Build(() =>
        {
            var root = new SceneObject("MenuManager");
            var mm = root.AddComponent<MenuManager>();
            UiRect Page(string name, int n)
            {
                var p = new SceneObject(name, root).AddComponent<UiRect>();
                // The numbers given below, 0 for main, 1 for locations and 2 for levels, must
                // match the selector constants, since startPage is compared with them.
                p.Owner.SetActive(n == startPage);
                return p;
            }
            mm.MainMenu = Page("main", 0);
            mm.LocationsMenu = Page("locations", 1);
            mm.LevelMenu = Page("levels", 2);
            mm.blocked = m.Blocked;
            mm.unlocked = m.Unlocked;
            mm.star = m.Stars;
            mm.lvlButtons = new SceneObject[levels];
            for (int i = 0; i < levels; i++)
            {
                var b = new SceneObject("level " + (i + 1), mm.LevelMenu.Owner);
                b.AddComponent<UiImage>();
                // The child names "Image" and "Text" must stay as they are, because Picture and
                // Label look them up by name.
                new SceneObject("Image", b).AddComponent<UiImage>();
                new SceneObject("Text", b).AddComponent<UiText>();
                mm.lvlButtons[i] = b;
            }
            mm.locationButtons = new SceneObject[locations];
            for (int i = 0; i < locations; i++) mm.locationButtons[i] = new SceneObject("location " + i, mm.LocationsMenu.Owner);
            mm.textLoading = new SceneObject("Loading", root);
            mm.textLoading.SetActive(false);
            var max = new int[locations];
            Array.Fill(max, 5);
            // The sevens play the part of values left in the scene, which the menu must replace
            // from the store when it starts. The score of 55 must survive.
            mm.playerInfo = new PlayerData { LevelsMax = max, LevelsCurrent = new[] { 7, 7, 7 }, Score = 55 };
            m.M = mm;
            return root;
        });
        return m;
    }

    /// <summary>
    /// A marker of 1 opens the level list and is used up, so 0 is stored afterwards. Both 10 and 0
    /// open the main page and stay as they were.
    /// </summary>
    [Theory]
    [InlineData(1, MenuManager.levelsSelector, 0)]
    [InlineData(10, MenuManager.mainMenuSelector, 10)]
    [InlineData(0, MenuManager.mainMenuSelector, 0)]
    public void The_levels_marker_picks_the_opening_page(int marker, int page, int storedAfter)
    {
        using var t = new TestScene();
        Store.SetInt("levels", marker);
        Store.SetInt("Location", 1);
        // Two levels are won in location 1, so the third, button 2, is the next one and carries
        // the picture for no stars.
        Store.SetInt("LevelEnded1", 2);
        var m = Build(t);
        t.Step();

        Assert.Equal(page == 2, m.Shown(m.M.LevelMenu));
        Assert.Equal(page == 1, m.Shown(m.M.LocationsMenu));
        Assert.Equal(page == 0, m.Shown(m.M.MainMenu));
        Assert.Equal(storedAfter, Store.GetInt("levels"));
        // Opening on the level list also refreshes it for the stored location.
        if (marker == 1) Assert.Same(m.Stars[0], m.Picture(2).Texture);
    }

    [Fact]
    public void Without_a_marker_the_pages_stay_and_editor_arrays_are_dropped()
    {
        using var t = new TestScene();
        var m = Build(t);
        t.Step();
        Assert.True(m.Shown(m.M.LocationsMenu));
        Assert.False(m.Shown(m.M.MainMenu));
        // An absent marker is not the same as a stored 0: with 0 the main page opens, without one
        // the locations page stays and no key is written.
        Assert.False(Store.Has("levels"));
        Assert.Equal(new[] { 0, 0, 0 }, m.M.playerInfo.LevelsCurrent);
        Assert.Equal(new[] { 0, 0, 0 }, m.M.playerInfo.LevelsEnded);
        Assert.Equal(55, m.M.playerInfo.Score);
    }

    [Fact]
    public void Two_levels_won_show_their_stars_the_next_one_open_and_the_rest_locked()
    {
        using var t = new TestScene();
        // With two levels won, buttons 0 and 1 show 3 stars and 1 star, button 2 is open without
        // stars, and buttons 3 and 4 are locked.
        Store.SetInt("LevelEnded0", 2);
        Store.SetInt("lvl0_1", 3);
        Store.SetInt("lvl0_2", 1);
        var m = Build(t);
        t.Step();
        m.M.SelectLocation(0);

        Assert.Same(m.Stars[3], m.Picture(0).Texture);
        Assert.Same(m.Stars[1], m.Picture(1).Texture);
        Assert.Same(m.Stars[0], m.Picture(2).Texture);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(m.Label(i).ActiveSelf);
            Assert.Same(m.Unlocked, m.Background(i));
        }
        for (int i = 3; i < 5; i++)
        {
            Assert.Same(m.Stars[4], m.Picture(i).Texture);
            Assert.False(m.Label(i).ActiveSelf);
            Assert.Same(m.Blocked, m.Background(i));
        }

        // LoadLevel counts from 1. Two wins open levels up to 3, so 4 is refused without a pending
        // load and 3 is accepted.
        m.M.LoadLevel(4);
        Assert.False(Scenes.LoadPending);
        m.M.LoadLevel(3);
        Assert.True(m.M.textLoading!.ActiveSelf);
        Assert.Equal(3, Store.GetInt("LevelCurrent0"));
        Assert.True(t.Logged(LogLevel.Info, "Loading level 3 in location 0"));
        // A load is only pending until the next frame; the current scene changes in this step.
        t.Step();
        Assert.Equal("game1", Scenes.Current.Name);
    }

    /// <summary>
    /// The values just outside the range matter: 4 would pick the picture of a locked level, and -1
    /// would lie outside the array.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_stars_value_outside_0_to_3_leaves_the_picture_as_it_was(int stored)
    {
        using var t = new TestScene();
        Store.SetInt("LevelEnded2", 1);
        Store.SetInt("lvl2_1", stored);
        var m = Build(t);
        t.Step();
        var before = new Texture(1, 1) { Name = "as the scene left it" };
        // Put in after the first frame and before the location is chosen, because choosing a
        // location refreshes the buttons. If the mark is still there afterwards, the refresh
        // passed over it.
        m.Picture(0).Texture = before;
        m.M.SelectLocation(2);
        Assert.Same(before, m.Picture(0).Texture);
        Assert.True(m.Label(0).ActiveSelf);
        Assert.Same(m.Unlocked, m.Background(0));
        Assert.Same(m.Stars[0], m.Picture(1).Texture);
    }

    [Fact]
    public void An_empty_store_opens_only_the_first_level_of_each_location()
    {
        using var t = new TestScene();
        var m = Build(t);
        t.Step();
        for (int loc = 0; loc < 3; loc++)
        {
            m.M.SelectLocation(loc);
            Assert.Same(m.Stars[0], m.Picture(0).Texture);
            // Progress in one location must not open levels in another, so the same check runs for
            // all three.
            for (int i = 1; i < 5; i++) Assert.Same(m.Stars[4], m.Picture(i).Texture);
        }
        m.M.SelectLocation(0);
        m.M.LoadLevel(2);
        Assert.False(Scenes.LoadPending);
        // A refused level must leave the store untouched as well as load nothing.
        Assert.False(Store.Has("LevelCurrent0"));
        m.M.LoadLevel(1);
        Assert.True(Scenes.LoadPending);
        Assert.Equal(1, Store.GetInt("LevelCurrent0"));
    }

    [Fact]
    public void With_every_level_won_none_is_marked_next_and_all_can_be_replayed()
    {
        using var t = new TestScene();
        // All five levels are won, so the next would be number 6, for which there is no button.
        Store.SetInt("LevelEnded1", 5);
        var m = Build(t);
        t.Step();
        m.M.SelectLocation(1);
        for (int i = 0; i < 5; i++)
        {
            Assert.Same(m.Stars[0], m.Picture(i).Texture); // absent stars read as 0
            Assert.Same(m.Unlocked, m.Background(i));
        }
        // One past the last level is refused, although five wins would otherwise open it.
        m.M.LoadLevel(6);
        Assert.False(Scenes.LoadPending);
        m.M.LoadLevel(5);
        t.Step();
        Assert.Equal("game2", Scenes.Current.Name);
        Assert.Equal(5, Store.GetInt("LevelCurrent1"));
    }

    [Fact]
    public void Survival_skips_the_level_list_and_stores_10_as_the_current_level()
    {
        using var t = new TestScene();
        var m = Build(t, startPage: MenuManager.mainMenuSelector);
        t.Step();
        // The switch must come before the location is chosen: in this mode SelectLocation stores
        // 10 and starts the load at once instead of showing the level list.
        m.M.SwitchSurvival(true);
        m.M.SelectLocation(1);
        Assert.False(m.Shown(m.M.LevelMenu));
        Assert.True(t.Logged(LogLevel.Info, "SURVIVAL MODE ACTIVATED"));
        Assert.Equal(10, Store.GetInt("LevelCurrent1"));
        Assert.Equal(1, Store.GetInt("Location"));
        t.Step();
        Assert.Equal("game2", Scenes.Current.Name);
    }

    [Fact]
    public void Saving_writes_every_locations_keys_and_the_record()
    {
        using var t = new TestScene();
        // Stored before the menu starts, so these values have to pass through the player's data
        // and come back unchanged when saved.
        Store.SetInt("LevelCurrent2", 4);
        Store.SetInt("LevelEnded2", 3);
        Store.SetInt("GAMEMODE", 2);
        var m = Build(t);
        t.Step();
        m.M.SetGameMode(5);
        m.M.playerInfo.Location = 2;
        m.M.SavePlayerData();

        for (int i = 0; i < 3; i++)
        {
            Assert.True(Store.Has("LevelCurrent" + i));
            Assert.True(Store.Has("LevelEnded" + i));
        }
        // The default of -1 tells a 0 that was written from a key that is absent.
        Assert.Equal(0, Store.GetInt("LevelCurrent0", -1));
        Assert.Equal(4, Store.GetInt("LevelCurrent2"));
        Assert.Equal(3, Store.GetInt("LevelEnded2"));
        Assert.Equal(55, Store.GetInt("Score"));
        Assert.Equal(5, Store.GetInt("GAMEMODE"));
        Assert.Equal(2, Store.GetInt("Location"));
        // Three locations give the keys 0 to 2; a fourth would mean that saving ran past them.
        Assert.False(Store.Has("LevelCurrent3"));
    }

    [Fact]
    public void A_page_number_outside_0_to_2_hides_every_page()
    {
        using var t = new TestScene();
        var m = Build(t);
        t.Step();
        // No page has number 3, so each of them fails the comparison and is hidden.
        m.M.SelectMenu(3);
        Assert.False(m.Shown(m.M.MainMenu) || m.Shown(m.M.LocationsMenu) || m.Shown(m.M.LevelMenu));
    }

    [Fact]
    public void A_stored_location_the_menu_does_not_know_opens_nothing()
    {
        using var t = new TestScene();
        // The menu has locations 0 to 2. The marker still opens the level list, but every level
        // there must be locked, even the first, which any known location would have open.
        Store.SetInt("Location", 7);
        Store.SetInt("levels", 1);
        var m = Build(t);
        t.Step();
        for (int i = 0; i < 5; i++) Assert.Same(m.Stars[4], m.Picture(i).Texture);
        m.M.LoadLevel(1);
        m.M.LoadSurvival();
        Assert.False(Scenes.LoadPending);
        Assert.True(t.Logged(LogLevel.Warning, "no level scene for location 7"));
    }
}
