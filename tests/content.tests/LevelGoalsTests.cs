using System.Numerics;
using Blocktown.Content.Menus;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

/// <summary>A player at the keys and the mouse: taps buttons where they are drawn and walks by the keys.</summary>
static class Player1
{
    public static UiButton Button(string path)
    {
        Transform? at = null;
        foreach (var part in path.Split('/'))
            at = at == null ? SceneObject.Find(part)!.Transform : at.Find(part);
        return at!.Owner.GetComponent<UiButton>()!;
    }

    /// <summary>Press and release the pointer over the middle of a button, as a click would.</summary>
    public static void Tap(TestScene t, UiButton b)
    {
        var r = b.Rect.ScreenRect;
        var middle = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Input.Simulated.SetPointer(middle, true);
        t.Step();
        Input.Simulated.SetPointer(middle, false);
        t.Step();
    }

    public static void Tap(TestScene t, string path) => Tap(t, Button(path));

    /// <summary>Turn with A and D towards the point and walk with W while facing it; true once the condition holds.</summary>
    public static bool WalkTo(TestScene t, Transform player, Vector3 target, Func<bool> done, int maxFrames)
    {
        bool reached = false;
        for (int i = 0; i < maxFrames && !(reached = done()); i++)
        {
            var p = player.Position;
            float want = MathF.Atan2(target.X - p.X, target.Z - p.Z) * 180f / MathF.PI;
            float delta = want - player.EulerAngles.Y;
            while (delta > 180f) delta -= 360f;
            while (delta < -180f) delta += 360f;
            Input.Simulated.SetKey(Key.D, delta > 4f);
            Input.Simulated.SetKey(Key.A, delta < -4f);
            Input.Simulated.SetKey(Key.W, MathF.Abs(delta) < 35f);
            t.Step();
        }
        Input.Simulated.SetKey(Key.W, false);
        Input.Simulated.SetKey(Key.A, false);
        Input.Simulated.SetKey(Key.D, false);
        return reached || done();
    }
}

public class LevelGoalsTests
{
    static TestScene StartMenu(TestScene? restartOf = null)
    {
        var t = restartOf ?? new TestScene(5);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow(MenuScene.Name);
        t.Step(2);
        return t;
    }

    [Fact]
    public void From_the_menu_a_player_wins_the_first_level_and_finds_the_second_open_after_a_restart()
    {
        using var t = StartMenu();
        Player1.Tap(t, "Main page/play");
        var menu = Objects.FindFirst<MenuManager>()!;
        Player1.Tap(t, menu.locationButtons[0].GetComponent<UiButton>()!);
        Player1.Tap(t, menu.lvlButtons[0].GetComponent<UiButton>()!);
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "game1", 10));
        t.Step(3);

        // A first run: the tutorial, skipped, then the start card's PLAY.
        Player1.Tap(t, "HUD/tutor/button");
        Assert.Contains("LEVEL 1", Player1.Button("HUD/GAME/button").Owner.Transform.Parent!.Find("title")!.Owner.GetComponent<UiText>()!.Text);
        Player1.Tap(t, "HUD/GAME/button");
        var gc = Objects.FindFirst<GameController>()!;
        Assert.False(gc.GAME!.ActiveSelf);

        var pc = SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!;
        var line = SceneObject.Find("goal line")!.GetComponent<UiText>()!;
        t.Step(12);
        Assert.StartsWith("Reach the beacon ", line.Text);
        var beacon = SceneObject.Find("goal beacon")!.Transform.Position;
        Assert.True(Player1.WalkTo(t, pc.Transform, beacon, () => gc.ScreenWin!.ActiveSelf, 60 * 40),
            $"stood at {pc.Transform.Position}, beacon at {beacon}");

        Assert.Equal(1, Store.GetInt("LevelEnded0"));
        int stars = Store.GetInt("lvl0_1");
        Assert.InRange(stars, 1, 3);
        Assert.Equal("LEVEL 1 COMPLETE", gc.ScreenWin!.Transform.Find("title")!.Owner.GetComponent<UiText>()!.Text);
        Assert.True(gc.ScreenWin.Transform.Find("next")!.Owner.ActiveSelf);
        Assert.Same(MenuPictures.Stars()[stars], gc.ScreenWin.Transform.Find("stars")!.Owner.GetComponent<UiImage>()!.Texture);

        Player1.Tap(t, "HUD/ScreenWin/button");
        Assert.True(t.StepUntil(() => Scenes.Current.Name == MenuScene.Name, 10));
        t.Step(2);
        menu = Objects.FindFirst<MenuManager>()!;
        Assert.True(menu.LevelMenu!.Owner.ActiveSelf);
        AssertLevelsShown(menu, stars);

        // A fresh engine on the same data folder keeps it all.
        t.Restart();
        StartMenu(t);
        menu = Objects.FindFirst<MenuManager>()!;
        Player1.Tap(t, "Main page/play");
        Player1.Tap(t, menu.locationButtons[0].GetComponent<UiButton>()!);
        AssertLevelsShown(menu, stars);
        Player1.Tap(t, menu.lvlButtons[1].GetComponent<UiButton>()!);
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "game1", 10));
        t.Step(3);
        Assert.Equal(2, Objects.FindFirst<GameController>()!.currentLevel);
        Assert.Equal(LevelGoalKind.Destroy, Objects.FindFirst<LevelGoal>()!.kind);
    }

    /// <summary>The district's scene with that level stored as current, as the menu opens it; one frame run, the start card up.</summary>
    static TestScene LoadLevel(int location, int level) => PlayerHands.StoredLevel(location, level, frames: 1);

    static TestScene StartLevel(int location, int level)
    {
        var t = LoadLevel(location, level);
        t.Step(2);
        Player1.Tap(t, "HUD/GAME/button");
        return t;
    }

    [Fact]
    public void Every_district_has_as_many_distinct_levels_as_the_menu_offers_each_harder_than_the_last()
    {
        for (int loc = 0; loc < LevelPlans.Locations; loc++)
        {
            Assert.Equal(MenuScene.LevelsPerLocation, LevelPlans.CountIn(loc));
            var kinds = new HashSet<LevelGoalKind>();
            var starts = new HashSet<int>();
            for (int n = 1; n <= LevelPlans.CountIn(loc); n++)
            {
                var p = LevelPlans.For(loc, n);
                Assert.Equal(n, p.Number);
                Assert.NotEqual(LevelGoalKind.None, p.Goal);
                kinds.Add(p.Goal);
                Assert.True(starts.Add(p.Start), $"district {loc} level {n} shares its start");
                if (n == 1) continue;
                var before = LevelPlans.For(loc, n - 1);
                Assert.True(p.BotCap > before.BotCap && p.BotInterval < before.BotInterval && p.SpawnerInterval < before.SpawnerInterval);
                Assert.True(p.Waves >= before.Waves && p.ExtraPolice >= before.ExtraPolice && p.Reward > before.Reward);
            }
            Assert.Equal(4, kinds.Count);
        }
    }

    [Fact]
    public void Every_level_starts_looking_down_an_open_way_not_at_a_wall()
    {
        for (int loc = 0; loc < LevelPlans.Locations; loc++)
        {
            var plan = City.CityGenerator.ForLocation(loc);
            for (int n = 1; n <= LevelPlans.CountIn(loc); n++)
            {
                var start = LevelGoals.StartOf(plan, LevelPlans.For(loc, n));
                float yaw = start.Yaw * MathF.PI / 180f;
                var dir = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
                for (float d = 1f; d <= 20f; d += 1f)
                    Assert.True(plan.Walkable.IsWalkable(start.Position + dir * d), $"district {loc} level {n}: blocked {d} m ahead");
            }
        }
    }

    public static TheoryData<int, int> ReachLevels()
    {
        var d = new TheoryData<int, int>();
        for (int loc = 0; loc < LevelPlans.Locations; loc++)
            for (int n = 1; n <= LevelPlans.CountIn(loc); n++)
                if (LevelPlans.For(loc, n).Goal == LevelGoalKind.Reach) d.Add(loc, n);
        return d;
    }

    static float WalkLength(City.CityPlan plan, Vector3 from, Vector3 to)
    {
        float d = LevelGoals.WalkAt(plan, LevelGoals.WalkField(plan, to), from);
        Assert.True(float.IsFinite(d), "no walk to the beacon");
        return d;
    }

    // A newcomer's first look and first steps: the camera behind the player from the first frame, looking
    // down the way to the beacon, and the stick held forward walks the way there, not off to a side.
    [Theory]
    [MemberData(nameof(ReachLevels))]
    public void A_reach_level_starts_facing_the_way_to_its_beacon_and_walking_ahead_goes_there(int location, int level)
    {
        using var t = LoadLevel(location, level);
        var player = SceneObject.Find("FPSController")!.Transform;
        var cam = Camera.Main!.Transform;
        float look = ((cam.EulerAngles.Y - player.EulerAngles.Y) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(look) < 5f, $"the first frame looks {look:0}° off the player's facing");
        var beacon = SceneObject.Find("goal beacon")!.Transform.Position;
        var to = beacon - player.Position;
        float off = ((MathF.Atan2(to.X, to.Z) * 180f / MathF.PI - player.EulerAngles.Y) % 360f + 540f) % 360f - 180f;

        Player1.Tap(t, "HUD/GAME/button");
        var plan = City.CityGenerator.ForLocation(location);
        var from = player.Position;
        float startYaw = player.EulerAngles.Y * MathF.PI / 180f;
        float before = WalkLength(plan, from, beacon);
        Input.Simulated.SetKey(Key.W, true);
        t.StepSeconds(2.5f);
        Input.Simulated.SetKey(Key.W, false);
        float walked = Vector3.Distance(from, player.Position);
        float after = WalkLength(plan, player.Position, beacon);
        Assert.True(walked > 5f, $"walked {walked:0.0} m");
        Assert.True(before - after >= 0.8f * walked,
            $"{walked:0.0} m ahead brought the beacon only {before - after:0.0} m nearer (it lies {off:0}° off the start's facing)");
        // Walking on down that way leads into no marker that leaves the level (the street race's flag).
        var flag = SceneObject.Find("street race")!.Transform.Position;
        var sb = new System.Text.StringBuilder($"start {from} yaw {player.EulerAngles.Y:0} flag {flag}; ");
        var win = Objects.FindFirst<GameController>()!.ScreenWin!;
        float last = Vector2.Distance(new(from.X, from.Z), new(player.Position.X, player.Position.Z));
        Input.Simulated.SetKey(Key.W, true);
        for (int i = 0; i < 16 && Scenes.Current.Name == "game" + (location + 1); i++)
        {
            t.StepSeconds(0.5f);
            if (!player.Owner.IsAlive) continue;
            sb.Append($"{player.Position.X:0},{player.Position.Z:0} ");
            float out_ = Vector2.Distance(new(from.X, from.Z), new(player.Position.X, player.Position.Z));
            // Across the first road and on: no wall or corner checks the walk there.
            if (last < 30f && !win.ActiveSelf) Assert.True(out_ - last > 1.5f, $"holding forward stalled {last:0.0} m out: {sb}");
            last = out_;
        }
        Input.Simulated.SetKey(Key.W, false);
        t.Step(3);
        Assert.True("game" + (location + 1) == Scenes.Current.Name, sb.ToString());
        // The way the start faces is open a body's width wide well past a road crossed from the pavement,
        // so the first walk never ends in the corner of the block beyond it.
        var ahead = new Vector3(MathF.Sin(startYaw), 0f, MathF.Cos(startYaw));
        var side = new Vector3(ahead.Z, 0f, -ahead.X) * 0.5f;
        for (float d = 1f; d <= 30f; d += 0.5f)
            foreach (var p in new[] { from + ahead * d, from + ahead * d + side, from + ahead * d - side })
                Assert.True(plan.Walkable.IsWalkable(p), $"the start's way ahead meets a wall {d} m out, at {p}");
    }

    // The first level with a beacon as a newcomer plays it: the beacon in the middle of the first view with
    // nothing hiding its foot, standing off the road, and the stick held forward and nothing else wins.
    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 40)]
    public void The_first_beacon_shows_ahead_off_the_road_and_holding_forward_alone_wins(int location, int seconds)
    {
        using var t = LoadLevel(location, 1);
        var beacon = SceneObject.Find("goal beacon")!.Transform.Position;
        var plan = City.CityGenerator.ForLocation(location);
        foreach (var st in plan.Streets)
            Assert.False(st.Area.Inset(-1.5f).Contains(beacon.X, beacon.Z), $"the beacon at {beacon} stands in the road or at its kerb");

        // The start card holds time: this is what the player looks at while reading it.
        var cam = Camera.Main!;
        var eye = cam.Transform.Position;
        foreach (float h in new[] { 0.5f, 2f, 4f, 8f })
        {
            var p = beacon + new Vector3(0f, h, 0f);
            var v = cam.WorldToViewportPoint(p);
            Assert.True(v.Z > 0f && v.X > 0.4f && v.X < 0.6f && v.Y > 0f && v.Y < 1f, $"{h} m up the beam is at {v} of the view");
            var to = p - eye;
            Assert.False(Physics.Raycast(eye, Vector3.Normalize(to), to.Length(), triggers: TriggerInteraction.Ignore), $"{h} m up the beam is hidden");
        }

        Player1.Tap(t, "HUD/GAME/button");
        var win = Objects.FindFirst<GameController>()!.ScreenWin!;
        Input.Simulated.SetKey(Key.W, true);
        bool won = t.StepUntil(() => win.ActiveSelf, 60 * seconds);
        Input.Simulated.SetKey(Key.W, false);
        var player = SceneObject.Find("FPSController")!.Transform.Position;
        float flat = Vector2.Distance(new(player.X, player.Z), new(beacon.X, beacon.Z));
        Assert.True(won, $"still {flat:0.0} m from the beacon after {seconds} s of walking ahead");
        // The ring on the ground shows where standing wins: the win comes as the player steps into it
        // (the goal is tested every fifth frame, a few tenths of a metre at a walk).
        float ring = SceneObject.Find("goal beacon")!.Transform.Find("ring")!.Owner.GetComponent<MeshRenderer>()!.Bounds.Extents.X;
        Assert.InRange(flat, ring - 0.5f, ring + 0.05f);
    }

    public static TheoryData<int, int> AllLevels()
    {
        var d = new TheoryData<int, int>();
        for (int loc = 0; loc < LevelPlans.Locations; loc++)
            for (int n = 1; n <= LevelPlans.CountIn(loc); n++) d.Add(loc, n);
        return d;
    }

    // What stands beside the start to show how things work (two coins and a health pack to walk through,
    // barrels to blow up) is laid out from the start's own facing: in the first view, and off the road.
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_coins_and_barrels_beside_the_start_are_in_the_first_view_and_off_the_road(int location, int level)
    {
        using var t = LoadLevel(location, level);
        var cam = Camera.Main!;
        var start = SceneObject.Find("FPSController")!.Transform.Position;
        var plan = City.CityGenerator.ForLocation(location);
        bool Near(Component c) => Vector2.Distance(new(c.Transform.Position.X, c.Transform.Position.Z), new(start.X, start.Z)) < 30f;

        var pickups = new List<Component>();
        pickups.AddRange(Array.FindAll(Objects.FindAll<Coin>(), Near));
        pickups.AddRange(Array.FindAll(Objects.FindAll<HealthPack>(), Near));
        var ahead = pickups.FindAll(c =>
        {
            var v = cam.WorldToViewportPoint(c.Transform.Position);
            return v.Z > 0f && v.X > 0.4f && v.X < 0.6f && v.Y > 0f && v.Y < 1f;
        });
        // Where the way ahead crosses a road, they lie either side of it: picking them up is no walk in the traffic.
        foreach (var c in ahead)
            foreach (var st in plan.Streets)
                Assert.False(st.Area.Inset(-0.4f).Contains(c.Transform.Position.X, c.Transform.Position.Z), $"a {c.GetType().Name} by the start lies in the road at {c.Transform.Position}");
        Assert.True(ahead.Count >= 3, $"{ahead.Count} of the {pickups.Count} pickups by the start are straight ahead in the first view");

        int barrels = 0;
        foreach (var b in SceneObject.FindAllWithTag("barrel"))
        {
            var p = b.Transform.Position;
            if (Vector2.Distance(new(p.X, p.Z), new(start.X, start.Z)) > 20f) continue;
            barrels++;
            var v = cam.WorldToViewportPoint(p);
            Assert.True(v.Z > 0f && v.X > 0f && v.X < 1f, $"a barrel by the start is at {v} of the first view");
            Assert.True(plan.Walkable.IsWalkable(p), $"a barrel at {p} stands in a wall");
            foreach (var st in plan.Streets)
                Assert.False(st.Area.Inset(-0.9f).Contains(p.X, p.Z), $"a barrel at {p} stands in the road");
        }
        // A start on the plaza has room for all three.
        if (LevelPlans.For(location, level).Start < 0) Assert.Equal(3, barrels);
    }

    // The markers by the start (the missions' and the street race's) stand off the road, where no car
    // drives through them and taking one does not mean stepping into the traffic; the survival one shows in
    // the first view between the display's columns; and holding forward from the start walks into none.
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_markers_by_the_start_stand_off_the_road_and_holding_forward_walks_into_none(int location, int level)
    {
        using var t = LoadLevel(location, level);
        var plan = City.CityGenerator.ForLocation(location);
        foreach (var name in new[] { "mission survive", "mission kill", "mission deliver", "street race" })
        {
            var p = SceneObject.Find(name)!.Transform.Position;
            foreach (var st in plan.Streets)
                Assert.False(st.Area.Inset(-0.25f).Contains(p.X, p.Z), $"{name} at {p} stands in the road");
        }
        // The race's flag, where it shows in the first view, is not under the display's left column.
        var flag = Camera.Main!.WorldToViewportPoint(SceneObject.Find("street race")!.Transform.Position + new Vector3(0f, 3f, 0f));
        Assert.False(flag.Z > 0f && flag.X > 0f && flag.X < 0.28f && flag.Y > 0.4f, $"the race flag shows at {flag} of the first view, under the left column");
        var icon = SceneObject.Find("mission survive")!.Transform.Find("icon")!.Position;
        var v = Camera.Main!.WorldToViewportPoint(icon);
        Assert.True(v.Z > 0f && v.X > 0.27f && v.X < 0.81f && v.Y > 0f && v.Y < 1f, $"the survival marker's icon is at {v} of the first view");
        var eye = Camera.Main!.Transform.Position;
        var to = icon - eye;
        Assert.False(Physics.Raycast(eye, Vector3.Normalize(to), out var wall, to.Length(), triggers: TriggerInteraction.Ignore),
            $"the survival marker's icon is hidden behind {wall.Collider?.Owner.Name}");

        Player1.Tap(t, "HUD/GAME/button");
        var control = Objects.FindFirst<Control>()!;
        Input.Simulated.SetKey(Key.W, true);
        t.StepSeconds(4f);
        Input.Simulated.SetKey(Key.W, false);
        t.Step(2);
        Assert.False(control.mission, "holding forward from the start began a mission");
        Assert.Equal("game" + (location + 1), Scenes.Current.Name);
    }

    // The start car and the street race as a newcomer meets them: the car stands ahead on the right in the
    // first view, out of every traffic lane (off the road or on a parking strip) and off the way ahead, and a
    // few steps take the player into it; the race's flag shows in the first view between the display's
    // columns in the widest and the narrowest window, apart from the survival marker, with nothing in front of it.
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_start_car_stands_out_of_the_traffic_a_few_steps_ahead_and_the_race_flag_is_in_the_first_view(int location, int level)
    {
        using var t = LoadLevel(location, level);
        var plan = City.CityGenerator.ForLocation(location);
        var player = SceneObject.Find("FPSController")!.Transform;
        var car = SceneObject.Find("Parked cars")!.Transform.GetChild(0).Owner;
        var box = car.GetComponent<BoxCollider>()!;
        var middle = car.Transform.TransformPoint(box.Center);
        var start = player.Position;
        float yaw = player.EulerAngles.Y * MathF.PI / 180f;
        var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var to = middle - start;
        float along = Vector3.Dot(to, ahead), side = Vector3.Dot(to, right);
        Assert.True(along > 0f && side > 0f, $"the start car is {along:0.0} m ahead and {side:0.0} m right of the start");
        // Every corner of the car: off the road or on a parking strip, never on a lane.
        for (int cx = -1; cx <= 1; cx += 2)
            for (int cz = -1; cz <= 1; cz += 2)
            {
                var corner = car.Transform.TransformPoint(box.Center + new Vector3(cx * box.Size.X / 2f, 0f, cz * box.Size.Z / 2f));
                foreach (var st in plan.Streets)
                {
                    if (!st.Area.Contains(corner.X, corner.Z)) continue;
                    float across = MathF.Abs((st.Axis == City.StreetAxis.AlongX ? corner.Z : corner.X) - st.Center);
                    Assert.True(st.Parking && across > st.CarriagewayWidth / 2f - 0.1f, $"the start car's corner {corner} stands on a lane of street {st.Index}");
                }
                Assert.True(plan.Walkable.IsWalkable(corner) && plan.BuildingAt(corner.X, corner.Z) == null, $"the start car's corner {corner} is in a wall");
                // Off the way ahead: a body's width beside the line the start looks down.
                var c = corner - start;
                float ca = Vector3.Dot(c, ahead);
                if (ca > 0f && ca < 30f) Assert.True(MathF.Abs(Vector3.Dot(c, right)) > 0.8f, $"the start car's corner {corner} stands on the way ahead");
            }
        var cam = Camera.Main!;
        var seen = cam.WorldToViewportPoint(middle);
        Assert.True(seen.Z > 0f && seen.X > 0.05f && seen.X < 0.95f && seen.Y > 0f && seen.Y < 0.9f, $"the start car is at {seen} of the first view");

        var flagAt = SceneObject.Find("street race")!.Transform.Position + new Vector3(0f, 3.35f, 0f);
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
        {
            Screen.SetHeadlessSize(w, h);
            t.Step(1);
            var v = cam.WorldToViewportPoint(flagAt);
            Assert.True(v.Z > 0f && v.X > 0.28f && v.X < 0.8f && v.Y > 0.05f && v.Y < 0.8f, $"at {w} x {h} the race flag is at {v} of the first view");
        }
        // Not beside the survival marker's column, where the two would read as one.
        var race = cam.WorldToViewportPoint(flagAt);
        var survive = cam.WorldToViewportPoint(SceneObject.Find("mission survive")!.Transform.Position + new Vector3(0f, 2f, 0f));
        Assert.True(MathF.Abs(race.X - survive.X) > 0.05f, $"the race flag at {race} stands beside the survival marker at {survive} of the first view");
        var eye = cam.Transform.Position;
        var look = flagAt - eye;
        Assert.False(Physics.Raycast(eye, Vector3.Normalize(look), out var hit, look.Length(), triggers: TriggerInteraction.Ignore),
            $"the race flag is hidden behind {hit.Collider?.Owner.Name}");
        Screen.SetHeadlessSize(1280, 720);

        // A few steps to the car, and E takes it.
        Player1.Tap(t, "HUD/GAME/button");
        var control = Objects.FindFirst<Control>()!;
        Assert.True(Player1.WalkTo(t, player, middle, () => control.ugon!.ActiveSelf, 60 * 6), $"GET IN never showed on the way to the car at {middle}");
        Input.Simulated.SetKey(Key.E, true);
        t.Step();
        Input.Simulated.SetKey(Key.E, false);
        t.Step(3);
        Assert.True(control.Driving, "E beside the start car did not take it");
        Assert.Same(car.Transform, control.car_transform);
    }

    [Fact]
    public void Winning_a_level_and_pressing_next_level_builds_the_next_one_from_its_own_start()
    {
        using var t = StartLevel(0, 1);
        var pc = SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!;
        var firstStart = pc.Transform.Position;
        var gc = Objects.FindFirst<GameController>()!;
        int money = pc.money;
        Assert.True(Player1.WalkTo(t, pc.Transform, SceneObject.Find("goal beacon")!.Transform.Position, () => gc.ScreenWin!.ActiveSelf, 60 * 40));
        // The reward is paid on top of whatever was picked up on the way, and stored with it.
        Assert.True(pc.money >= money + LevelPlans.For(0, 1).Reward);
        Assert.Equal(pc.money, Store.GetInt("Score0"));
        Assert.StartsWith("Reward $ 300", gc.ScreenWin!.Transform.Find("text")!.Owner.GetComponent<UiText>()!.Text);
        Assert.Equal(0f, Time.Scale);

        Player1.Tap(t, "HUD/ScreenWin/next");
        t.Step(3);
        Assert.Equal(2, Store.GetInt("LevelCurrent0"));
        var goal = Objects.FindFirst<LevelGoal>()!;
        Assert.Equal(2, goal.level);
        Assert.Equal(2, Objects.FindFirst<GameController>()!.currentLevel);
        Assert.Equal(LevelPlans.For(0, 2).BotCap, Objects.FindFirst<GameController>()!.botMax);
        Assert.True(Vector3.Distance(firstStart, goal.Transform.Position) > 10f);
        // The next level opens on its start card, which holds play until PLAY.
        Assert.Equal(0f, Time.Scale);
        Player1.Tap(t, "HUD/GAME/button");
        Assert.Equal(1f, Time.Scale);
    }

    static void PressEnter(TestScene t)
    {
        Input.Simulated.SetKey(Key.Enter, true);
        t.Step();
        Input.Simulated.SetKey(Key.Enter, false);
        t.Step();
    }

    // On the keyboard alone: one Enter on the win screen goes on to the next level, or to the menu after a
    // district's last one; never into the advertisement button.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Enter_on_the_win_screen_goes_on_to_the_next_level_or_after_the_last_to_the_menu(int level)
    {
        using var t = StartLevel(0, level);
        var gc = Objects.FindFirst<GameController>()!;
        var pc = SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!;
        if (level == 1)
            Assert.True(Player1.WalkTo(t, pc.Transform, SceneObject.Find("goal beacon")!.Transform.Position, () => gc.ScreenWin!.ActiveSelf, 60 * 40));
        else
        {
            // As shots and blasts would: every marked target's health runs out.
            foreach (var target in Objects.FindAll<DestructionTarget>()) target.holder!.health = 0;
            Assert.True(t.StepUntil(() => gc.ScreenWin!.ActiveSelf, 60));
        }
        PressEnter(t);
        t.Step(3);
        if (level == 1)
        {
            Assert.Equal("game1", Scenes.Current.Name);
            Assert.Equal(2, Objects.FindFirst<LevelGoal>()!.level);
        }
        else
            Assert.True(t.StepUntil(() => Scenes.Current.Name == MenuScene.Name, 10), $"still in {Scenes.Current.Name}");
    }

    // A marked barrel a few steps ahead is what the shots go to, though a walker further off is in the aim
    // volume too: the aim picks the nearest of everything it may aim at, and a destruction target is one.
    [Fact]
    public void Fire_held_at_a_marked_barrel_a_few_steps_ahead_brings_it_down_with_a_walker_further_off()
    {
        using var t = StartLevel(0, 2);
        var target = Objects.FindAll<DestructionTarget>()[0];
        var player = SceneObject.Find("FPSController")!.Transform;
        var at = target.Transform.Position;
        // Stand 5 m from it, facing it, on its open side.
        Vector3 from = at;
        var plan = City.CityGenerator.ForLocation(0);
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.PI / 8f;
            var p = at + new Vector3(MathF.Sin(a) * 5f, 0f, MathF.Cos(a) * 5f);
            if (plan.Walkable.IsWalkable(p) && plan.Walkable.IsWalkable(at + (p - at) * 0.5f)) { from = p; break; }
        }
        player.Position = new Vector3(from.X, player.Position.Y, from.Z);
        float yaw = MathF.Atan2(at.X - from.X, at.Z - from.Z) * 180f / MathF.PI;
        player.EulerAngles = new Vector3(0f, yaw, 0f);
        var forward = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        Objects.Instantiate(People.PedestrianTemplates.All[1]!, from + forward * 18f + right * 4f, Quaternion.Identity);
        Physics.SyncTransforms();
        t.Step(5);

        Input.Simulated.SetKey(Key.Space, true);
        bool down = t.StepUntil(() => target.counted, 60 * 4);
        Input.Simulated.SetKey(Key.Space, false);
        Assert.True(down, $"the marked barrel {Vector3.Distance(from, at):0.0} m ahead still stands");
    }

    [Theory]
    [InlineData(0, 2, false)]
    [InlineData(0, 5, true)]
    public void Each_marked_target_brought_down_counts_once_and_the_last_one_wins(int location, int level, bool air)
    {
        using var t = StartLevel(location, level);
        var pc = SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!;
        var gc = Objects.FindFirst<GameController>()!;
        var targets = Objects.FindAll<DestructionTarget>();
        var goal = Objects.FindFirst<LevelGoal>()!;
        Assert.Equal(goal.need, targets.Length);
        Assert.Equal(air, Array.Exists(targets, x => x.GetComponent<AirWreck>() != null));
        Assert.All(targets, x => Assert.NotNull(x.mark));
        t.Step(12);
        Assert.Equal("Destroyed 0/" + goal.need, SceneObject.Find("goal line")!.GetComponent<UiText>()!.Text);

        for (int i = 0; i < targets.Length; i++)
        {
            // As a shot or a blast would: the target's health runs out.
            targets[i].holder!.health = 0;
            t.Step(12);
            Assert.Equal(i + 1, pc.ObjectDestruction);
            Assert.False(targets[i].mark!.ActiveSelf);
            if (i < targets.Length - 1)
            {
                Assert.False(gc.ScreenWin!.ActiveSelf);
                Assert.Equal("Destroyed " + (i + 1) + "/" + goal.need, SceneObject.Find("goal line")!.GetComponent<UiText>()!.Text);
            }
        }
        Assert.True(gc.ScreenWin!.ActiveSelf);
        Assert.InRange(Store.GetInt("lvl" + location + "_" + level), 1, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_the_harbour_has_a_quay_and_water_and_its_first_level_leads_down_to_it(int location, bool harbour)
    {
        using var t = StartLevel(location, 1);
        var water = SceneObject.Find("Water");
        Assert.Equal(harbour, water != null);
        if (!harbour) return;
        var volume = water!.GetComponent<BoxCollider>()!;
        Assert.True(volume.IsTrigger);
        Assert.Equal("Water", Layers.LayerToName(water.Layer));
        Assert.NotNull(SceneObject.Find("Waterfront")!.Transform.Find("quay"));
        var beacon = SceneObject.Find("goal beacon")!.Transform.Position;
        var start = SceneObject.Find("FPSController")!.Transform.Position;
        // The beacon stands at the district's water side, well down from the start.
        Assert.True(beacon.Z < start.Z - 40f);
        Assert.True(beacon.Z - water.Transform.Position.Z < City.Waterfront.QuayDepth + 200f);
    }

    [Fact]
    public void Survival_plays_the_first_level_s_streets_with_no_goal_of_its_own()
    {
        using var t = PlayerHands.StoredLevel(2, 10, frames: 3);
        var goal = Objects.FindFirst<LevelGoal>()!;
        Assert.Equal(LevelGoalKind.None, goal.kind);
        Assert.Null(SceneObject.Find("goal back"));
        Assert.Null(SceneObject.Find("goal beacon"));
        Assert.Empty(Objects.FindAll<DestructionTarget>());
        var pc = SceneObject.Find("FPSController")!.GetComponent<PlayerController>()!;
        Assert.False(pc.missionFlag_Distance);
        Assert.False(pc.missionFlag_ObjectDestruction);
    }

    [Theory]
    [InlineData(1, 3, LevelGoalKind.Destroy)]
    [InlineData(2, 0, LevelGoalKind.Destroy)]
    [InlineData(0, 4, LevelGoalKind.Survive)]
    public void Game_builds_the_stored_level_of_the_stored_district(int location, int stored, LevelGoalKind kind)
    {
        using var t = new TestScene(5);
        Store.SetInt("tutor", 0);
        Store.SetInt("Location", location);
        Store.SetInt("LevelCurrent" + location, stored);
        Scenes.ClearRegistry();
        SceneCatalog.RegisterAll();
        Scenes.LoadNow("Game");
        t.Step(3);
        var goal = Objects.FindFirst<LevelGoal>()!;
        Assert.Equal(Math.Max(1, stored), goal.level);
        Assert.Equal(kind, goal.kind);
        Assert.Equal(LevelPlans.For(location, Math.Max(1, stored)).Waves, Objects.FindFirst<GameController>()!.waveMAX);
    }

    static void AssertLevelsShown(MenuManager menu, int stars)
    {
        var pictures = MenuPictures.Stars();
        UiImage Picture(int i) => menu.lvlButtons[i].Transform.Find("Image")!.Owner.GetComponent<UiImage>()!;
        Assert.Equal(1, menu.playerInfo.LevelsEnded[0]);
        Assert.Same(pictures[stars], Picture(0).Texture);
        Assert.Same(pictures[0], Picture(1).Texture);
        Assert.Same(MenuPictures.Open(), menu.lvlButtons[1].GetComponent<UiImage>()!.Texture);
        Assert.Same(pictures[4], Picture(2).Texture);
        // Each open level says what wins it.
        Assert.Equal("REACH THE BEACON", menu.lvlButtons[0].Transform.Find("Text")!.Find("goal")!.Owner.GetComponent<UiText>()!.Text);
        Assert.Equal("DESTROY 4", menu.lvlButtons[1].Transform.Find("Text")!.Find("goal")!.Owner.GetComponent<UiText>()!.Text);
    }
}
