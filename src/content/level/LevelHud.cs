using System.Numerics;
using Blocktown.Content.Weapons;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>The interface objects of a level, as the level's components are given them.</summary>
public sealed class LevelHudParts
{
    public required Canvas Canvas { get; init; }
    /// <summary>The in-play display: money, health, weapons, missions and the controls.</summary>
    public required SceneObject Play { get; init; }
    /// <summary>The start card (the level controller's GAME) with its two ways on.</summary>
    public required SceneObject Game { get; init; }
    public required UiButton StartPlay { get; init; }
    public required UiButton StartShop { get; init; }
    public required SceneObject Shop { get; init; }
    public required SceneObject Tutor { get; init; }
    public required SceneObject Win { get; init; }
    public required SceneObject Lose { get; init; }
    public required SceneObject Pause { get; init; }
    public required SceneObject NextWave { get; init; }
    /// <summary>The next-wave card's title ("WAVE 1 CLEARED") and its control that starts the next wave.</summary>
    public required UiText NextWaveTitle { get; init; }
    public required UiButton NextWaveGo { get; init; }
    /// <summary>The survival wave line under the kills ("WAVE 2/5"); empty outside survival.</summary>
    public required UiText Wave { get; init; }
    /// <summary>The empty-weapon notice over play, with its way to the shop.</summary>
    public required SceneObject OutOfAmmo { get; init; }
    public required UiButton OutOfAmmoShop { get; init; }
    /// <summary>The round radar's image, under the health bar.</summary>
    public required UiImage Radar { get; init; }
    public required SceneObject MissionNotice { get; init; }
    public required UiText Money { get; init; }
    public required SceneObject HealthBar { get; init; }
    public required UiText[] SlotAmmo { get; init; }
    public required UiButton[] SlotButtons { get; init; }
    public required UiText WeaponAmmo { get; init; }
    public required UiImage WeaponPicture { get; init; }
    public required Texture[] WeaponPictures { get; init; }
    public required UiText Time { get; init; }
    public required UiText Kills { get; init; }
    public required UiText Destroyed { get; init; }
    public required UiText DestroyedCopy { get; init; }
    public required UiRect Joystick { get; init; }
    public required VirtualJoystick JoystickInput { get; init; }
    public required UiButton Fire { get; init; }
    public required UiButton PauseButton { get; init; }
    public required UiButton ShopButton { get; init; }
    public required UiButton ShopClose { get; init; }
    public required UiButton TutorClose { get; init; }
    public required UiButton Resume { get; init; }
    /// <summary>The pause panel's way back to the menu.</summary>
    public required UiButton PauseMenu { get; init; }
    public required UiButton WinMenu { get; init; }
    public required UiButton WinReplay { get; init; }
    public required UiButton WinNext { get; init; }
    /// <summary>The win screen's picture of the stars earned.</summary>
    public required UiImage WinStars { get; init; }
    public required UiButton LoseReplay { get; init; }
    /// <summary>A full-screen image for short coloured flashes (hit, heal).</summary>
    public required UiImage Flash { get; init; }
    /// <summary>The driving controls group; hidden while the player walks.</summary>
    public required SceneObject DrivingControls { get; init; }
}

/// <summary>
/// Builds a level's heads-up display on a 1280 × 720 reference canvas: money and health at the top left,
/// the held weapon's picture, name and ammunition at the top right with pause and shop beside it, the
/// seven weapon slots in one row along the top centre with the mission texts under them, the movement
/// joystick at the bottom left and the fire button at the bottom right; and the level's panels (shop,
/// tutorial, win, lose, pause, notices).
/// </summary>
public static class LevelHud
{
    /// <summary>Opacity and length of the hit and heal flashes.</summary>
    const float FlashOpacity = 0.8f, FlashSeconds = 0.2f;
    /// <summary>How far in from each edge the flash's tint reaches, as a share of the screen's height.</summary>
    // PERF: the flash's frame is blended over the view while it shows; 0.12 of the height with a steeper
    // fall-off reads as strong at the edge as the 0.16 it was, over 0.34 screens instead of 0.46.
    const float FlashBorder = 0.12f;
    /// <summary>How fast the tint falls off from the edge inwards (opacity ∝ nearness to the edge to this power).</summary>
    const float FlashFalloff = 1.5f;

    static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.72f);
    static readonly Color ButtonColor = new(0.16f, 0.42f, 0.78f, 0.9f);
    static readonly Color Ink = Color.White;

    /// <summary>Side of the radar's square on the reference canvas.</summary>
    public const float RadarSize = 190f;

    const float WeaponPanelWidth = 220f, MissionWidth = 300f;
    /// <summary>The empty-weapon notice's width: half of it fits between the screen's middle and the left column's edge, 204 units apart in 4:3.</summary>
    const float AmmoNoticeWidth = 380f;
    /// <summary>The backing of the held weapon's slot.</summary>
    static readonly Color HeldSlot = new(0.85f, 0.58f, 0.12f, 0.92f);

    public static LevelHudParts Build(IReadOnlyList<WeaponTuning> weapons)
    {
        var canvas = Canvas.Create("HUD", 10);
        var root = canvas.Owner;

        // The hit and heal flashes tint only the screen's edges, and come first so every part of the
        // display draws over them: a fight never hides the enemies, the money or the health bar.
        var flash = Image(root, "Flash", new Color(1, 1, 1, 0));
        flash.Rect.Stretch();
        var flasher = flash.Owner.AddComponent<Game.fader>();
        flasher.intensity = FlashOpacity;
        flasher.speed = FlashOpacity / FlashSeconds;
        flasher.hitLook = EdgeTint("hit tint", new Color32(230, 20, 16, 255));
        flasher.healLook = EdgeTint("heal tint", new Color32(255, 255, 255, 255));


        var game = Group(root, "Play display");
        var money = Text(game, "money", "$ 0", 34, TextAnchor.MiddleLeft);
        Place(money, 0, 1, 24, -20, 300, 44);
        var hpBack = Image(game, "health back", new Color(0.1f, 0.1f, 0.1f, 0.7f));
        Place(hpBack, 0, 1, 24, -70, 300, 22);
        var hp = Image(game, "health bar", new Color(0.85f, 0.16f, 0.16f, 0.95f));
        var hpRect = hp.Rect;
        Place(hp, 0, 1, 27, -73, 294, 16);
        hpRect.Pivot = new Vector2(0f, 1f);
        var hpLabel = Text(game, "health label", "HEALTH", 14, TextAnchor.MiddleLeft);
        Place(hpLabel, 0, 1, 30, -70, 200, 22);

        // The held weapon, top right: its picture, name and ammunition.
        var picBack = Image(game, "weapon back", Panel);
        Place(picBack, 1, 1, -24, -20, WeaponPanelWidth, 110, pivotX: 1);
        var pictures = new Texture[weapons.Count];
        for (int i = 0; i < weapons.Count; i++) pictures[i] = WeaponModels.Picture(weapons[i].Look, weapons[i].Name);
        var pic = Image(game, "weapon picture", Color.White);
        pic.Texture = pictures.Length > 0 ? pictures[0] : null;
        pic.PreserveAspect = true;
        Place(pic, 1, 1, -54, -24, 160, 64, pivotX: 1);
        var name = Text(game, "weapon name", weapons.Count > 0 ? weapons[0].Name : "", 16, TextAnchor.MiddleLeft);
        Place(name, 1, 1, -24 - WeaponPanelWidth + 10, -88, 106, 34);
        var ammo = Text(game, "weapon ammo", "0/0", 26, TextAnchor.MiddleRight);
        Place(ammo, 1, 1, -34, -88, 94, 34, pivotX: 1);

        // The seven slots in one row along the top, between the health and the held weapon: a button
        // each with its key, its weapon's picture and ammunition; the held one is marked.
        var slots = new UiText[weapons.Count];
        var slotButtons = new UiButton[weapons.Count];
        var slotBacks = new UiImage[weapons.Count];
        var slotRects = new UiRect[weapons.Count];
        for (int i = 0; i < weapons.Count; i++)
        {
            var b = Button(game, $"slot {i + 1}", $"{i + 1}", 14, Panel, TextAnchor.UpperLeft);
            b.Owner.Transform.Find("label")!.Owner.GetComponent<UiRect>()!.Stretch(5, 2, 5, 2);
            slotButtons[i] = b;
            slotRects[i] = b.Rect;
            slotBacks[i] = b.Owner.GetComponent<UiImage>()!;
            var icon = Image(b.Owner, "picture", Color.White);
            icon.Texture = pictures[i];
            icon.PreserveAspect = true;
            icon.Rect.Stretch(14, 20, 3, 3);
            var t = Text(b.Owner, "ammo", "0/0", 15, TextAnchor.LowerCenter);
            t.Rect.Stretch(2, 2, 2, 3);
            slots[i] = t;
        }
        WeaponRow.Place(slotRects, Canvas.ReferenceWidth);
        var mark = game.AddComponent<WeaponRow>();
        mark.slots = slotRects;
        mark.backs = slotBacks;
        mark.name = name;
        mark.names = new string[weapons.Count];
        for (int i = 0; i < weapons.Count; i++) mark.names[i] = weapons[i].Name;
        mark.normal = Panel;
        mark.held = HeldSlot;

        // Mission texts, top centre under the weapon row.
        float missionTop = WeaponRow.Top + WeaponRow.SlotHeight + 6;
        // Drawn first, so it lies under the lines; sized to the lines that show.
        var missionBack = Image(game, "mission back", MissionBack.Shade);
        Place(missionBack, 0.5f, 1, 0, -missionTop, MissionWidth, 36, pivotX: 0.5f);
        var time = Text(game, "mission time", "", 28, TextAnchor.MiddleCenter);
        Place(time, 0.5f, 1, 0, -missionTop, MissionWidth, 36, pivotX: 0.5f);
        var kills = Text(game, "mission kills", "", 24, TextAnchor.MiddleCenter);
        Place(kills, 0.5f, 1, 0, -missionTop - 36, MissionWidth, 32, pivotX: 0.5f);
        var destroyed = Text(game, "mission destroyed", "", 24, TextAnchor.MiddleCenter);
        Place(destroyed, 0.5f, 1, 0, -missionTop - 68, MissionWidth, 32, pivotX: 0.5f);
        var destroyed2 = Text(game, "mission destroyed copy", "", 18, TextAnchor.MiddleCenter);
        Place(destroyed2, 0.5f, 0, 0, 20, MissionWidth, 28, pivotX: 0.5f, pivotY: 0);
        time.Enabled = kills.Enabled = destroyed.Enabled = destroyed2.Enabled = false;
        var wave = Text(game, "survival wave", "", 22, TextAnchor.MiddleCenter);
        Place(wave, 0.5f, 1, 0, -missionTop - 68, MissionWidth, 32, pivotX: 0.5f);
        wave.Color = new Color(1f, 0.82f, 0.3f);
        var backing = game.AddComponent<MissionBack>();
        backing.back = missionBack;
        backing.lines = [time, kills, destroyed, wave];

        // The radar, under the money, the health bar, the wanted stars and the goal line.
        var radar = Image(game, "radar", Color.White);
        Place(radar, 0, 1, 24, -216, RadarSize, RadarSize);

        // An empty weapon says so, and where more comes from: a low band at the top in the middle, under the
        // weapon row (moved down under the mission lines while they show, by AmmoNotice), above the player's
        // figure and the cross-hair, and narrow enough to clear the left column in 4:3.
        var outOfAmmo = new SceneObject("out of ammo", game);
        outOfAmmo.AddComponent<UiRect>().Stretch();
        var oaBack = Image(outOfAmmo, "back", new Color(0.1f, 0.02f, 0.02f, 0.7f));
        Place(oaBack, 0.5f, 1, 0, -missionTop, AmmoNoticeWidth, 92, pivotX: 0.5f);
        var oaTitle = Text(outOfAmmo, "title", "OUT OF AMMO", 30, TextAnchor.MiddleCenter);
        oaTitle.Color = new Color(1f, 0.35f, 0.3f);
        Place(oaTitle, 0.5f, 1, -64, -missionTop - 6, 236, 40, pivotX: 0.5f);
        var oaLine = Text(outOfAmmo, "text", "Buy magazines in the shop,\nor pick another weapon with 1 ... 7.", 15, TextAnchor.MiddleCenter);
        Place(oaLine, 0.5f, 1, 0, -missionTop - 50, AmmoNoticeWidth - 20, 38, pivotX: 0.5f);
        var oaShop = Button(outOfAmmo, "shop", "SHOP", 22, ButtonColor, TextAnchor.MiddleCenter);
        Place(oaShop, 0.5f, 1, 122, -missionTop - 6, 112, 40, pivotX: 0.5f);
        outOfAmmo.SetActive(false);

        // Movement and fire, bottom corners.
        var joyObj = new SceneObject("joystick", game);
        var joyRect = joyObj.AddComponent<UiRect>();
        joyRect.SetRect(40, 40, 220, 220);
        var joy = joyObj.AddComponent<VirtualJoystick>();
        joy.Corner = ScreenCorner.BottomLeft;
        joy.Margin = new Vector2(40f, 40f);
        joy.Size = 220f;
        // The knob stays under the finger or the mouse up to the rim, and there the stick is at full tilt.
        joy.Reach = 1f - joy.KnobScale;
        var fire = Button(game, "fire", "FIRE", 30, new Color(0.8f, 0.2f, 0.16f, 0.85f), TextAnchor.MiddleCenter);
        Place(fire, 1, 0, -40, 40, 170, 170, pivotX: 1, pivotY: 0);
        joyObj.AddComponent<TouchControl>();
        fire.Owner.AddComponent<TouchControl>();
        // Pause and shop, left of the held weapon.
        var shopButton = Button(game, "shop", "SHOP", 20, Panel, TextAnchor.MiddleCenter);
        Place(shopButton, 1, 1, -24 - WeaponPanelWidth - 20, -20, 90, 48, pivotX: 1);
        var pauseButton = Button(game, "pause", "II", 26, Panel, TextAnchor.MiddleCenter);
        Place(pauseButton, 1, 1, -24 - WeaponPanelWidth - 20 - 90 - 8, -20, 56, 48, pivotX: 1);

        // Driving controls belong to the car screen; they stay hidden while the player walks.
        var driving = Group(root, "driving controls");
        driving.SetActive(false);

        // The start card of a level (the level controller's GAME): the way to the shop, or straight to play.
        var start = Panel2(root, "GAME", "READY?", "Walk the streets, pick up coins and health packs,\nand try the weapons on the targets.", "PLAY", out var startPlay);
        Place(startPlay, 0.5f, 0.5f, 150, -130, 200, 54, pivotX: 0.5f, pivotY: 0.5f);
        var startShop = Button(start, "shop", "SHOP", 24, ButtonColor, TextAnchor.MiddleCenter);
        Place(startShop, 0.5f, 0.5f, -150, -130, 200, 54, pivotX: 0.5f, pivotY: 0.5f);
        start.SetActive(false);

        var shop = Group(root, "SHOP");
        Blocker(shop);
        var shopBack = Image(shop, "shop back", Panel);
        Place(shopBack, 0.5f, 0.5f, 0, 0, 620, 420, pivotX: 0.5f, pivotY: 0.5f);
        var shopTitle = Text(shop, "shop title", "WEAPON SHOP", 36, TextAnchor.MiddleCenter);
        Place(shopTitle, 0.5f, 0.5f, 0, 160, 600, 50, pivotX: 0.5f, pivotY: 0.5f);
        var shopClose = Button(shop, "shop close", "BACK", 28, ButtonColor, TextAnchor.MiddleCenter);
        Place(shopClose, 0.5f, 0.5f, 0, -160, 220, 60, pivotX: 0.5f, pivotY: 0.5f);
        shop.SetActive(false);

        var tutor = Panel2(root, "tutor", "HOW TO PLAY", "", "GOT IT", out var tutorClose);
        BoundText.On(tutor.Transform.Find("text")!.Owner.GetComponent<UiText>()!, ControlsHelp.TutorialControls);
        tutor.SetActive(false);
        // The win screen: the level, its stars and reward, and the three ways on.
        var win = Panel2(root, "ScreenWin", "YOU WIN!", "The level is yours.", "MENU", out var winMenu);
        var winStars = Image(win, "stars", Color.White);
        winStars.PreserveAspect = true;
        Place(winStars, 0.5f, 0.5f, 0, 75, 240, 72, pivotX: 0.5f, pivotY: 0.5f);
        Place(win.Transform.Find("text")!.Owner.GetComponent<UiText>()!, 0.5f, 0.5f, 0, 4, 600, 56, pivotX: 0.5f, pivotY: 0.5f);
        var winReplay = Button(win, "replay", "REPLAY", 24, ButtonColor, TextAnchor.MiddleCenter);
        Place(winReplay, 0.5f, 0.5f, 0, -130, 190, 54, pivotX: 0.5f, pivotY: 0.5f);
        Place(winMenu, 0.5f, 0.5f, -205, -130, 190, 54, pivotX: 0.5f, pivotY: 0.5f);
        var winNext = Button(win, "next", "NEXT LEVEL", 24, new Color(0.2f, 0.62f, 0.3f, 0.95f), TextAnchor.MiddleCenter);
        Place(winNext, 0.5f, 0.5f, 205, -130, 190, 54, pivotX: 0.5f, pivotY: 0.5f);
        win.SetActive(false);
        // The lose screen says what happened; the level starts again by itself a moment later.
        var lose = Panel2(root, "ScreenLose", "YOU LOSE!", "Try again.", "REPLAY", out var loseReplay);
        var again = Text(lose, "again", "Starting again...", 18, TextAnchor.MiddleCenter);
        Place(again, 0.5f, 0.5f, 0, 82, 600, 30, pivotX: 0.5f, pivotY: 0.5f);
        again.Color = new Color(0.75f, 0.8f, 0.9f, 1f);
        lose.SetActive(false);
        var pause = Panel2(root, "pause", "PAUSED", "", "RESUME", out var resume);
        BoundText.On(pause.Transform.Find("text")!.Owner.GetComponent<UiText>()!, ControlsHelp.PauseLine);
        Place(resume, 0.5f, 0.5f, 150, -130, 200, 54, pivotX: 0.5f, pivotY: 0.5f);
        var pauseMenu = Button(pause, "menu", "MENU", 24, ButtonColor, TextAnchor.MiddleCenter);
        Place(pauseMenu, 0.5f, 0.5f, -150, -130, 200, 54, pivotX: 0.5f, pivotY: 0.5f);
        pause.SetActive(false);

        // Between survival waves: a card above the middle that leaves play running, so the player can
        // catch a breath or shop before going on.
        var nextWave = Group(root, "Nextwave");
        var nwBack = Image(nextWave, "back", Panel);
        Place(nwBack, 0.5f, 0.5f, 0, 122, 540, 124, pivotX: 0.5f, pivotY: 0.5f);
        var nw = Text(nextWave, "next wave", "WAVE CLEARED", 38, TextAnchor.MiddleCenter);
        nw.Color = new Color(1f, 0.82f, 0.3f);
        Place(nw, 0.5f, 0.5f, 0, 160, 520, 44, pivotX: 0.5f, pivotY: 0.5f);
        var nwLine = Text(nextWave, "text", "Shop or heal, then go on when you are ready.", 17, TextAnchor.MiddleCenter);
        Place(nwLine, 0.5f, 0.5f, 0, 128, 520, 24, pivotX: 0.5f, pivotY: 0.5f);
        var nwGo = Button(nextWave, "button", "NEXT WAVE  [N]", 24, new Color(0.78f, 0.2f, 0.16f, 0.92f), TextAnchor.MiddleCenter);
        Place(nwGo, 0.5f, 0.5f, 0, 90, 250, 44, pivotX: 0.5f, pivotY: 0.5f);
        nextWave.SetActive(false);
        var miss = Group(root, "miss");
        var mt = Text(miss, "mission notice", "NEW MISSION", 36, TextAnchor.MiddleCenter);
        Place(mt, 0.5f, 0.5f, 0, 200, 600, 50, pivotX: 0.5f, pivotY: 0.5f);
        miss.SetActive(false);

        var pauseSettings = Button(pause, "settings", "SETTINGS", 22, ButtonColor, TextAnchor.MiddleCenter);
        Place(pauseSettings, 0.5f, 0.5f, 0, -66, 200, 46, pivotX: 0.5f, pivotY: 0.5f);
        pauseSettings.OnClick = static () => Menus.SettingsScreen.Current?.Open();
        // the keyboard and a pad work every panel while it is shown
        foreach (var panel in new[] { start, shop, tutor, win, lose, pause }) panel.AddComponent<UiFocusGroup>();
        // Enter on a panel that just opened goes on with play at once, never into an advertisement
        pause.GetComponent<UiFocusGroup>()!.first = resume;
        start.GetComponent<UiFocusGroup>()!.first = startPlay;
        pause.GetComponent<UiFocusGroup>()!.enterPressesFirst = start.GetComponent<UiFocusGroup>()!.enterPressesFirst = true;

        return new LevelHudParts
        {
            Canvas = canvas, Play = game, Game = start, StartPlay = startPlay, StartShop = startShop, Shop = shop, Tutor = tutor, Win = win, Lose = lose, Pause = pause,
            NextWave = nextWave, NextWaveTitle = nw, NextWaveGo = nwGo, Wave = wave, OutOfAmmo = outOfAmmo, OutOfAmmoShop = oaShop,
            Radar = radar, MissionNotice = miss, Money = money, HealthBar = hp.Owner, SlotAmmo = slots,
            SlotButtons = slotButtons, WeaponAmmo = ammo, WeaponPicture = pic, WeaponPictures = pictures,
            Time = time, Kills = kills, Destroyed = destroyed, DestroyedCopy = destroyed2, Joystick = joyRect,
            JoystickInput = joy, Fire = fire, PauseButton = pauseButton, ShopButton = shopButton, ShopClose = shopClose,
            TutorClose = tutorClose, Resume = resume, PauseMenu = pauseMenu, WinMenu = winMenu, WinReplay = winReplay, WinNext = winNext, WinStars = winStars, LoseReplay = loseReplay,
            Flash = flash, DrivingControls = driving,
        };
    }

    static SceneObject Group(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>A centred card with a title, a line of text and one button.</summary>
    static SceneObject Panel2(SceneObject parent, string name, string title, string body, string buttonText, out UiButton button)
    {
        var g = Group(parent, name);
        Blocker(g);
        var back = Image(g, "back", Panel);
        Place(back, 0.5f, 0.5f, 0, 0, 640, 380, pivotX: 0.5f, pivotY: 0.5f);
        var t = Text(g, "title", title, 44, TextAnchor.MiddleCenter);
        Place(t, 0.5f, 0.5f, 0, 130, 600, 60, pivotX: 0.5f, pivotY: 0.5f);
        var b = Text(g, "text", body, 22, TextAnchor.MiddleCenter);
        Place(b, 0.5f, 0.5f, 0, 10, 600, 170, pivotX: 0.5f, pivotY: 0.5f);
        button = Button(g, "button", buttonText, 26, ButtonColor, TextAnchor.MiddleCenter);
        Place(button, 0.5f, 0.5f, 0, -130, 220, 56, pivotX: 0.5f, pivotY: 0.5f);
        return g;
    }

    /// <summary>
    /// A panel's first child: a dimmed full-screen button that does nothing, so a click beside the card
    /// reaches no control of play underneath.
    /// </summary>
    static void Blocker(SceneObject panel)
    {
        var shade = Image(panel, "blocker", new Color(0f, 0f, 0f, 0.28f));
        shade.Rect.Stretch();
        shade.Owner.AddComponent<UiButton>();
    }

    static UiText Text(SceneObject parent, string name, string text, int size, TextAnchor align)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = Ink;
        return t;
    }

    /// <summary>
    /// A frame of colour that is strongest at the screen's edges and clear from <see cref="FlashBorder"/>
    /// inwards; the flash's colour tints it (white shows the picture's own colour).
    /// </summary>
    static Texture EdgeTint(string name, Color32 colour)
    {
        const int w = 128, h = 72;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance to the nearest edge in screen heights, so the border is as thick at the sides.
                float dx = MathF.Min(x + 0.5f, w - x - 0.5f) / h, dy = MathF.Min(y + 0.5f, h - y - 0.5f) / h;
                float k = Math.Clamp(1f - MathF.Min(dx, dy) / FlashBorder, 0f, 1f);
                px[y * w + x] = new Color32(colour.R, colour.G, colour.B, (byte)(255f * MathF.Pow(k, FlashFalloff)));
            }
        var t = Texture.FromPixels(w, h, px);
        t.Name = name;
        t.Wrap = WrapMode.Clamp;
        t.Mipmaps = false;
        return t;
    }

    static UiImage Image(SceneObject parent, string name, Color c)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var i = o.AddComponent<UiImage>();
        i.Color = c;
        return i;
    }

    static UiButton Button(SceneObject parent, string name, string label, int size, Color c, TextAnchor align)
    {
        var img = Image(parent, name, c);
        var b = img.Owner.AddComponent<UiButton>();
        var t = Text(img.Owner, "label", label, size, align);
        t.Rect.Stretch(10, 0, 10, 0);
        return b;
    }

    /// <summary>Pin a rectangle to an anchor point of its parent, offset by (x, y), pivot given in fractions.</summary>
    static void Place(Component c, float anchorX, float anchorY, float x, float y, float w, float h, float pivotX = 0, float pivotY = 1)
    {
        var r = c.Owner.GetComponent<UiRect>() ?? c.Owner.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(anchorX, anchorY);
        r.Pivot = new Vector2(pivotX, pivotY);
        r.AnchoredPosition = new Vector2(x, y);
        r.Size = new Vector2(w, h);
    }
}
