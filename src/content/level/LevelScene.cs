using System.Numerics;
using Blocktown.Content.City;
using Blocktown.Content.Weapons;
using Blocktown.Game;
using Blocktown.Platform;

namespace Blocktown.Content;

/// <summary>
/// A level scene of one location ("game1" for the first): the district, the level controller with its
/// screens, the player's character with seven weapons and the aim volume, the follow camera, the
/// heads-up display and controls, coins and health packs in the streets, the pickup and death sounds,
/// and a few targets on the plaza. Every editor value of the level's components is set here.
/// </summary>
public static class LevelScene
{
    /// <summary>Layers whose colliders pull the follow camera in front of the player: the solid city.</summary>
    public const int CameraObstacles = 1 << Layers.Default;

    // Level controller values.
    const int BotCap = 4;
    const float BotInterval = 10f;
    const float BotSpawnRadius = 25f;
    const int Waves = 3, BotsPerWave = 6;

    // Car screen values.
    const int OffencesPerWantedLevel = 3;

    // Pickups.
    const int CoinValue = 50;
    const int CoinCount = 14;
    const int HealthPackValue = 500;
    const int HealthPackCount = 5;

    public static void Register()
    {
        Scenes.Register("game1", _ => Build(0));
        Scenes.Register("game2", _ => Build(1));
        Scenes.Register("game3", _ => Build(2));
    }

    /// <summary>The stored level of a district (level 1 when none was chosen), on the district's own plan.</summary>
    public static void Build(int location)
    {
        // A level scene opened by its name plays as the menu would have opened it: its own district, and
        // level 1 when no level was chosen there yet, so a win there counts and the money stays its own.
        if (Store.GetInt(ProgressKeys.Location, -1) != location) Store.SetInt(ProgressKeys.Location, location);
        if (!Store.Has(ProgressKeys.LevelCurrent(location))) Store.SetInt(ProgressKeys.LevelCurrent(location), 1);
        // The fights and crashes of play then find the physics engine's own pools grown.
        Physics.GrowPoolsAhead();
        BuildAround(CityBuilder.BuildLocation(location, out _), StoredLevel(location));
    }

    /// <summary>The level a district's scene builds: the stored current level, level 1 when there is none.</summary>
    public static LevelPlan StoredLevel(int location) =>
        LevelPlans.ForStored(location, Store.GetInt(ProgressKeys.LevelCurrent(location), 0));

    /// <summary>Level 1 of the first district, laid out on the given plan.</summary>
    public static void BuildAround(CityPlan plan) => BuildAround(plan, LevelPlans.For(0, 1));

    /// <summary>Everything of a level but the district itself, laid out on the district's plan from the level's start.</summary>
    public static void BuildAround(CityPlan plan, LevelPlan level)
    {
        // The plan is shared by every load of the district: the level's start stands in for the district's
        // own only while this level is laid out.
        var own = plan.PlayerSpawn;
        plan.PlayerSpawn = LevelGoals.StartOf(plan, level);
        try
        {
            Lay(plan, level);
        }
        finally
        {
            plan.PlayerSpawn = own;
        }
    }

    static void Lay(CityPlan plan, LevelPlan level)
    {
        var spawn = plan.PlayerSpawn;
        var hud = LevelHud.Build(WeaponTunings.Player);
        Menus.SettingsScreen.Build();

        MakeSounds();
        var coin = CoinTemplate();
        var medkit = HealthPackTemplate();

        var (player, parts) = PlayerBuilder.Build(spawn, WeaponTunings.Player);
        var cam = BuildCamera(parts.OrbitAnchor);

        var gcObj = new SceneObject("GameController");
        var gc = gcObj.AddComponent<GameController>();
        gc.player = player.Transform;
        gc.playerController = parts.State;
        gc.playerWeapons = parts.Weapons;
        gc.botMax = BotCap;
        gc.botAddDelay = BotInterval;
        gc.radius = BotSpawnRadius;
        gc.ScreenWin = hud.Win;
        gc.ScreenLose = hud.Lose;
        gc.tutor = hud.Tutor;
        gc.GAME = hud.Game;
        gc.SHOP = hud.Shop;
        gc.miss = hud.MissionNotice;
        gc.Nextwave = hud.NextWave;
        gc.waveNumber = 1;
        gc.waveMAX = Waves;
        gc.botInWave = BotsPerWave;
        gc.COIN = coin;
        gc._medkit = medkit;
        gc.Explosion = Effects.Explosion;
        gc.fx_fire = Effects.Fire;
        gc.Blood_man = Effects.BloodMan;
        gc.Blood_woman = Effects.BloodWoman;
        gc.joy1 = hud.Joystick.Owner;

        var shopObj = new SceneObject("Shop");
        var shop = shopObj.AddComponent<Shop>();
        shop.weaponName = Array.ConvertAll(WeaponTunings.Player, w => w.Name);
        gc.shop = shop;
        Menus.ShopScreen.Build(hud.Shop, shop, WeaponTunings.Player);

        var state = parts.State;
        state.player = parts.Health;
        state.hpbar = hud.HealthBar;
        state.wtxt = hud.SlotAmmo;
        state.weapontxt = hud.WeaponAmmo;
        state.weaponimage = hud.WeaponPicture;
        state.weaponImass = hud.WeaponPictures;
        state.score1 = hud.Money;
        state.Time2 = hud.Time;
        state.Kills1 = hud.Kills;
        state.Destroy1 = hud.Destroyed;
        state.Destroy2 = hud.DestroyedCopy;

        var move = parts.Movement;
        move.joy1 = hud.Joystick;

        // The car screen: walking for now, with the player's two camera anchors as views 5 and 6.
        var carScreen = new SceneObject("Control");
        var control = carScreen.AddComponent<Control>();
        var views = new SceneObject[7];
        views[5] = parts.OrbitAnchor;
        views[6] = parts.ShoulderAnchor;
        control.View = views;
        control.Player = player;
        control.player_mesh = parts.Body;
        control.my_camera = cam.follow;
        control.camera = cam.camera;
        control.by_auto_btn = hud.DrivingControls;
        control.by_shoot_btn = hud.Fire.Owner;
        control.move_btn = hud.Joystick.Owner;
        control.pause_menu = hud.Pause;
        control.multiple = OffencesPerWantedLevel;
        move.control = control;
        Vehicles.CarScreen.Build(plan, control, player, hud.Canvas, hud.Play);
        var death = player.AddComponent<Death_player>();
        death.control = control;
        death.player = player;

        // Controls: fire, weapon slots, shortcuts, panels.
        var controls = new SceneObject("Level controls");
        var fire = controls.AddComponent<FireControl>();
        fire.weapons = parts.Weapons;
        fire.button = hud.Fire;
        fire.control = control;
        fire.joystick = hud.JoystickInput;
        var keys = controls.AddComponent<LevelShortcuts>();
        keys.weapons = parts.Weapons;
        keys.player = state;
        keys.pausePanel = hud.Pause;
        controls.AddComponent<ControlsHelp>();
        for (int i = 0; i < hud.SlotButtons.Length; i++)
        {
            int slot = i;
            hud.SlotButtons[i].OnClick = () => keys.Choose(slot);
        }
        hud.PauseButton.OnClick = keys.Pause;
        hud.Resume.OnClick = keys.Resume;
        hud.PauseMenu.OnClick = gc.LoadMenu;
        hud.ShopButton.OnClick = () => hud.Shop.SetActive(true);
        hud.StartShop.OnClick = () => hud.Shop.SetActive(true);
        hud.StartPlay.OnClick = () => hud.Game.SetActive(false);
        hud.ShopClose.OnClick = gc.CloseShop;
        hud.TutorClose.OnClick = () =>
        {
            hud.Tutor.SetActive(false);
            gc.StartShop();
        };
        hud.WinMenu.OnClick = gc.LoadMenu;
        hud.WinReplay.OnClick = gc.Replay;
        hud.LoseReplay.OnClick = gc.Replay;

        // Pickups along the pavements, away from the start; targets on the plaza in front of it.
        var pickups = new SceneObject("Pickups");
        int n = 0;
        foreach (var p in plan.SpawnPoints)
        {
            if (n < CoinCount) Place(coin, p.Position + new Vector3(0, 1f, 0), pickups);
            else if (n < CoinCount + HealthPackCount) Place(medkit, p.Position + new Vector3(0, 0.35f, 0), pickups);
            else break;
            n++;
        }
        // Two coins and a health pack right in front of the start, in its own axes, so the first seconds show
        // how they work: where the way ahead crosses a road, the nearest steps either side of it instead.
        var ahead = StartPickups(plan);
        Place(coin, ahead[0] + new Vector3(0, 1f, 0), pickups);
        Place(coin, ahead[1] + new Vector3(0, 1f, 0), pickups);
        Place(medkit, ahead[2] + new Vector3(0f, 0.35f, 0), pickups);
        BuildTargets(plan, spawn);
        Npc.Enemies.Build(plan, gc);
        Traffic.Roads.Build(plan);
        Missions.LevelMissions.Build(plan, gc, hud);
        People.Pedestrians.Build(plan, gc);
        Air.AirDefence.Build(plan);
        LevelGoals.Build(plan, level, gc, hud, parts, control);
        Ads.LevelAds.Build(plan, gc, control, player);
        Race.RaceMarker.Build(plan, control);
        LevelPlay.Build(plan, level, gc, hud, keys);
        LevelPools.Reserve(gc, control);
    }

    /// <summary>Metres ahead of the start where its two coins and its health pack lie, and the most they move to keep off the road.</summary>
    static readonly float[] StartPickupsAhead = { 6f, 9f, 12f };
    const float PickupShift = 16f;

    /// <summary>
    /// The start's pickups on its way ahead: <see cref="StartPickupsAhead"/> metres out, each moved along the
    /// way to the nearest distance off the road (half a metre clear of it) not taken by another, where there is one.
    /// </summary>
    static Vector3[] StartPickups(CityPlan plan)
    {
        var at = new Vector3[StartPickupsAhead.Length];
        var taken = new List<float>();
        for (int i = 0; i < at.Length; i++)
        {
            float want = StartPickupsAhead[i], got = want;
            for (float shift = 0f; shift <= PickupShift; shift += 0.5f)
            {
                if (Fits(want + shift)) { got = want + shift; break; }
                if (want - shift >= 2f && Fits(want - shift)) { got = want - shift; break; }
            }
            taken.Add(got);
            at[i] = Missions.LevelMissions.FromStart(plan, new Vector2(0f, got));
        }
        return at;

        bool Fits(float d)
        {
            foreach (float t in taken) if (MathF.Abs(t - d) < 2f) return false;
            var p = Missions.LevelMissions.FromStart(plan, new Vector2(0f, d));
            if (!plan.Walkable.IsWalkable(p)) return false;
            foreach (var st in plan.Streets)
                if (st.Area.Inset(-0.5f).Contains(p.X, p.Z)) return false;
            return true;
        }
    }

    static SceneObject Place(Template t, Vector3 at, SceneObject parent) =>
        Objects.Instantiate(t, at, Quaternion.Identity, parent.Transform);

    static (Cam follow, SceneObject camera) BuildCamera(SceneObject anchor)
    {
        var rig = new SceneObject("Camera rig");
        Settle(rig.Transform, anchor);
        var follow = rig.AddComponent<Cam>();
        follow.target = anchor.Transform;
        follow.Switch = true;
        follow.lineOfSightMask = CameraObstacles;
        var camObj = new SceneObject("Main Camera", rig) { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.1f;
        camera.FarClip = 400f;
        camObj.AddComponent<AudioListener>();
        return (follow, camObj);
    }

    /// <summary>
    /// Puts the follow camera's rig where it comes to rest behind <paramref name="anchor"/>: the start card
    /// and the tutorial hold time, so a rig left facing another way would show the start from the side
    /// until play begins.
    /// </summary>
    public static void Settle(Transform rig, SceneObject anchor)
    {
        var facing = anchor.Transform.EulerAngles;
        rig.EulerAngles = new Vector3(facing.X, facing.Y, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, rig.Rotation);
        rig.Position = anchor.Transform.Position + new Vector3(0, 0.7f, 0f) + back * 3.83f;
    }

    static void MakeSounds()
    {
        SceneObject S(string name, string clip)
        {
            var o = new SceneObject(name);
            var a = o.AddComponent<AudioSource>();
            a.Clip = SoundBank.Get(clip);
            a.PlayOnAwake = false;
            return o;
        }
        S("sndCoin", SoundNames.Coin);
        S("sndHealthPack", SoundNames.Heal);
        S("sndDie", SoundNames.Death);
    }

    static Template CoinTemplate() => new("Coin", () =>
    {
        var o = new SceneObject("Coin") { Layer = Layers.IgnoreRaycast };
        var c = o.AddComponent<Coin>();
        c.addMoney = CoinValue;
        var t = o.AddComponent<SphereCollider>();
        t.Radius = 0.7f;
        t.IsTrigger = true;
        // An upright disc: the coin turns it on its side when it starts, then spins it about the vertical.
        Looks.AddMesh(o, "coin disc", Vector3.Zero,
            Looks.Shared("coin", () => Mesh.Cylinder(0.32f, 0.07f, 14)),
            Looks.Paint(new Color32(250, 200, 40)));
        return o;
    }) { Pooled = true };

    static Template HealthPackTemplate() => new("HealthPack", () =>
    {
        var o = new SceneObject("HealthPack") { Layer = Layers.IgnoreRaycast };
        var h = o.AddComponent<HealthPack>();
        h.addH = HealthPackValue;
        var t = o.AddComponent<BoxCollider>();
        t.Size = new Vector3(1f, 1f, 1f);
        t.IsTrigger = true;
        Looks.AddBox(o, "case", Vector3.Zero, new Vector3(0.6f, 0.4f, 0.45f), new Color32(240, 240, 236));
        Looks.AddBox(o, "cross bar", new Vector3(0, 0.205f, 0), new Vector3(0.36f, 0.01f, 0.1f), new Color32(220, 30, 30));
        Looks.AddBox(o, "cross post", new Vector3(0, 0.205f, 0), new Vector3(0.1f, 0.01f, 0.3f), new Color32(220, 30, 30));
        Looks.AddBox(o, "handle", new Vector3(0, 0.26f, 0), new Vector3(0.2f, 0.06f, 0.05f), new Color32(60, 60, 64));
        return o;
    }) { Pooled = true };

    /// <summary>
    /// Round targets on posts along the start plaza's side across from the start, facing it, for trying the
    /// weapons: none on the start's way ahead, where one would stand in the first walk ahead.
    /// </summary>
    static void BuildTargets(CityPlan plan, SpawnPoint spawn)
    {
        var root = new SceneObject("Targets");
        Block? plaza = null;
        foreach (var b in plan.Blocks)
            if (b.Kind == BlockKind.Plaza && b.Lot.Contains(spawn.Position.X, spawn.Position.Z)) plaza = b;
        if (plaza == null) return;
        var lot = plaza.Lot;
        float y = plan.Settings.KerbHeight;
        float yaw = spawn.Yaw * MathF.PI / 180f;
        var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        // The side the start looks at, and the facing square to it.
        bool alongX = MathF.Abs(ahead.Z) >= MathF.Abs(ahead.X);
        float facing = alongX ? (ahead.Z >= 0f ? 0f : 180f) : (ahead.X >= 0f ? 90f : 270f);
        for (int i = 0; i < 5; i++)
        {
            float f = 0.1f + 0.2f * i;
            var at = alongX
                ? new Vector3(lot.MinX + lot.Width * f, y, ahead.Z >= 0f ? lot.MaxZ - 4f : lot.MinZ + 4f)
                : new Vector3(ahead.X >= 0f ? lot.MaxX - 4f : lot.MinX + 4f, y, lot.MinZ + lot.Depth * f);
            var to = new Vector3(at.X - spawn.Position.X, 0f, at.Z - spawn.Position.Z);
            if ((to - ahead * MathF.Max(0f, Vector3.Dot(to, ahead))).Length() < TargetWay) continue;
            var t = new SceneObject("target", root);
            t.Transform.Position = at;
            t.Transform.EulerAngles = new Vector3(0f, facing, 0f);
            var col = t.AddComponent<BoxCollider>();
            col.Size = new Vector3(1.3f, 2.3f, 0.3f);
            col.Center = new Vector3(0, 1.15f, 0);
            Looks.AddBox(t, "post", new Vector3(0, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), new Color32(90, 70, 50));
            Looks.AddBox(t, "board", new Vector3(0, 1.6f, 0), new Vector3(1.2f, 1.2f, 0.1f), new Color32(240, 236, 226));
            Looks.AddBox(t, "ring", new Vector3(0, 1.6f, -0.06f), new Vector3(0.8f, 0.8f, 0.02f), new Color32(210, 40, 40));
            Looks.AddBox(t, "inner", new Vector3(0, 1.6f, -0.075f), new Vector3(0.5f, 0.5f, 0.02f), new Color32(240, 236, 226));
            Looks.AddBox(t, "bull", new Vector3(0, 1.6f, -0.09f), new Vector3(0.22f, 0.22f, 0.02f), new Color32(210, 40, 40));
        }
    }

    /// <summary>The plaza's targets keep this far from the start's way ahead, metres.</summary>
    const float TargetWay = 4f;
}
