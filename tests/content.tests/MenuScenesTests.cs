/*
 * Plays through the menu, the intro, the shop and the level scenes by clicking their real buttons
 * and stepping the scene. Start registers the scenes and loads one, and ButtonIn finds a button by
 * its path. After a click the tests step before they read the current scene. Choices pass from
 * scene to scene through Store, so several tests check the stored keys as well as what the next
 * scene shows.
 */
using Blocktown.Content.Menus;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class MenuScenesTests
{
    /// <summary>
    /// The registry is static, so it is emptied before the scenes are registered again, and
    /// registration comes before the load by name. The caller owns the returned scene and disposes
    /// it.
    /// </summary>
    static TestScene Start(string scene)
    {
        var t = new TestScene(5);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow(scene);
        return t;
    }

    /// <summary>
    /// The first part of the path is looked up in the whole scene and the later ones below the
    /// object found before: "Main page/play" finds "Main page", then "play" under it.
    /// </summary>
    static UiButton ButtonIn(string path)
    {
        Transform? at = null;
        foreach (var part in path.Split('/'))
            at = at == null ? SceneObject.Find(part)!.Transform : at.Find(part);
        return at!.Owner.GetComponent<UiButton>()!;
    }

    [Fact]
    public void Scenes_are_registered_in_build_order_with_the_menu_first()
    {
        using var t = new TestScene();
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        var names = Scenes.Names;
        // Pins the first six names and the last one; scenes may be added between them without
        // breaking this test.
        Assert.Equal(new[] { "Menu", "Intro", "Game", "game1", "game2", "game3" }, names.Take(6));
        Assert.Equal("Demo", names[^1]);
    }

    [Fact]
    public void The_menu_reaches_a_level_and_the_pause_menu_button_returns_to_its_level_list()
    {
        using var t = Start("Menu");
        t.Step(2);
        var menu = Objects.FindFirst<MenuManager>()!;
        Assert.Equal(3, menu.locationButtons.Length);
        Assert.Equal(3, menu.playerInfo.LevelsMax.Length);
        foreach (var b in menu.lvlButtons)
        {
            Assert.NotNull(b.Transform.Find("Image")?.Owner.GetComponent<UiImage>());
            Assert.NotNull(b.Transform.Find("Text"));
        }
        Assert.True(menu.MainMenu!.Owner.ActiveSelf);

        ButtonIn("Main page/play").Click();
        Assert.True(menu.LocationsMenu!.Owner.ActiveSelf);
        menu.locationButtons[1].GetComponent<UiButton>()!.Click();
        Assert.True(menu.LevelMenu!.Owner.ActiveSelf);
        // The second level is not open before the first has been won, so this click must leave the
        // menu standing.
        menu.lvlButtons[1].GetComponent<UiButton>()!.Click();
        t.Step();
        Assert.Equal("Menu", Scenes.Current.Name);
        menu.lvlButtons[0].GetComponent<UiButton>()!.Click();
        t.Step();
        Assert.Equal("game2", Scenes.Current.Name);
        // The key ends in the district's index from 0, while the level it holds counts from 1:
        // district 1, level 1.
        Assert.Equal(1, Store.GetInt("LevelCurrent1"));

        t.Step(3);
        var pause = SceneObject.Find("HUD")!.Transform.Find("pause")!.Owner;
        // The button is clicked directly, without opening the pause page first.
        pause.Transform.Find("menu")!.Owner.GetComponent<UiButton>()!.Click();
        t.Step(3);
        Assert.Equal("Menu", Scenes.Current.Name);
        // The menu scene was loaded anew, so the earlier MenuManager belongs to the scene that is
        // gone and has to be looked up again.
        menu = Objects.FindFirst<MenuManager>()!;
        Assert.True(menu.LevelMenu!.Owner.ActiveSelf);
        Assert.False(menu.MainMenu!.Owner.ActiveSelf);
        // By the time the list is open "levels" reads 0, and the district chosen before is still
        // selected.
        Assert.Equal(0, Store.GetInt("levels"));
        Assert.Equal(1, menu.playerInfo.Location);
    }

    [Fact]
    public void Survival_from_the_menu_starts_the_district_with_level_10()
    {
        using var t = Start("Menu");
        t.Step(2);
        var menu = Objects.FindFirst<MenuManager>()!;
        ButtonIn("Main page/survival").Click();
        menu.locationButtons[2].GetComponent<UiButton>()!.Click();
        // In survival the district's button leads straight into the scene, with no level list
        // between.
        Assert.False(menu.LevelMenu!.Owner.ActiveSelf);
        t.Step();
        Assert.Equal("game3", Scenes.Current.Name);
        Assert.Equal(10, Store.GetInt("LevelCurrent2"));
        t.Step(2);
        // The controller must take up the same 10 that the menu stored under LevelCurrent2.
        Assert.Equal(10, Objects.FindFirst<GameController>()!.currentLevel);
    }

    /// <summary>
    /// Districts run from 0 to 2, so a stored 9 lies past the end and is placed as 2, while 1 is
    /// kept as it is.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 2)]
    public void Game_places_the_stored_district_and_a_level_on_it(int stored, int placed)
    {
        using var t = new TestScene(5);
        Store.SetInt("Location", stored);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("Game");
        t.Step(2);
        var init = Objects.FindFirst<InitScene>()!;
        Assert.Equal(placed, init.location);
        Assert.Equal("City", init.placed!.Name);
        Assert.NotNull(SceneObject.Find("FPSController"));
        Assert.NotNull(Objects.FindFirst<GameController>());
        // IsType also hands back the sky as a SkyMaterial, so its colour can be compared with the
        // look of the placed district.
        var sky = Assert.IsType<SkyMaterial>(RenderSettings.Sky);
        Assert.Equal(City.CityLook.ForLocation(placed).SkyTop, sky.Top);
    }

    [Fact]
    public void The_intro_pages_cars_and_fades_into_Game()
    {
        using var t = Start("Intro");
        t.Step(2);
        var screen = Objects.FindFirst<Screen2>()!;
        // The first car has no "back" button; the last one, below, has no "next" and shows
        // "car_lock" instead.
        Assert.False(SceneObject.Find("back") != null);
        Assert.NotNull(SceneObject.Find("Play"));
        Assert.NotNull(SceneObject.Find(Screen2.MusicIntro));
        // Jumps to the last car by its index rather than paging there.
        screen.i_car = screen.car.Length - 1;
        t.Step(2);
        Assert.Null(SceneObject.Find("next"));
        Assert.NotNull(SceneObject.Find("car_lock"));
        // Starting the fade by hand takes the place of pressing Play; the scene has 300 steps to
        // change.
        screen.screenFader!.fadeState = FadeState.In;
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "Game", 300));
    }

    [Fact]
    public void The_shop_screen_opens_on_the_players_money_and_buys_from_it()
    {
        using var t = Start("game1");
        t.Step(3);
        var player = SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!;
        // Set before the panel opens, because the shop takes over the player's money on opening.
        player.money = 260;
        var panel = SceneObject.Find("HUD")!.Transform.FindDeep("SHOP")!.Owner;
        panel.SetActive(true);
        t.Step();
        var shop = SceneObject.Find("Shop")!.GetComponent<Shop>()!;
        Assert.Equal(260, shop.money);
        Assert.Equal("$ 260", panel.Transform.Find("shop money")!.Owner.GetComponent<UiText>()!.Text);
        var row = panel.Transform.Find("buy 2")!;
        Assert.Equal("Shotgun", row.Find("weapon")!.Owner.GetComponent<UiText>()!.Text);
        // Rows are named from 1 and magazines are indexed from 0, so "buy 2" is mags[1].
        int before = shop.mags[1];
        row.Find("buy")!.Owner.GetComponent<UiButton>()!.Click();
        t.Step();
        Assert.Equal(before + 1, shop.mags[1]);
        // The magazine costs 250: 260 - 250 leaves 10, both with the player and on the shop's
        // label.
        Assert.Equal(10, player.money);
        Assert.Equal((before + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row.Find("mags")!.Owner.GetComponent<UiText>()!.Text);
        Assert.Equal("$ 10", panel.Transform.Find("shop money")!.Owner.GetComponent<UiText>()!.Text);
        // Too dear now: the label turns red.
        Assert.Equal(0.75f, row.Find("weapon")!.Owner.GetComponent<UiText>()!.Color.R);
    }

    [Fact]
    public void Escape_steps_back_from_the_level_list_to_the_districts_then_the_main_page()
    {
        using var t = Start("Menu");
        t.Step(2);
        var menu = Objects.FindFirst<MenuManager>()!;
        // Opens the level list directly, which is the deepest page Escape has to step back from.
        menu.SelectLocation(0);
        Input.Simulated.TapKey(Key.Escape);
        t.Step(2);
        Assert.True(menu.LocationsMenu!.Owner.ActiveSelf);
        Assert.False(menu.LevelMenu!.Owner.ActiveSelf);
        Input.Simulated.TapKey(Key.Escape);
        t.Step(2);
        Assert.True(menu.MainMenu!.Owner.ActiveSelf);
        // On the main page there is nothing further back, so a third Escape changes nothing.
        Input.Simulated.TapKey(Key.Escape);
        t.Step(2);
        Assert.True(menu.MainMenu!.Owner.ActiveSelf);
    }

    [Fact]
    public void Winning_a_level_opens_the_next_one_in_the_menu_and_replaying_it_opens_no_more()
    {
        using var t = Start("Menu");
        t.Step(2);
        // The second round wins the same first level again, so the count of ended levels must stay
        // 1 instead of rising to 2.
        for (int round = 0; round < 2; round++)
        {
            var menu = Objects.FindFirst<MenuManager>()!;
            menu.SelectLocation(1);
            menu.lvlButtons[0].GetComponent<UiButton>()!.Click();
            t.Step(3);
            Assert.Equal("game2", Scenes.Current.Name);
            // Calls the win directly, so the test does not depend on the level's goals.
            SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!.Win();
            SceneObject.Find("HUD")!.Transform.Find("ScreenWin")!.Find("button")!.Owner.GetComponent<UiButton>()!.Click();
            t.Step(3);
            Assert.Equal("Menu", Scenes.Current.Name);
            menu = Objects.FindFirst<MenuManager>()!;
            Assert.True(menu.LevelMenu!.Owner.ActiveSelf);
            Assert.Equal(1, menu.playerInfo.LevelsEnded[1]);
            var stars = MenuPictures.Stars();
            // Compared by reference, so Stars must hand out the same textures on each call. The
            // level just opened shows picture 0 and the one still closed picture 4.
            Assert.Same(stars[0], menu.lvlButtons[1].Transform.Find("Image")!.Owner.GetComponent<UiImage>()!.Texture);
            Assert.Same(stars[4], menu.lvlButtons[2].Transform.Find("Image")!.Owner.GetComponent<UiImage>()!.Texture);
        }
    }
}
