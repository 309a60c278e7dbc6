/*
 * Builds the menu scene and holds the behaviours that keep it live. Build lays out the backdrop,
 * the three pages and the loading panel, then hands their objects to one MenuManager, through
 * which button clicks and the back keys change page or start a level. MenuInfo polls the stored
 * kills and the manager's state each frame and rewrites the texts that differ. MenuContinue works
 * out the next level from the same player data, for both the button's label and its click.
 */
using System.Globalization;
using Blocktown.Content.City;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content.Menus;

/// <summary>
/// The main menu scene "Menu": the last played district circling behind three pages (main page, district
/// list, level list) driven by <see cref="MenuManager"/>, and the car showroom's starter
/// (<see cref="MenuController"/>).
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>Levels in each district; the level buttons are one per level.</summary>
    public const int LevelsPerLocation = 5;

    /// <summary>
    /// The length of this array is the number of districts for the pages, the progress texts and
    /// the clamping of a stored location.
    /// </summary>
    public static readonly string[] LocationNames = { "DOWNTOWN", "HARBOUR", "HEIGHTS" };
    /// <summary>
    /// Read with the same index as LocationNames, so a new district needs an entry in both.
    /// </summary>
    static readonly string[] LocationLines = { "Sunny streets round the central plaza", "Evening light over the docks", "Grey skies above the hill blocks" };

    public static void Build(Scene scene)
    {
        // With no stored location the first district is shown; a stored one goes through
        // InitScene.Resolve with the district count, as the game scene does with its own.
        int backdrop = Store.Has(ProgressKeys.Location) ? InitScene.Resolve(Store.GetInt(ProgressKeys.Location), LocationNames.Length) : 0;
        BuildBackdrop(backdrop);

        var canvas = Canvas.Create("Menu canvas", 10);
        var root = canvas.Owner;
        var shade = MenuUi.Image(root, "shade", new Color(0.02f, 0.03f, 0.06f, 0.35f));
        shade.Rect.Stretch();

        var managerObj = new SceneObject("MenuManager");
        var menu = managerObj.AddComponent<MenuManager>();
        var starter = managerObj.AddComponent<MenuController>();
        var info = managerObj.AddComponent<MenuInfo>();
        info.menu = menu;
        managerObj.AddComponent<MenuKeys>().menu = menu;

        // The page builders receive the manager before its page and button fields are filled
        // below. That works because they just store the reference or capture it in click handlers,
        // which run later.
        var main = BuildMainPage(root, menu, starter, info);
        Ads.MenuAds.Build(main, root, starter.StartGame);
        var locations = BuildLocationPage(root, menu, info, out var locationButtons);
        var levels = BuildLevelPage(root, menu, info, out var levelButtons);
        // The menu starts on the main page. Switching one of these pages on later runs its
        // MenuPageDefault, which picks the focused button from the arrays assigned below.
        locations.SetActive(false);
        levels.SetActive(false);

        var loading = MenuUi.Group(root, "Loading");
        MenuUi.Image(loading, "back", new Color(0.02f, 0.03f, 0.06f, 0.9f)).Rect.Stretch();
        var lt = MenuUi.Text(loading, "text", "LOADING...", 48, TextAnchor.MiddleCenter, MenuUi.Accent);
        MenuUi.Centre(lt, 0, 0, 600, 80);
        loading.SetActive(false);

        menu.MainMenu = main.GetComponent<UiRect>();
        menu.LocationsMenu = locations.GetComponent<UiRect>();
        menu.LevelMenu = levels.GetComponent<UiRect>();
        menu.blocked = MenuPictures.Locked();
        menu.unlocked = MenuPictures.Open();
        menu.star = MenuPictures.Stars();
        menu.lvlButtons = levelButtons;
        menu.locationButtons = locationButtons;
        menu.textLoading = loading;
        var max = new int[LocationNames.Length];
        // The number of playable levels is capped by the number of buttons: 8 plans would give 5,
        // and 3 plans give 3.
        for (int i = 0; i < max.Length; i++) max[i] = Math.Min(LevelPlans.CountIn(i), LevelsPerLocation);
        // Just the maximums are set here. Code that reads LevelsEnded has to cope with null, as
        // MenuInfo and MenuContinue do.
        menu.playerInfo = new PlayerData { LevelsMax = max };
        starter.loading = loading;
        SettingsScreen.Build();
    }

    static void BuildBackdrop(int location)
    {
        var plan = CityBuilder.BuildLocation(location, out _);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.FarClip = 600f;
        cam.AddComponent<AudioListener>();
        var fly = cam.AddComponent<CityPreview.Flyover>();
        // The plan is flat, so its Y is the world's Z; the flight circles a point on the ground.
        fly.Center = new System.Numerics.Vector3(plan.Bounds.Center.X, 0, plan.Bounds.Center.Y);
        // Half the longer side: a plan of 200 by 160 gives a radius of 100.
        fly.Radius = MathF.Max(plan.Bounds.Width, plan.Bounds.Depth) * 0.5f;
        fly.Height = 45f;
        fly.Speed = 4f;
    }

    static SceneObject BuildMainPage(SceneObject root, MenuManager menu, MenuController starter, MenuInfo info)
    {
        var page = MenuUi.Group(root, "Main page");
        var side = MenuUi.Image(page, "side panel", MenuUi.Panel);
        MenuUi.Place(side, 0, 0.5f, 80, 0, 460, 600, pivotX: 0);
        var title = MenuUi.Text(page, "title", "BLOCKTOWN", 72, TextAnchor.MiddleCenter, MenuUi.Accent);
        MenuUi.Place(title, 0, 0.5f, 310, 210, 440, 100);
        var tag = MenuUi.Text(page, "tagline", "Steal, shoot and survive in the city", 22, TextAnchor.MiddleCenter, MenuUi.Dim);
        MenuUi.Place(tag, 0, 0.5f, 310, 150, 440, 34);

        var cont = MenuUi.Button(page, "continue", "CONTINUE", 24, MenuUi.ButtonBlue, () => MenuContinue.Start(menu));
        MenuUi.Place(cont, 0, 0.5f, 310, 84, 340, 62);
        // Relies on the button's first child carrying its label. MenuInfo replaces the plain
        // CONTINUE with the district and level that a click would start.
        info.continueLabel = cont.Owner.Transform.Children[0].Owner.GetComponent<UiText>();
        var play = MenuUi.Button(page, "play", "PLAY", 30, MenuUi.ButtonBlue, () =>
        {
            // PLAY and SURVIVAL open the same district page and differ in this flag alone. It is
            // set before the page opens, so the page comes up in the right mode.
            menu.SwitchSurvival(false);
            menu.SelectMenu(MenuManager.locationsSelector);
        });
        MenuUi.Place(play, 0, 0.5f, 310, 14, 340, 60);
        var survival = MenuUi.Button(page, "survival", "SURVIVAL", 28, MenuUi.ButtonRed, () =>
        {
            menu.SwitchSurvival(true);
            menu.SelectMenu(MenuManager.locationsSelector);
        });
        MenuUi.Place(survival, 0, 0.5f, 310, -52, 340, 56);
        var showroom = MenuUi.Button(page, "showroom", "CAR SHOWROOM", 24, MenuUi.ButtonGrey, starter.StartGame);
        MenuUi.Place(showroom, 0, 0.5f, 310, -114, 340, 52);
        // Current is looked up at the click, not now, because SettingsScreen.Build runs after this
        // page is made; with no settings screen the click does nothing.
        var settings = MenuUi.Button(page, "settings", "SETTINGS", 22, MenuUi.ButtonGrey, () => SettingsScreen.Current?.Open());
        MenuUi.Place(settings, 0, 0.5f, 225, -172, 168, 48);
        var quit = MenuUi.Button(page, "quit", "QUIT", 22, MenuUi.ButtonGrey, MenuContinue.Quit);
        MenuUi.Place(quit, 0, 0.5f, 397, -172, 168, 48);
        var keys = page.AddComponent<UiFocusGroup>();
        // This page has a fixed default button, unlike the other two, where MenuPageDefault
        // chooses one at each opening.
        keys.first = cont;
        keys.enterPressesFirst = true;
        info.bestKills = MenuUi.Text(page, "best kills", "", 20, TextAnchor.MiddleCenter, MenuUi.Dim);
        MenuUi.Place(info.bestKills, 0, 0.5f, 310, -226, 440, 30);
        return page;
    }

    static SceneObject BuildLocationPage(SceneObject root, MenuManager menu, MenuInfo info, out SceneObject[] buttons)
    {
        var page = MenuUi.Group(root, "Locations page");
        var back = MenuUi.Image(page, "panel", MenuUi.Panel);
        MenuUi.Centre(back, 0, 0, 1140, 560);
        info.locationsTitle = MenuUi.Text(page, "title", "CHOOSE A DISTRICT", 44, TextAnchor.MiddleCenter, MenuUi.Accent);
        MenuUi.Centre(info.locationsTitle, 0, 220, 1000, 64);

        buttons = new SceneObject[LocationNames.Length];
        info.locationProgress = new UiText[LocationNames.Length];
        for (int i = 0; i < LocationNames.Length; i++)
        {
            // A copy for the click handler: the loop variable is shared by the lambdas, and after
            // the loop each card would select index 3.
            int loc = i;
            var card = MenuUi.Button(page, $"location {i + 1}", "", 20, MenuUi.PanelLight, () => menu.SelectLocation(loc));
            // Offsets of -360, 0 and 360 centre exactly three cards, with 30 units between them;
            // another number of districts needs a new formula here.
            MenuUi.Centre(card, (i - 1) * 360, 10, 330, 330);
            var look = CityLook.ForLocation(i);
            var sky = new Texture(8, 64) { Name = $"sky {i}", Wrap = WrapMode.Clamp };
            sky.FillVerticalGradient(look.SkyTop, look.SkyHorizon);
            var swatch = MenuUi.Image(card.Owner, "sky", Color.White, sky);
            MenuUi.Place(swatch, 0.5f, 1, 0, -14, 300, 150, pivotY: 1);
            var skyline = MenuUi.Image(card.Owner, "skyline", Color.White, Skyline(look, i));
            // The skyline's foot meets the sky's: 84 + 80 and 14 + 150 both end 164 units below
            // the card's top.
            MenuUi.Place(skyline, 0.5f, 1, 0, -84, 300, 80, pivotY: 1);
            var name = MenuUi.Text(card.Owner, "name", LocationNames[i], 34, TextAnchor.MiddleCenter);
            MenuUi.Place(name, 0.5f, 0, 0, 116, 310, 44);
            var line = MenuUi.Text(card.Owner, "line", LocationLines[i], 16, TextAnchor.MiddleCenter, MenuUi.Dim);
            MenuUi.Place(line, 0.5f, 0, 0, 80, 310, 28);
            var progress = MenuUi.Text(card.Owner, "progress", "", 20, TextAnchor.MiddleCenter, MenuUi.Accent);
            MenuUi.Place(progress, 0.5f, 0, 0, 40, 310, 30);
            info.locationProgress[i] = progress;
            buttons[i] = card.Owner;
        }

        var backButton = MenuUi.Button(page, "back", "BACK", 26, MenuUi.ButtonGrey, () => menu.SelectMenu(MenuManager.mainMenuSelector));
        MenuUi.Centre(backButton, 0, -222, 220, 58);
        page.AddComponent<UiFocusGroup>();
        // MenuPageDefault looks for the UiFocusGroup on its own object and gives up without one,
        // so the page needs both. Its levels flag stays false here, which selects the district
        // buttons.
        page.AddComponent<MenuPageDefault>().menu = menu;
        return page;
    }

    static SceneObject BuildLevelPage(SceneObject root, MenuManager menu, MenuInfo info, out SceneObject[] buttons)
    {
        var page = MenuUi.Group(root, "Levels page");
        var back = MenuUi.Image(page, "panel", MenuUi.Panel);
        MenuUi.Centre(back, 0, 0, 1140, 480);
        info.levelsTitle = MenuUi.Text(page, "title", "CHOOSE A LEVEL", 44, TextAnchor.MiddleCenter, MenuUi.Accent);
        MenuUi.Centre(info.levelsTitle, 0, 180, 1000, 64);

        buttons = new SceneObject[LevelsPerLocation];
        info.levelGoals = new UiText[LevelsPerLocation];
        for (int i = 0; i < LevelsPerLocation; i++)
        {
            // Levels count from 1 in LoadLevel and on the button, while districts and array slots
            // count from 0. The copy also gives each click handler its own number.
            int level = i + 1;
            // The button's own image is the open or locked background; "Text" and "Image" are its children.
            var b = MenuUi.Image(page, $"level {level}", Color.White, MenuPictures.Open()).Owner.AddComponent<UiButton>();
            b.OnClick = () => menu.LoadLevel(level);
            // Offsets run from -420 to 420 in steps of 210, which centres five buttons with gaps
            // of 20 units; the 2 is the middle index of five.
            MenuUi.Centre(b, (i - 2) * 210, 0, 190, 210);
            var text = MenuUi.Group(b.Owner, "Text");
            var caption = MenuUi.Text(text, "caption", "LEVEL", 22, TextAnchor.MiddleCenter, MenuUi.Dim);
            MenuUi.Place(caption, 0.5f, 1, 0, -30, 180, 30);
            var number = MenuUi.Text(text, "number", level.ToString(CultureInfo.InvariantCulture), 76, TextAnchor.MiddleCenter);
            MenuUi.Place(number, 0.5f, 1, 0, -84, 180, 76);
            info.levelGoals[i] = MenuUi.Text(text, "goal", "", 15, TextAnchor.MiddleCenter, MenuUi.Accent);
            MenuUi.Place(info.levelGoals[i], 0.5f, 1, 0, -134, 184, 22);
            var stars = MenuUi.Image(b.Owner, "Image", Color.White, MenuPictures.Stars()[0]);
            stars.PreserveAspect = true;
            MenuUi.Place(stars, 0.5f, 0, 0, 40, 168, 56);
            buttons[i] = b.Owner;
        }

        var backButton = MenuUi.Button(page, "back", "BACK", 26, MenuUi.ButtonGrey, () => menu.SelectMenu(MenuManager.locationsSelector));
        MenuUi.Centre(backButton, 0, -180, 220, 58);
        page.AddComponent<UiFocusGroup>();
        var pick = page.AddComponent<MenuPageDefault>();
        pick.menu = menu;
        // Makes the default button the next level to play rather than the district.
        pick.levels = true;
        return page;
    }

    /// <summary>A row of building silhouettes in the district's facade colours, for its card.</summary>
    static Texture Skyline(CityLook look, int seed)
    {
        var t = new Texture(150, 40) { Name = "skyline", Wrap = WrapMode.Clamp };
        // A clear background lets the card's sky picture show between and above the buildings.
        t.Fill(new Color32(0, 0, 0, 0));
        // The seed depends on the district alone, so a card keeps the same skyline each time the
        // menu is built.
        var r = new Random(seed * 7919 + 3);
        int x = 0;
        while (x < t.Width)
        {
            // The upper bounds are exclusive: widths are 10 to 21 and heights 12 to 37, which fits
            // the 40-pixel texture.
            int w = r.Next(10, 22), h = r.Next(12, 38);
            var c = look.Facades[r.Next(look.Facades.Length)];
            // One pixel less than the step, so neighbouring buildings stay apart even in the same
            // colour.
            t.FillRect(x, t.Height - h, w - 1, h, c);
            // Windows of 2 by 2 pixels, 4 apart across and 5 apart down, starting 3 pixels below
            // the roof and stopping short of the ground.
            for (int wy = t.Height - h + 3; wy < t.Height - 3; wy += 5)
                for (int wx = x + 2; wx < x + w - 3; wx += 4)
                    t.FillRect(wx, wy, 2, 2, new Color32(60, 70, 90));
            x += w;
        }
        return t;
    }
}

/// <summary>
/// The menu's live texts: the best survival kill count on the main page, each district's progress and
/// the titles that name survival or the chosen district. Texts are rebuilt only when their value changes.
/// </summary>
public sealed class MenuInfo : Behaviour
{
    public MenuManager? menu;
    public UiText? bestKills;
    public UiText? locationsTitle;
    public UiText? levelsTitle;
    public UiText? continueLabel;
    public UiText[] locationProgress = Array.Empty<UiText>();
    /// <summary>Under each level's number: what wins it, for the chosen district.</summary>
    public UiText[] levelGoals = Array.Empty<UiText>();

    /// <summary>
    /// What the texts show now. -1 stands for nothing shown yet, so the first frame's values count
    /// as changes.
    /// </summary>
    int shownKills = -1, shownLocation = -1, shownSurvival = -1, shownContinue = -1;
    /// <summary>
    /// Starts as zeros, which equals a real count of no wins; the first write comes from the
    /// survival flag's change instead.
    /// </summary>
    int[] shownEnded = Array.Empty<int>();

    // PERF: every frame; integer compares, and a new string only when a shown number changes.
    public override void OnFrame()
    {
        if (menu == null) return;
        int kills = Store.GetInt(ProgressKeys.MaxKill, 0);
        if (bestKills != null && kills != shownKills)
        {
            shownKills = kills;
            bestKills.Text = kills > 0 ? "Best survival: " + Num(kills) + " kills" : "";
        }
        if (continueLabel != null)
        {
            var (cl, cn) = MenuContinue.Next(menu);
            // Packs district and level into one number to compare: district index 2, level 3 gives
            // 2003. The pairs stay distinct while level numbers are below 1000.
            int key = cl * 1000 + cn;
            if (key != shownContinue)
            {
                shownContinue = key;
                continueLabel.Text = "CONTINUE: " + (cl < MenuScene.LocationNames.Length ? MenuScene.LocationNames[cl] : "") + " " + Num(cn);
            }
        }
        // Kept as 0 or 1 so that it can be compared with the -1 that means nothing shown.
        int survival = menu.isSurvival ? 1 : 0;
        var ended = menu.playerInfo.LevelsEnded;
        // Without progress data the district texts and both titles wait for a later frame; the
        // kill count and the CONTINUE label above do not depend on it.
        if (ended == null) return;
        if (shownEnded.Length != locationProgress.Length) shownEnded = new int[locationProgress.Length];
        // Switching mode changes the wording of each card even when its count is the same, so it
        // overrides the comparison in the loop.
        bool refresh = survival != shownSurvival;
        for (int i = 0; i < locationProgress.Length; i++)
        {
            int e = i < ended.Length ? ended[i] : 0;
            if (!refresh && e == shownEnded[i]) continue;
            shownEnded[i] = e;
            // The count is capped for display: a stored 7 reads "5 / 5 levels won".
            locationProgress[i].Text = survival == 1 ? "SURVIVAL" : Num(Math.Min(e, MenuScene.LevelsPerLocation)) + " / " + Num(MenuScene.LevelsPerLocation) + " levels won";
        }
        if (refresh && locationsTitle != null)
            locationsTitle.Text = survival == 1 ? "SURVIVAL: CHOOSE A DISTRICT" : "CHOOSE A DISTRICT";
        // Stored after the loop and the title, which both act on the change it records.
        shownSurvival = survival;
        int loc = menu.playerInfo.Location;
        if (loc != shownLocation && levelsTitle != null)
        {
            shownLocation = loc;
            string name = loc >= 0 && loc < MenuScene.LocationNames.Length ? MenuScene.LocationNames[loc] : "DISTRICT " + Num(loc + 1);
            levelsTitle.Text = name + ": CHOOSE A LEVEL";
            // The goals belong to the chosen district, so they are rewritten together with the
            // title. A button beyond the district's plans gets an empty goal, and the plan lookup
            // takes the level number from 1.
            for (int i = 0; i < levelGoals.Length; i++)
                levelGoals[i].Text = i < LevelPlans.CountIn(loc) ? GoalWord(LevelPlans.For(loc, i + 1)) : "";
        }
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A level's goal in a word or two, as its button shows it.</summary>
    public static string GoalWord(LevelPlan p) => p.Goal switch
    {
        LevelGoalKind.Reach => "REACH " + p.Place.ToUpperInvariant(),
        LevelGoalKind.Destroy => "DESTROY " + Num(p.Need),
        LevelGoalKind.Kills => Num(p.Need) + " KILLS",
        LevelGoalKind.Survive => "SURVIVE " + LevelGoal.Clock(p.Seconds),
        _ => "",
    };
}

/// <summary>
/// CONTINUE: the next level to play in one click, from the stored progress (the district last played, the
/// first level not yet won there); and QUIT, which saves and ends the game.
/// </summary>
public static class MenuContinue
{
    public static (int location, int level) Next(MenuManager menu)
    {
        var info = menu.playerInfo;
        // An out-of-range district is pulled to the nearest real one, so the caller can index
        // LocationNames with the result.
        int loc = Math.Clamp(info.Location, 0, MenuScene.LocationNames.Length - 1);
        int ended = info.LevelsEnded != null && loc < info.LevelsEnded.Length ? info.LevelsEnded[loc] : 0;
        int max = info.LevelsMax != null && loc < info.LevelsMax.Length ? info.LevelsMax[loc] : MenuScene.LevelsPerLocation;
        // With 2 of 5 levels won this gives level 3; with all 5 won it stays at 5, the last level
        // again. The inner Max keeps the upper bound at 1 or more, since Clamp throws when its
        // bounds are reversed.
        return (loc, Math.Clamp(ended + 1, 1, Math.Max(1, max)));
    }

    public static void Start(MenuManager menu)
    {
        var (loc, level) = Next(menu);
        // CONTINUE starts a campaign level, so a survival choice made earlier in the menu is
        // switched off first.
        menu.SwitchSurvival(false);
        // LoadLevel is given a level number and no district, so the clamped district has to be in
        // the player data before the call.
        menu.playerInfo.Location = loc;
        menu.LoadLevel(level);
    }

    public static void Quit()
    {
        // Progress and options are both flushed before the runner is told to quit, so that pending
        // changes are written while the game is still running.
        Store.Flush();
        OptionsFile.Flush();
        WindowedRunner.Quit();
    }
}

/// <summary>A small panel that Esc (or Backspace, or a pad's east button) closes.</summary>
public sealed class CloseOnEscape : Behaviour
{
    public override void OnFrame()
    {
        if (!(Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetPadButtonDown(PadButton.East))) return;
        // When the settings screen has used this key press, the panel stays open; otherwise one
        // press would close both.
        if (SettingsScreen.TookEscape) return;
        Owner.SetActive(false);
    }
}

/// <summary>Esc (or Backspace) steps back a page: from the level list to the districts, from there to the main page.</summary>
public sealed class MenuKeys : Behaviour
{
    public MenuManager? menu;

    // PERF: every frame; two key-table reads.
    public override void OnFrame()
    {
        if (menu == null || !(Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetPadButtonDown(PadButton.East))) return;
        // A press that the settings screen has used must not also step the page behind it back.
        if (SettingsScreen.TookEscape) return;
        // The else limits a press to one step: from the levels to the districts, and not straight
        // on to the main page. With neither page open the key does nothing here.
        if (menu.LevelMenu != null && menu.LevelMenu.Owner.ActiveSelf) menu.SelectMenu(MenuManager.locationsSelector);
        else if (menu.LocationsMenu != null && menu.LocationsMenu.Owner.ActiveSelf) menu.SelectMenu(MenuManager.mainMenuSelector);
    }
}
