/*
 * Plays the game through simulated keys, pointer, pad and touch, and checks what the player would
 * see and get: stored options, key bindings, menu focus, the settings screen, the tutorial, car
 * hints, the on-screen stick, mouse aim, the radar and the showroom. Most tests install the
 * options, register the scene catalogue, load a scene by name and step frames between an input and
 * its check, as input takes effect only when a frame runs. Game does that set-up and Tap presses
 * one key. Options, bindings and stored progress are shared static state, so the order matters:
 * what a scene should start with is set before it loads.
 */
using Blocktown.Content.Vehicles;
using Blocktown.Content.Menus;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class DesktopControlsTests
{
    /// <summary>
    /// Installs the options before the scene loads, so that the scene finds them in force. No frame
    /// is stepped here; the caller steps as many as its scene needs to settle. The caller also owns
    /// the TestScene and disposes of it.
    /// </summary>
    static TestScene Game(string scene)
    {
        var t = new TestScene(5);
        GameOptions.Install();
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow(scene);
        return t;
    }

    /// <summary>
    /// Presses a key for one frame and lets it go for another. The second step matters: without a
    /// frame with the key up, two taps of the same key in a row would look like one long press.
    /// </summary>
    static void Tap(TestScene t, Key k)
    {
        Input.Simulated.SetKey(k, true);
        t.Step();
        Input.Simulated.SetKey(k, false);
        t.Step();
    }

    [Fact]
    public void Options_survive_a_restart_and_a_bad_file_gives_the_defaults_with_one_line()
    {
        using var t = new TestScene();
        GameOptions.Install();
        OptionsFile.Set(GameOptions.EffectsVolume, 0.3f);
        OptionsFile.Set(GameOptions.MouseAim, true);
        OptionsFile.Set(GameOptions.TouchControls, "never");
        // The volume and the file are checked only after a frame has run.
        t.Step();
        Assert.Equal(0.3f, Audio.GroupVolume(AudioGroup.Effects), 3);
        Assert.True(File.Exists(Path.Combine(t.DataDir, "options.json")));

        // After the restart the values can only come from options.json, which shows that they were
        // written and not merely kept in memory.
        t.Restart();
        GameOptions.Install();
        t.Step();
        Assert.Equal(0.3f, GameOptions.Effects, 3);
        Assert.True(GameOptions.Aim);
        Assert.Equal("never", GameOptions.Touch);
        Assert.Equal(0.3f, Audio.GroupVolume(AudioGroup.Effects), 3);

        // Text that is no JSON, JSON that is no object, and an object with unusable values: a word
        // for a volume, a number for the touch mode and a cap of 144. Each must end in the
        // defaults 1, "auto" and 60.
        foreach (var bad in new[] { "{ not json", "[1, 2]", "null", "{\"effectsVolume\": \"loud\", \"touchControls\": 7, \"frameCap\": 144}" })
        {
            // The engine is down while the file is replaced, so that the next start is what reads
            // the bad text.
            Engine.Shutdown();
            File.WriteAllText(Path.Combine(t.DataDir, "options.json"), bad);
            int before = t.Logs.Count;
            Engine.Initialize(t.DataDir, logToStandardError: false);
            Assert.Equal(1f, GameOptions.Effects);
            Assert.Equal("auto", GameOptions.Touch);
            Assert.Equal(60, GameOptions.Cap);
            // At most one new log line for each bad file, even for the last one with its three bad
            // values.
            Assert.True(t.Logs.Count - before <= 1, bad);
        }
        Directory.CreateDirectory(Path.Combine(t.DataDir, "folder"));
        Engine.Shutdown();
        File.Delete(Path.Combine(t.DataDir, "options.json"));
        // A folder under the file's own name: the path exists, yet reading it fails. That must
        // give a warning and the defaults, not an exception out of Initialize.
        Directory.CreateDirectory(Path.Combine(t.DataDir, "options.json"));
        Engine.Initialize(t.DataDir, logToStandardError: false);
        Assert.True(t.Logged(LogLevel.Warning, "options could not be read"));
        Assert.False(GameOptions.Aim);
    }

    [Fact]
    public void A_rebound_key_drives_the_action_swaps_with_the_key_it_took_and_is_kept()
    {
        using var t = new TestScene();
        GameOptions.Install();
        var car = Bindings.Find(GameOptions.Car)!;
        var radio = Bindings.Find(GameOptions.Radio_)!;

        // The 0 is the first of an action's key slots. Setting it replaces the old key, so below K
        // works the car and E no longer does.
        Bindings.Set(car, 0, Key.K);
        Input.Simulated.SetKey(Key.K, true);
        t.Step();
        Assert.True(Input.GetButtonDown(GameOptions.Car));
        Input.Simulated.SetKey(Key.K, false);
        Input.Simulated.SetKey(Key.E, true);
        t.Step();
        Assert.False(Input.GetButton(GameOptions.Car));
        Input.Simulated.SetKey(Key.E, false);

        // R belongs to the radio: taking it gives the radio the car's old key
        Bindings.Set(car, 0, Key.R);
        Assert.Equal(Key.R, car.KeyAt(0));
        Assert.Equal(Key.K, radio.KeyAt(0));
        // E went free when K took its place, and the swap handed the radio K, the car's key at
        // that moment. So no action holds E.
        Assert.Null(Bindings.UsedBy(Key.E));
        GameOptions.SaveBindings();
        Assert.Contains("R", ControlsHelp.BuildLines().First(l => l.action.StartsWith("steal", StringComparison.Ordinal)).keys, StringComparison.Ordinal);
        t.Step();

        t.Restart();
        // Back to the defaults before installing, so that R and K below must have been read from
        // what SaveBindings stored and can't be left over in the static bindings.
        Bindings.ResetToDefaults();
        GameOptions.Install();
        Assert.Equal(Key.R, Bindings.Find(GameOptions.Car)!.KeyAt(0));
        Assert.Equal(Key.K, Bindings.Find(GameOptions.Radio_)!.KeyAt(0));

        Bindings.ResetToDefaults();
        Assert.Equal(Key.E, Bindings.Find(GameOptions.Car)!.KeyAt(0));
    }

    [Fact]
    public void The_fire_key_is_the_handbrake_in_a_car_rebinding_it_moves_both_and_the_help_the_settings_and_the_race_say_so()
    {
        using var t = new TestScene();
        GameOptions.Install();
        var fire = Bindings.Find(GameOptions.Fire)!;
        Assert.Equal("Fire / handbrake in a car", fire.Label);
        var sim = Input.Simulated;
        sim.SetKey(Key.Space, true);
        t.Step();
        Assert.True(Input.GetButton(GameOptions.Fire));
        // The handbrake has no binding of its own here: Held follows the keyboard key of the fire
        // action, so rebinding fire moves it too.
        Assert.True(HandbrakeKeys.Held());
        sim.SetKey(Key.Space, false);
        // The right trigger fires on foot but is the throttle in a car, never the handbrake.
        sim.GamepadAvailable = true;
        sim.SetPadAxis(PadAxis.RightTrigger, 1f);
        t.Step();
        Assert.True(Input.GetButton(GameOptions.Fire));
        Assert.False(HandbrakeKeys.Held());
        sim.SetPadAxis(PadAxis.RightTrigger, 0f);

        Bindings.Set(fire, 0, Key.F);
        sim.SetKey(Key.Space, true);
        t.Step();
        // Space has to stop working as the handbrake as soon as F takes its slot. A handbrake key
        // kept apart from the binding would fail here.
        Assert.False(HandbrakeKeys.Held());
        sim.SetKey(Key.Space, false);
        sim.SetKey(Key.F, true);
        t.Step();
        Assert.True(HandbrakeKeys.Held());
        Assert.True(Input.GetButton(GameOptions.Fire));
        sim.SetKey(Key.F, false);

        // On foot and in a level one line names every way to fire; a race has no shooting, so its
        // help shows the same key for the handbrake alone.
        Assert.Contains(ControlsHelp.BuildLines(), l => l.keys == "F / FIRE button / left mouse" && l.action == "fire while held on foot; handbrake when driving");
        Assert.Contains(ControlsHelp.BuildLines(race: true), l => l.keys == "F" && l.action == "handbrake");
        Assert.DoesNotContain(ControlsHelp.BuildLines(race: true), l => l.action.Contains("fire", StringComparison.Ordinal));
        // The size is set before the scene loads because the positions checked further down are in
        // pixels. At this width the right limit, Screen.Width - 230, is 1050.
        Screen.SetHeadlessSize(1280, 720);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("race1");
        t.Step();
        Assert.Contains("F  handbrake", SceneObject.Find("keys")!.GetComponent<UiText>()!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("Space", SceneObject.Find("keys")!.GetComponent<UiText>()!.Text, StringComparison.Ordinal);
        // The line keeps right of the rev counter (drawn from 16 to 266 px) and left of the F1 hint (from 50 px
        // past 1000), and no bare torque readout of the nitro is drawn over the race display.
        var line = SceneObject.Find("keys")!.GetComponent<UiRect>()!.ScreenRect;
        Assert.InRange(line.X, 266f, 1000f);
        Assert.InRange(line.XMax, 300f, Screen.Width - 230f);
        Assert.False(Objects.FindFirst<CarControlNitro>()!.showReadout);
        Bindings.ResetToDefaults();
    }

    [Theory]
    [InlineData(PadButton.South, GameOptions.Car)]
    [InlineData(PadButton.Start, GameOptions.Pause)]
    [InlineData(PadButton.RightShoulder, GameOptions.NextWeapon)]
    [InlineData(PadButton.LeftShoulder, GameOptions.PreviousWeapon)]
    [InlineData(PadButton.North, GameOptions.CameraView)]
    public void Pad_buttons_reach_their_actions(PadButton pad, string action)
    {
        using var t = new TestScene();
        GameOptions.Install();
        var sim = Input.Simulated;
        // The simulated pad is switched on before any of its buttons is set. The check sits right
        // after the one step, as GetButtonDown holds only for the frame of the press.
        sim.GamepadAvailable = true;
        sim.SetPadButton(pad, true);
        t.Step();
        Assert.True(Input.GetButtonDown(action));
    }

    [Fact]
    public void The_pads_triggers_fire_and_work_the_pedals_and_its_right_stick_turns_the_view()
    {
        using var t = new TestScene();
        GameOptions.Install();
        var sim = Input.Simulated;
        sim.GamepadAvailable = true;
        sim.SetPadAxis(PadAxis.RightTrigger, 1f);
        sim.SetPadAxis(PadAxis.RightX, 1f);
        t.Step();
        // One pull of the right trigger gives both the fire button and a full "Accelerate" axis;
        // which of them counts depends on whether the player walks or drives.
        Assert.True(Input.GetButton(GameOptions.Fire));
        Assert.Equal(1f, Input.GetAxis("Accelerate"), 2);
        Assert.Equal(1f, Input.GetAxis("Look X"), 2);
        sim.SetPadAxis(PadAxis.RightTrigger, 0f);
        sim.SetPadAxis(PadAxis.LeftTrigger, 1f);
        t.Step();
        // Letting go of the right trigger must end the fire button too, while the left one now
        // gives the brake.
        Assert.False(Input.GetButton(GameOptions.Fire));
        Assert.Equal(1f, Input.GetAxis("Brake"), 2);
    }

    [Fact]
    public void The_keyboard_alone_goes_from_the_menu_through_a_district_and_a_level_list_into_a_level()
    {
        using var t = Game("Menu");
        // Game has loaded the menu without stepping it; the focus is looked at after a few frames.
        t.Step(3);
        // the menu opens with the focus shown on its default, CONTINUE; one Down moves it to PLAY
        Assert.True(UiFocus.Visible);
        Assert.Equal("continue", UiFocus.Current?.Owner.Name);
        Tap(t, Key.Down);
        Assert.Equal("play", UiFocus.Current?.Owner.Name);
        Tap(t, Key.Enter);
        var menu = Objects.FindFirst<MenuManager>()!;
        Assert.True(menu.LocationsMenu!.Owner.ActiveSelf);
        // each page opens on its default: the district played last, then the level next to play in it
        Assert.Equal("location 1", UiFocus.Current?.Owner.Name);
        Tap(t, Key.Enter);
        Assert.True(menu.LevelMenu!.Owner.ActiveSelf);
        Assert.Equal("level 1", UiFocus.Current?.Owner.Name);
        // Esc steps back a page, Enter goes forward again
        Tap(t, Key.Escape);
        Assert.True(menu.LocationsMenu!.Owner.ActiveSelf);
        Tap(t, Key.Right);
        Assert.Equal("location 2", UiFocus.Current?.Owner.Name);
        Tap(t, Key.Enter);
        Assert.Equal("level 1", UiFocus.Current?.Owner.Name);
        Tap(t, Key.Enter);
        // The second district was chosen, and its scene is named from 1, so "game2" must come up
        // before the limit of 30 is reached.
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "game2", 30));
    }

    [Fact]
    public void Quick_taps_each_move_the_focus_also_in_back_to_back_frames()
    {
        using var t = Game("Menu");
        t.Step(3);
        Assert.Equal("continue", UiFocus.Current?.Owner.Name);
        // Two taps each shorter than a frame, in two frames running: the second is not taken for a held key.
        Input.Simulated.TapKey(Key.Down);
        t.Step();
        Input.Simulated.TapKey(Key.Down);
        t.Step();
        t.Step(2);
        // Two moves down from CONTINUE: PLAY, then SURVIVAL. Had the second tap been taken for a
        // held key, the focus would still be on PLAY.
        Assert.Equal("survival", UiFocus.Current?.Owner.Name);
        // A key held down still waits before it repeats.
        Input.Simulated.SetKey(Key.Up, true);
        // Five frames of a held key make a single move up, from SURVIVAL to PLAY. A repeat without
        // a wait would have carried the focus on to CONTINUE.
        t.Step(5);
        Input.Simulated.SetKey(Key.Up, false);
        t.Step();
        Assert.Equal("play", UiFocus.Current?.Owner.Name);
    }

    [Theory]
    [InlineData(1, 2, "location 2", "level 3", "game2")] // Harbour with two levels won: the third is next
    [InlineData(2, 5, "location 3", "level 5", "game3")] // Heights all won: the last one
    public void The_district_and_level_pages_open_on_the_district_played_last_and_its_next_level(int location, int won, string district, string level, string scene)
    {
        using var t = new TestScene(5);
        // The progress is stored before the menu loads, since the menu chooses its default buttons
        // from it. Location 1 with 2 levels won opens on "location 2" and "level 3"; with all 5
        // won the level stays at 5, as there is no sixth.
        Store.SetInt(ProgressKeys.Location, location);
        Store.SetInt(ProgressKeys.LevelEnded(location), won);
        GameOptions.Install();
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("Menu");
        t.Step(3);
        Tap(t, Key.Down); // CONTINUE to PLAY
        Tap(t, Key.Enter);
        Assert.Equal(district, UiFocus.Current?.Owner.Name);
        Tap(t, Key.Enter);
        Assert.Equal(level, UiFocus.Current?.Owner.Name);
        Tap(t, Key.Enter);
        Assert.True(t.StepUntil(() => Scenes.Current.Name == scene, 30));
        // Cuts the number out of the button's name: "level 3" from its seventh character on is
        // "3". Stored levels count from 1, stored locations from 0.
        Assert.Equal(int.Parse(level[6..]), Store.GetInt(ProgressKeys.LevelCurrent(location)));
    }

    [Fact]
    public void Continue_opens_the_first_level_not_yet_won_of_the_last_district_in_one_press()
    {
        using var t = new TestScene(5);
        Store.SetInt(ProgressKeys.Location, 1);
        Store.SetInt(ProgressKeys.LevelEnded(1), 2);
        GameOptions.Install();
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("Menu");
        t.Step(3);
        Tap(t, Key.Enter); // CONTINUE is the menu's default: one Enter goes on
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "game2", 30));
        // Two levels won make the third the next one. The scene alone wouldn't show this, as the
        // levels of a district share "game2".
        Assert.Equal(3, Store.GetInt(ProgressKeys.LevelCurrent(1)));
    }

    /// <summary>
    /// The settings screen hides what lies under it behind an opaque panel, and every value each option
    /// can take fits its box on one line, as every action's name fits its place on the keys page.
    /// </summary>
    [Fact]
    public void The_settings_panel_is_opaque_and_every_option_value_and_action_name_fits_on_one_line()
    {
        using var t = Game("Menu");
        t.Step(3);
        PlayerHands.Click(t, SceneObject.Find("settings")!.GetComponent<UiButton>()!);
        var settings = SettingsScreen.Current!;
        Assert.True(settings.IsOpen);
        var panel = settings.Owner.Transform.Find("panel")!.Owner.GetComponent<UiImage>()!;
        Assert.True(panel.Color.A >= 0.99f, $"panel alpha {panel.Color.A}");
        // Without a font each text would measure 0 wide and fit anywhere, so the width checks
        // below would pass with nothing tested.
        Assert.True(Texture.MeasureText("on", 22) > 0, "no font to measure with");
        var page = settings.Owner.Transform.Find("Options page")!;
        int rows = 0;
        foreach (var child in page.Children)
        {
            // The rows are found by name: a button called "... value" holds one option's value,
            // and its first child is the text. A renamed row drops out of the test, which the
            // count after the loop guards against.
            if (!child.Owner.Name.EndsWith(" value", StringComparison.Ordinal)) continue;
            rows++;
            var box = child.Owner.GetComponent<UiButton>()!;
            Assert.True(panel.Rect.ScreenRect.Contains(box.Rect.ScreenRect.Center));
            var label = child.Children[0].Owner.GetComponent<UiText>()!;
            var seen = new HashSet<string>();
            for (int i = 0; i < 12; i++)
            {
                t.Step();
                // Each click moves to the next value. Once a text comes round again, clicking
                // stops and the remaining turns only step. An on/off option shows "on", then
                // "off", then "on" again and is done; up to 12 values can be checked this way.
                if (!seen.Add(label.Text)) continue;
                int w = Texture.MeasureText(label.Text, label.FontSize);
                Assert.True(w <= label.Rect.ScreenRect.Width, $"{child.Owner.Name} \"{label.Text}\": {w} px in {label.Rect.ScreenRect.Width}");
                box.Click();
            }
        }
        Assert.True(rows >= 10, $"{rows} option rows");
        foreach (var a in Bindings.All)
        {
            // The label on the keys page is looked up by the action's Name, but the width is
            // measured for its Label, the text the player reads.
            var name = settings.Owner.Transform.Find("Keys page")!.Find(a.Name)!.Owner.GetComponent<UiText>()!;
            int w = Texture.MeasureText(a.Label, name.FontSize);
            Assert.True(w <= name.Rect.ScreenRect.Width, $"\"{a.Label}\": {w} px in {name.Rect.ScreenRect.Width}");
        }
    }

    [Fact]
    public void The_settings_screen_opens_over_the_pause_changes_an_option_and_Esc_backs_out_without_resuming()
    {
        using var t = Game("game1");
        t.Step(5);
        var keys = Objects.FindFirst<LevelShortcuts>()!;
        keys.Pause();
        // The screen is taken before it is opened, and the button that opens it is the one on the
        // pause panel, so the game stays paused beneath.
        var settings = SettingsScreen.Current!;
        var button = keys.pausePanel!.Transform.Find("settings")!.Owner.GetComponent<UiButton>()!;
        button.Click();
        Assert.True(settings.IsOpen);
        float before = GameOptions.Master;
        Tap(t, Key.Enter); // focus on the first row's value
        Tap(t, Key.Left);  // steps the value down, the focus stays
        Assert.True(GameOptions.Master < before);
        Assert.Equal("Master volume value", UiFocus.Current?.Owner.Name);

        // the key bindings page by keyboard: Enter asks for a key, and the Enter itself is not taken
        Tap(t, Key.Down); Tap(t, Key.Down); Tap(t, Key.Down); Tap(t, Key.Down); Tap(t, Key.Down);
        Tap(t, Key.Down); Tap(t, Key.Down); Tap(t, Key.Down); Tap(t, Key.Down); Tap(t, Key.Down);
        Assert.Equal("back", UiFocus.Current?.Owner.Name);
        Tap(t, Key.Left);
        Assert.Equal("key bindings", UiFocus.Current?.Owner.Name);
        Tap(t, Key.Enter);
        Tap(t, Key.Down);
        var forward = Bindings.Find(GameOptions.Forward)!;
        Assert.StartsWith(GameOptions.Forward, UiFocus.Current?.Owner.Name);
        Tap(t, Key.Enter);
        Assert.True(settings.Capturing);
        Assert.Equal(Key.W, forward.KeyAt(0));
        Tap(t, Key.I);
        Assert.False(settings.Capturing);
        Assert.Equal(Key.I, forward.KeyAt(0));
        Tap(t, Key.Escape); // keys page back to the first page
        // The first Esc leaves only the keys page, this one closes the screen. Neither may reach
        // the pause beneath, which would resume the level.
        Tap(t, Key.Escape);
        Assert.False(settings.IsOpen);
        Assert.True(keys.paused);
    }

    [Fact]
    public void In_auto_the_touch_controls_and_the_car_gears_show_after_a_touch_only_and_a_mouse_click_hides_them_again()
    {
        using var t = Game("game1");
        Assert.Equal("auto", GameOptions.Touch);
        PlayerHands.IntoPlay(t);
        var control = PlayerHands.IntoStartCar(t);
        var gear = control.kppD_btn!;
        Assert.True(gear.ActiveSelf);
        Assert.NotNull(gear.GetComponent<TouchControl>());
        // Every touch control in view (the pedals, the steering, the gear) drawn and pressable, or none.
        bool All(bool on)
        {
            int seen = 0;
            foreach (var c in Objects.FindAll<TouchControl>())
            {
                seen++;
                if (c.GetComponent<UiButton>() is { } b && b.Enabled != on) return false;
                if (c.GetComponent<UiImage>() is { } g && g.Enabled != on) return false;
                if (c.GetComponent<VirtualJoystick>() is { } j && j.Visible != on) return false;
            }
            return seen >= 5;
        }
        bool Shown() => All(true);
        bool Hidden() => All(false);
        Assert.True(Hidden());

        var view = new System.Numerics.Vector2(640f, 420f);
        PlayerHands.ClickAt(t, view); // the mouse is no finger
        Assert.True(Hidden());

        // A touch, held for two frames and let go. The controls must stay on after the finger has
        // lifted, until the mouse is used again.
        Input.Simulated.SetTouchPoint(0, view);
        t.Step(2);
        Input.Simulated.ReleaseTouchPoint(0);
        t.Step(2);
        Assert.True(Shown());

        PlayerHands.ClickAt(t, view);
        Assert.True(Hidden());
    }

    [Fact]
    public void The_tutorial_and_the_pause_name_the_keys_in_force_also_after_a_rebinding_in_the_level()
    {
        using var t = new TestScene(5);
        GameOptions.Install();
        Bindings.Set(Bindings.Find(GameOptions.Forward)!, 0, Key.I);
        Bindings.Set(Bindings.Find(GameOptions.Fire)!, 0, Key.J);
        Bindings.Set(Bindings.Find(GameOptions.Car)!, 0, Key.F);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("game1");
        t.Step(3);
        static string Text(string page) => Objects.FindFirst<GameController>()!.tutor!.Transform.Find(page)!.Find("text")!.Owner.GetComponent<UiText>()!.Text;
        string controls = Text("page 0"), cars = Text("page 1");
        Assert.StartsWith("I A S D or the stick: walk and turn\nJ or FIRE: shoot\n1 ... 7 or the wheel", controls, StringComparison.Ordinal);
        Assert.Contains("Esc or P: pause", controls, StringComparison.Ordinal);
        Assert.Contains("press F (GET IN)", cars, StringComparison.Ordinal);
        Assert.DoesNotContain("Space", controls, StringComparison.Ordinal);

        // Rebound while the level runs (the settings open over the pause): the panels follow.
        PlayerHands.IntoPlay(t);
        // Slot 1 is the second key of the pause action: Esc stays in slot 0 and O takes the place
        // of P, as the pause text below must say.
        Bindings.Set(Bindings.Find(GameOptions.Pause)!, 1, Key.O);
        Tap(t, Key.Escape);
        var pause = Objects.FindFirst<ModalPanels>()!.panels.First(p => p?.Name == "pause")!;
        Assert.True(pause.ActiveSelf);
        Assert.Equal("Press Esc or O to resume.", pause.Transform.Find("text")!.Owner.GetComponent<UiText>()!.Text);
        Bindings.Set(Bindings.Find(GameOptions.Car)!, 0, Key.G);
        var carsPage = Objects.FindFirst<GameController>()!.tutor!.Transform.Find("page 1")!.Owner;
        // The panel and its page are both switched on before the text is read. No frame runs in
        // between, so the text must already name G by then.
        carsPage.Transform.Parent!.Owner.SetActive(true);
        carsPage.SetActive(true);
        Assert.Contains("press G (GET IN)", Text("page 1"), StringComparison.Ordinal);
        Bindings.ResetToDefaults();
    }

    [Fact]
    public void Esc_skips_the_tutorial_goes_on_from_the_start_card_into_play_and_then_pauses_and_resumes()
    {
        using var t = Game("game1");
        t.Step(30);
        var gc = Objects.FindFirst<GameController>()!;
        var pause = Objects.FindFirst<ModalPanels>()!.panels.First(p => p?.Name == "pause")!;
        Assert.True(gc.tutor!.ActiveSelf);
        Tap(t, Key.Escape);
        Assert.False(gc.tutor.ActiveSelf);
        Assert.True(gc.GAME!.ActiveSelf);
        // Time stands still behind the start card, and has to run again once play begins.
        Assert.Equal(0f, Time.Scale);
        Tap(t, Key.Escape); // as PLAY: no pause panel in between
        t.Step(2);
        Assert.False(gc.GAME.ActiveSelf);
        Assert.False(pause.ActiveSelf);
        Assert.False(ModalPanels.Blocking);
        Assert.True(Time.Scale > 0f);
        var player = SceneObject.FindWithTag("Player")!;
        var from = player.Transform.Position;
        // Walking is the proof that play has really begun, not merely that the panels are gone: a
        // second of W must move the player more than 1 over the ground, height left out.
        Input.Simulated.SetKey(Key.W, true); t.StepSeconds(1f); Input.Simulated.SetKey(Key.W, false);
        Assert.True(System.Numerics.Vector2.Distance(new(from.X, from.Z), new(player.Transform.Position.X, player.Transform.Position.Z)) > 1f);
        Tap(t, Key.Escape);
        Assert.True(pause.ActiveSelf);
        Tap(t, Key.Escape);
        Assert.False(pause.ActiveSelf);
        Assert.True(Time.Scale > 0f);
    }

    [Fact]
    public void The_first_car_hint_sits_low_at_the_side_clear_of_the_road_ahead_the_radar_and_the_steering_and_it_and_the_car_buttons_name_the_keys_in_force()
    {
        using var t = Game("game1");
        // The radio's key is changed after the level has loaded but before the car is entered, so
        // the hint has to take its keys from the bindings in force.
        Bindings.Set(Bindings.Find(GameOptions.Radio_)!, 0, Key.K);
        PlayerHands.IntoPlay(t);
        var control = PlayerHands.IntoStartCar(t);
        var hint = control.tutorCar!;
        Assert.True(hint.ActiveSelf);
        // The hint lies over play: the arrows steer the car and show no focus frame on its OK.
        Input.Simulated.SetKey(Key.Right, true); t.Step(2);
        Assert.Null(UiFocus.Current);
        Assert.False(UiFocus.Visible);
        Input.Simulated.SetKey(Key.Right, false); t.Step(1);
        var back = hint.Transform.Find("back")!.Owner.GetComponent<UiImage>()!.Rect.ScreenRect;
        float w = Screen.Width, h = Screen.Height;
        // Below the horizon and left of the middle column, where the road ahead and the car are.
        Assert.True(back.YMax < 0.45f * h, $"hint reaches {back.YMax / h:P0} of the height");
        Assert.True(back.XMax < 0.42f * w, $"hint reaches {back.XMax / w:P0} of the width");
        foreach (var name in new[] { "radar", "steer left", "steer right" })
        {
            var other = Objects.FindAll<UiRect>().First(r => r.Owner.Name == name).ScreenRect;
            Assert.False(back.Overlaps(other), $"the hint covers {name}");
        }
        string text = hint.Transform.Find("text")!.Owner.GetComponent<UiText>()!.Text;
        Assert.Contains("W / S: gas, brake and reverse", text, StringComparison.Ordinal);
        Assert.Contains("Space: handbrake", text, StringComparison.Ordinal);
        Assert.Contains("K: radio", text, StringComparison.Ordinal);
        // The car screen's buttons name their keys in force too, also after a rebinding in the level.
        static string Label(string button) => Objects.FindAll<UiButton>().First(b => b.Owner.Name == button)
            .Owner.Transform.Find("label")!.Owner.GetComponent<UiText>()!.Text;
        Assert.Equal("RADIO  [K]", Label("radio"));
        // K is the new key for the radio and E the default for getting out, so the labels come
        // from the bindings and not from fixed texts.
        Assert.Equal("GET OUT  [E]", Label("leave"));
        Bindings.Set(Bindings.Find(GameOptions.CameraView)!, 0, Key.V);
        // The label follows a frame after the rebinding.
        t.Step(1);
        Assert.Equal("VIEW  [V]", Label("camera"));
        Bindings.ResetToDefaults();
    }

    [Fact]
    public void Back_on_the_start_card_from_its_shop_the_focus_is_on_PLAY_again()
    {
        using var t = Game("game1");
        t.Step(30);
        Tap(t, Key.Escape); // the tutorial's SKIP
        Assert.Equal("GAME", UiFocusGroup.Top?.Owner.Name);
        Assert.Equal("PLAY", UiFocus.Current?.Owner.GetComponentInChildren<UiText>()?.Text);
        Tap(t, Key.Left);
        Assert.Equal("SHOP", UiFocus.Current?.Owner.GetComponentInChildren<UiText>()?.Text);
        Tap(t, Key.Enter);
        // With the shop open another group is on top, and the keys go to that one. Closing it must
        // bring the start card's group back up.
        Assert.NotEqual("GAME", UiFocusGroup.Top?.Owner.Name);
        Tap(t, Key.Escape); // backs out of the shop
        t.Step();
        Assert.Equal("GAME", UiFocusGroup.Top?.Owner.Name);
        Assert.True(UiFocus.Visible);
        // The focus was on SHOP when the shop opened. Coming back it must be on the card's default
        // again, so that one Enter starts play.
        Assert.Equal("PLAY", UiFocus.Current?.Owner.GetComponentInChildren<UiText>()?.Text);
        Tap(t, Key.Enter);
        Assert.False(UiFocusGroup.AnyOpen);
    }

    [Fact]
    public void The_keyboard_alone_gets_through_the_tutorial_and_the_start_card_into_play()
    {
        using var t = Game("game1");
        t.Step(30);
        var tutor = SceneObject.Find("tutor")!;
        Assert.True(tutor.ActiveSelf);
        // Enter presses each page's NEXT at once, so the keys read the tutorial through page by page.
        var pages = new[] { "page 0", "page 1", "page 2" }.Select(n => tutor.Transform.Find(n)!.Owner).ToArray();
        Tap(t, Key.Enter);
        Assert.False(pages[0].ActiveSelf);
        Assert.True(pages[1].ActiveSelf);
        Assert.Equal("NEXT", UiFocus.Current?.Owner.GetComponentInChildren<UiText>()?.Text);
        // A NEXT button alone doesn't tell which page is meant, so the parent shows that the focus
        // moved along to page 1.
        Assert.Same(pages[1], UiFocus.Current!.Owner.Transform.Parent!.Owner);
        Tap(t, Key.Left);
        Assert.Equal("SKIP", UiFocus.Current?.Owner.GetComponentInChildren<UiText>()?.Text);
        // Left went to SKIP, so the focus has to come back to NEXT before Enter; otherwise Enter
        // would close the tutorial instead of opening page 2.
        Tap(t, Key.Right);
        Tap(t, Key.Enter);
        Assert.True(pages[2].ActiveSelf);
        Assert.Equal("DONE", UiFocus.Current?.Owner.GetComponentInChildren<UiText>()?.Text);
        Tap(t, Key.Enter);
        Assert.False(tutor.ActiveSelf);
        var start = SceneObject.Find("GAME")!;
        Assert.True(start.ActiveSelf);
        Assert.Equal("GAME", UiFocusGroup.Top?.Owner.Name);
        Tap(t, Key.Enter); // PLAY, the card's default, at the first Enter
        Assert.False(start.ActiveSelf);
        Assert.False(UiFocusGroup.AnyOpen);
        Assert.True(Time.Scale > 0f);
    }

    /// <summary>
    /// With the on-screen controls always shown, a mouse press that starts on the stick walks the player,
    /// the knob stays under the pointer, and nothing fires or turns, with mouse aim on as well as off (mouse
    /// aim leaves the pointer free then, so it can reach the stick); a press in the view still fires.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mouse_drag_of_the_shown_stick_walks_with_the_knob_under_the_pointer_and_fires_nothing(bool mouseAim)
    {
        using var t = new TestScene(5);
        OptionsFile.Set(GameOptions.MouseAim, mouseAim);
        OptionsFile.Set(GameOptions.TouchControls, "always");
        GameOptions.Install();
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(2);
        // With the on-screen controls shown the pointer must stay free even under mouse aim, or
        // the drag below could not reach the stick.
        Assert.False(ViewControl.HoldsPointer);
        var player = SceneObject.Find("FPSController")!;
        var weapons = player.GetComponent<WeaponController>()!;
        var gun = weapons.weapons[weapons.currentWeaponId];
        // The rounds before the drag. The same number afterwards shows that no shot went off, also
        // in frames where isFire isn't looked at.
        int bullets = gun.bulletsInMag;
        var stick = Objects.FindFirst<VirtualJoystick>()!;
        Assert.True(stick.Visible);
        var start = player.Transform.Position;
        float yaw = player.Transform.EulerAngles.Y;
        var sim = Input.Simulated;

        var at = stick.ScreenArea.Center;
        sim.SetPointer(at, true);
        t.Step(2);
        // Ten frames of 5 pixels each move the pointer 50 up from the stick's centre. That
        // deflects the stick well but short of its full 1, so the knob can still be right under
        // the pointer.
        for (int i = 0; i < 10; i++)
        {
            at += new System.Numerics.Vector2(0f, 5f);
            sim.SetPointer(at, true);
            t.Step();
        }
        Assert.True(stick.IsDragged);
        Assert.True(System.Numerics.Vector2.Distance(at, stick.KnobPosition) < 1f, $"knob {stick.KnobPosition}, pointer {at}");
        Assert.InRange(stick.Vertical, 0.75f, 0.9f);
        t.StepSeconds(1.5f);
        Assert.False(weapons.isFire);
        sim.SetPointer(at, false);
        t.Step(2);
        Assert.False(stick.IsDragged);
        float walked = System.Numerics.Vector3.Distance(start with { Y = 0f }, player.Transform.Position with { Y = 0f });
        Assert.True(walked > 2f, $"walked {walked:F2} m");
        Assert.Equal(bullets, gun.bulletsInMag);
        // IEEERemainder brings the difference of two angles into -180 to 180: from 0 to 359.5
        // degrees is a turn of -0.5, not 359.5. So the check also holds where the yaw passes zero.
        Assert.InRange(MathF.Abs(MathF.IEEERemainder(player.Transform.EulerAngles.Y - yaw, 360f)), 0f, 1f);

        // The counterpart: the same press away from the stick must fire. Without it the test would
        // also pass with a mouse that never shoots.
        var view = new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.55f);
        sim.SetPointer(view, true);
        t.StepSeconds(0.6f);
        Assert.True(weapons.isFire);
        sim.SetPointer(view, false);
        t.Step(2);
    }

    [Fact]
    public void With_mouse_aim_the_mouse_turns_the_player_and_tilts_the_shots_and_the_view()
    {
        using var t = new TestScene(5);
        OptionsFile.Set(GameOptions.MouseAim, true);
        GameOptions.Install();
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("game1");
        t.Step(30);
        Tap(t, Key.Escape); // the tutorial's SKIP
        Tap(t, Key.Enter);                    // the start card's PLAY
        Assert.False(UiFocusGroup.AnyOpen);
        var player = SceneObject.Find("FPSController")!.Transform;
        float yaw = player.EulerAngles.Y;
        var sim = Input.Simulated;
        var at = new System.Numerics.Vector2(640, 360);
        // Puts the pointer in place first, so that the turn measured below comes from the ten
        // moves and not from the jump to this point.
        sim.SetPointer(at, false);
        t.Step(2);
        // Ten moves of (10, 8) make 100 pixels to the right and 80 up, which must turn the player
        // and raise the aim by 5 to 30 degrees each.
        for (int i = 0; i < 10; i++)
        {
            at += new System.Numerics.Vector2(10, 8);
            sim.SetPointer(at, false);
            t.Step();
        }
        t.Step(10);
        Assert.True(ViewControl.MouseAiming);
        Assert.True(ViewControl.HoldsPointer); // no on-screen controls to reach: the pointer is held
        float turned = MathF.IEEERemainder(player.EulerAngles.Y - yaw, 360f);
        Assert.InRange(turned, 5f, 30f);
        Assert.True(Weapon.freeAim);
        Assert.InRange(Weapon.freeAimPitch, 5f, 30f);
        var gun = Objects.FindFirst<WeaponController>()!.weapons[0];
        Assert.True(Weapon.FreeAimDirection(gun.Transform).Y > 0.05f);
        var anchor = player.Find("Camera orbit anchor")!;
        // Euler angles run from 0 to 360 and looking up is a negative pitch, so a view raised by
        // 10 degrees reads 350. The other half allows a view that is still nearly level.
        Assert.True(anchor.LocalEulerAngles.X > 300f || anchor.LocalEulerAngles.X < 5f, $"view pitch {anchor.LocalEulerAngles.X}");
    }

    [Fact]
    public void The_map_key_grows_the_radar_and_reaches_farther_and_again_puts_it_back()
    {
        using var t = Game("game1");
        t.Step(30);
        Tap(t, Key.Escape); // the tutorial's SKIP
        Tap(t, Key.Enter);
        var radar = Objects.FindFirst<Radar>()!;
        // The normal size and range are noted before the key is pressed, as both are changed in
        // place and must come back to these numbers.
        float size = radar.image!.Rect.Size.X, range = radar.range;
        Tap(t, Key.M);
        Assert.True(radar.Large);
        Assert.Equal(size * radar.largeScale, radar.image.Rect.Size.X, 2);
        Assert.Equal(range * radar.largeReach, radar.range, 2);
        Tap(t, Key.M);
        Assert.False(radar.Large);
        Assert.Equal(size, radar.image.Rect.Size.X, 2);
        Assert.Equal(range, radar.range, 2);
    }

    [Fact]
    public void The_showroom_plays_by_keyboard_and_its_fade_opens_onto_the_level_while_the_level_waits_under_its_panels()
    {
        using var t = Game("Intro");
        t.Step(10);
        Tap(t, Key.Enter);
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "Game", 600));
        t.StepSeconds(5f);
        Assert.True(UiFocusGroup.AnyOpen); // the tutorial holds the level
        Assert.Equal(0f, Time.Scale);
        // The level stands at time scale 0 under the tutorial, yet each fader must have cleared
        // the screen by now. A fade tied to scaled time would be left standing over the panels.
        foreach (var f in Objects.FindAll<ScreenFader>())
            Assert.True(f.fadeBalance <= 0f, $"{f.Owner.Name} still covers the screen ({f.fadeBalance})");
        Tap(t, Key.Escape);
        // Esc must only skip the tutorial here, not lead out of the level.
        Assert.Equal("Game", Scenes.Current.Name);
    }

    [Fact]
    public void A_locked_car_in_the_showroom_says_in_words_on_its_own_dark_strip_what_opens_it()
    {
        using var t = Game("Intro");
        t.Step(10);
        var hint = Objects.FindFirst<ShowroomCaption>()!.hint!;
        // The strip is the parent of the text, so hiding it takes the text along. It is hidden for
        // the first car, which isn't locked.
        var strip = hint.Transform.Parent!.Owner;
        Assert.False(strip.ActiveSelf);
        Tap(t, Key.Right);
        t.Step(2);
        Assert.Equal("Locked: win all 5 levels of Downtown to drive it", hint.Text);
        Assert.True(strip.ActiveInHierarchy);
        Assert.True(strip.GetComponent<UiImage>()!.Color.A > 0.5f);
        Tap(t, Key.Left);
        // The caption gets frames to follow the choice of car before it is read.
        t.Step(2);
        Assert.False(strip.ActiveSelf);
    }

    [Theory]
    [InlineData("game1", 0)]
    [InlineData("game3", 2)]
    public void A_level_scene_opened_by_name_plays_level_1_of_its_district_with_the_first_run_money(string scene, int location)
    {
        using var t = new TestScene(5);
        Store.SetInt(ProgressKeys.Score, 0); // the menu has been seen, no district played yet
        // Stores a district other than the scene's own: 1 for "game1" and, as (2 + 1) % 3, 0 for
        // "game3". The scene that was opened must win over the stored choice and write its own
        // location back.
        Store.SetInt(ProgressKeys.Location, (location + 1) % 3);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow(scene);
        t.Step(3);
        Assert.Equal(location, Store.GetInt(ProgressKeys.Location));
        Assert.Equal(1, Store.GetInt(ProgressKeys.LevelCurrent(location)));
        Assert.Equal(PlayerController.FirstRunMoney, Objects.FindFirst<PlayerController>()!.money);
    }
}
