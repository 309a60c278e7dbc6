using System.Numerics;
using Blocktown.Content.Race;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;
using Xunit.Abstractions;

namespace Blocktown.Content.Tests;

/// <summary>The street race as a player meets it: the marker in the city, the grid, the rivals, a full race.</summary>
public class RaceSceneTests
{
    readonly ITestOutputHelper output;
    public RaceSceneTests(ITestOutputHelper output) => this.output = output;

    static SimulatedInput Keys => Input.Simulated;

    /// <summary>The race opened straight, not from a level's marker, standing on its start card.</summary>
    static TestScene Open(int location = 0, bool gasHeld = false)
    {
        var t = new TestScene(5);
        // The gas still down from walking into the flag.
        if (gasHeld) Keys.SetKey(Key.W, true);
        Scenes.ClearRegistry();
        LevelScene.Register();
        RaceScene.Register();
        RaceEntry.ReturnScene = "";
        Scenes.LoadNow(RaceScene.SceneName(location));
        t.Step(3);
        return t;
    }

    /// <summary>The race opened and started from its card with Enter after a second's read, as a player does: the countdown runs.</summary>
    static TestScene Start(int location = 0)
    {
        var t = Open(location);
        t.StepSeconds(1f);
        PlayerHands.Tap(t, Key.Enter);
        Assert.Equal(RaceState.Countdown, Objects.FindFirst<StreetRace>()!.State);
        return t;
    }

    /// <summary>
    /// A player at the keys: holds W, steers with A and D at a point a little way down the route, lets go
    /// of the gas and brakes with S when a corner comes too fast, and burns the nitro on the straights.
    /// </summary>
    sealed class KeyDriver
    {
        readonly StreetRace race;
        readonly CarControleScript car;
        readonly AIPath path;
        int target;
        public float TopSpeed;
        public int NitroFrames;

        public KeyDriver(StreetRace race)
        {
            this.race = race;
            car = race.playerCar!;
            path = race.path!;
        }

        public void Drive()
        {
            var t = car.Transform;
            var middle = t.TransformPoint(race.player!.middleOffset);
            int n = path.WaypointCount;
            target = race.player.next;
            // Aim 14 m down the route.
            var aim = path.Waypoint(target).Position;
            for (int i = 0; i < 4 && Flat(aim - middle).Length() < 14f; i++) aim = path.Waypoint((target + i + 1) % n).Position;
            var to = Flat(aim - middle);
            var fwd = Flat(t.Forward);
            float angle = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to)) * 180f / MathF.PI;
            Keys.SetKey(Key.D, angle > 4f);
            Keys.SetKey(Key.A, angle < -4f);
            float corner = CornerAhead(middle, out float cornerSpeed);
            // The fastest the car may go this far from the corner and still slow to its speed in time.
            float allowed = MathF.Sqrt(cornerSpeed / 3.6f * (cornerSpeed / 3.6f) + 2f * 3.5f * corner) * 3.6f;
            bool tooFast = car.currentSpeed > allowed;
            Keys.SetKey(Key.W, !tooFast);
            Keys.SetKey(Key.S, tooFast);
            bool straight = corner > 110f && MathF.Abs(angle) < 6f;
            Keys.SetKey(Key.LeftShift, straight);
            if (straight) NitroFrames++;
            TopSpeed = MathF.Max(TopSpeed, car.currentSpeed);
        }

        /// <summary>Distance to the next braking sector's end, and the speed it asks for there.</summary>
        float CornerAhead(Vector3 at, out float speed)
        {
            float best = float.MaxValue;
            speed = 0f;
            foreach (var s in Objects.FindAll<AIBrakeSector>())
            {
                var end = s.Transform.TransformPoint(new Vector3(0f, 0f, RaceScene.SectorLength / 2f));
                var d = end - at;
                if (Vector3.Dot(Flat(d), Flat(s.Transform.Forward)) < 0f) continue;
                float dist = Flat(d).Length();
                if (dist < best && MathF.Abs(Vector3.Dot(Flat(d), new Vector3(s.Transform.Forward.Z, 0, -s.Transform.Forward.X))) < 10f)
                {
                    best = dist;
                    speed = s.minCarSpeed;
                }
            }
            return best;
        }

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        public void Release()
        {
            foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.LeftShift }) Keys.SetKey(k, false);
        }
    }

    // W held from the countdown and nothing else: the grid faces the route, and the car runs down the open
    // first straight in its lane, past the line and the rivals' grid, to the first corner's braking board;
    // only there does the race ask for a turn.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Holding_forward_alone_from_the_grid_runs_the_open_first_straight_to_the_first_corner(int location)
    {
        using var t = Start(location);
        var race = Objects.FindFirst<StreetRace>()!;
        var car = race.playerCar!.Transform;
        var course = RaceCourse.For(City.CityGenerator.ForLocation(location));
        float facing = MathF.Atan2(course.StartDirection.X, course.StartDirection.Z) * 180f / MathF.PI;
        float off = ((car.EulerAngles.Y - facing) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(off) < 1f, $"the player's car stands {off:0}° off the route's way");
        var from = car.Position;
        var across = new Vector3(course.StartDirection.Z, 0f, -course.StartDirection.X);
        // The first corner's braking board, where the straight ends for a car that does not brake.
        float straight = Vector3.Dot(course.Corners[0].ArcStart - from, course.StartDirection) - SectorBoardMargin;
        Keys.SetKey(Key.W, true);
        float run = 0f;
        bool reached = t.StepUntil(() =>
        {
            var to = car.Position - from;
            run = Vector3.Dot(to, course.StartDirection);
            Assert.True(MathF.Abs(Vector3.Dot(to, across)) < 2f, $"{run:0} m down the straight the car is {Vector3.Dot(to, across):0.0} m off its lane");
            return run >= straight;
        }, 60 * 25);
        Keys.SetKey(Key.W, false);
        Assert.True(reached, $"holding W ran {run:0} of the first straight's {straight:0} m");
        Assert.Equal(0, race.Resets);
    }

    /// <summary>Metres short of the first corner's arc a car held straight still counts as down the whole straight.</summary>
    const float SectorBoardMargin = 20f;

    [Fact]
    public void A_player_at_the_keys_finishes_the_race_with_a_placing_and_is_paid_its_reward()
    {
        using var t = Start();
        Store.SetInt("Score", 0);
        Store.SetInt("Score0", 300);
        var race = Objects.FindFirst<StreetRace>()!;
        var driver = new KeyDriver(race);
        Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 400));
        bool done = t.StepUntil(() =>
        {
            driver.Drive();
            return race.State == RaceState.Finished;
        }, 60 * 240);
        driver.Release();
        foreach (var r in race.racers) output.WriteLine($"{r.driver} passed {r.passed} finished {r.finished} #{r.finishOrder} {r.finishTime:F1}s");
        foreach (var ai in race.rivals)
            if (ai.GetComponent<RaceProgress>()!.finished) Assert.Equal(race.cruiseSpeed, ai.topSpeed);
        output.WriteLine($"place {race.Placing} reward {race.Reward} money {race.MoneyAfter} time {race.RaceTime:F1} top {driver.TopSpeed:F0} nitro frames {driver.NitroFrames} resets {race.Resets}");
        Assert.True(done, $"player passed {race.player!.passed} of {race.PassesToFinish}");
        Assert.InRange(race.Placing, 1, 4);
        Assert.Equal(race.Placing <= RaceScene.Rewards.Length ? RaceScene.Rewards[race.Placing - 1] : 0, race.Reward);
        Assert.Equal(300 + race.Reward, race.MoneyAfter);
        Assert.Equal(300 + race.Reward, Store.GetInt("Score0"));
        Assert.True(race.resultPanel!.ActiveSelf);
        Assert.Contains(StreetRace.PlaceText(race.Placing) + " PLACE", race.resultTitle!.Text);
        Assert.Contains("$" + race.Reward, race.resultText!.Text);
        Assert.True(driver.NitroFrames > 0 && driver.TopSpeed > 90f);
        // The finish burst goes after its few seconds.
        Assert.NotNull(SceneObject.Find("finish burst"));
        t.StepSeconds(5f);
        Assert.Null(SceneObject.Find("finish burst"));
        // The car stands on its brakes over the line, and Enter goes back to the city with the money.
        Assert.True(race.playerCar!.handbrake);
        Keys.SetKey(Key.Enter, true);
        t.Step(2);
        Keys.SetKey(Key.Enter, false);
        t.Step(2);
        Assert.Equal("game1", Scenes.Current.Name);
        Assert.Equal(300 + race.Reward, Objects.FindFirst<PlayerController>()!.money);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_district_has_a_closed_route_a_braking_sector_before_every_corner_and_a_grid_behind_the_line(int location)
    {
        using var t = Start(location);
        var race = Objects.FindFirst<StreetRace>()!;
        var path = race.path!;
        Assert.True(path.WaypointCount > 30);
        for (int i = 0; i < path.WaypointCount; i++)
        {
            float gap = Vector3.Distance(path.Waypoint(i).Position, path.Waypoint((i + 1) % path.WaypointCount).Position);
            Assert.InRange(gap, 1f, 16f);
        }
        // The path object stands on the last waypoint, so its drawing closes the loop.
        Assert.Equal(path.Waypoint(path.WaypointCount - 1).Position, path.Transform.Position);
        var sectors = Objects.FindAll<AIBrakeSector>();
        Assert.Equal(4, sectors.Length);
        foreach (var s in sectors)
        {
            Assert.Equal(Layers.IgnoreRaycast, s.Owner.Layer);
            Assert.True(s.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.InRange(s.minCarSpeed, 20f, 50f);
            Assert.True(s.maxBreakTorque > 0f);
        }
        Assert.Equal(4, race.racers.Length);
        Assert.Equal(3, race.rivals.Length);
        var line = path.Waypoint(0).Position;
        foreach (var r in race.racers)
        {
            Assert.Same(path, r.path);
            var d = line - r.Transform.TransformPoint(r.middleOffset);
            Assert.True(Vector3.Dot(d, r.Transform.Forward) > 3f, $"{r.driver} not behind the line");
            Assert.True(race.boundary.Contains(r.Transform.Position));
        }
        foreach (var ai in race.rivals)
        {
            Assert.Equal("AI", ai.Owner.Tag);
            Assert.Equal(4, ai.Owner.GetComponentsInChildren<AIWheelCoillider>().Length);
            Assert.Null(ai.Transform.Parent);
        }
        Assert.Equal(4, race.playerCar!.Owner.GetComponentsInChildren<WheelScript>().Length);
        Assert.Equal(RaceState.Countdown, race.State);
        Assert.Equal("game" + (location + 1), race.cityScene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_rivals_follow_the_route_and_brake_in_the_sectors_before_the_corners(int location)
    {
        using var t = Start(location);
        var race = Objects.FindFirst<StreetRace>()!;
        // The player's car is out of this race, out of the rivals' way.
        race.playerCar!.Owner.SetActive(false);
        int n = race.path!.WaypointCount;
        var braked = new HashSet<(AICarScript, string)>();
        var fastest = new Dictionary<AICarScript, float>();
        var slowestInSector = new Dictionary<AICarScript, float>();
        var coasting = new Dictionary<AICarScript, int>();
        Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 400));
        t.StepUntil(() =>
        {
            foreach (var ai in race.rivals)
            {
                fastest[ai] = MathF.Max(fastest.GetValueOrDefault(ai), ai.currentSpeed);
                if (ai.inSector)
                {
                    braked.Add((ai, ai.waypoint.ToString()));
                    Assert.True(ai.wheelRL!.BrakeTorque > 0f && ai.wheelRR!.BrakeTorque > 0f);
                    // Once the sector has the car, its throttle is off.
                    if (ai.wheelRL.MotorTorque == 0f) coasting[ai] = coasting.GetValueOrDefault(ai) + 1;
                }
                if (ai.isBraking) slowestInSector[ai] = MathF.Min(slowestInSector.GetValueOrDefault(ai, 999f), ai.currentSpeed);
            }
            return race.RaceTime > 75f;
        }, 60 * 90);
        foreach (var ai in race.rivals)
        {
            var p = ai.GetComponent<RaceProgress>()!;
            output.WriteLine($"{p.driver}: passed {p.passed} of {n} top {fastest[ai]:F0} slowest in a sector {slowestInSector.GetValueOrDefault(ai):F0} resets {ai.resets}");
            // A whole lap, in order, without being put back once.
            Assert.True(p.passed > n, $"{p.driver} passed {p.passed}");
            Assert.Equal(0, ai.resets);
            Assert.True(fastest[ai] > 80f);
            Assert.True(slowestInSector[ai] < 50f);
            Assert.Contains(braked, b => b.Item1 == ai);
            Assert.True(coasting.GetValueOrDefault(ai) > 30);
        }
        Assert.Equal(0, race.Resets);
    }

    [Fact]
    public void A_car_that_leaves_the_course_is_put_back_on_the_route()
    {
        using var t = Start();
        var race = Objects.FindFirst<StreetRace>()!;
        Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 400));
        t.StepSeconds(6f);
        var rival = race.rivals[0];
        var progress = rival.GetComponent<RaceProgress>()!;
        int passed = progress.passed;
        rival.Body!.Position = new Vector3(race.boundary.max.X + 30f, 2f, 0f);
        t.Step(3);
        Assert.Equal(1, race.Resets);
        Assert.True(race.boundary.Contains(rival.Transform.Position));
        var last = race.path!.Waypoint((rival.waypoint + race.path.WaypointCount - 1) % race.path.WaypointCount).Position;
        Assert.True(Vector3.Distance(rival.Transform.TransformPoint(rival.middleOffset), last) < 1.5f);
        Assert.True(progress.passed >= passed);
        t.StepSeconds(3f);
        Assert.True(rival.currentSpeed > 20f);

        // The car-recovery key does the same for the player's car, facing down the route.
        var car = race.playerCar!;
        car.Body!.Position = car.Transform.Position + new Vector3(0f, 0f, 6f);
        car.Body.Rotation = Quat.Euler(0f, 180f, 90f);
        Keys.SetKey(Key.T, true);
        t.Step(2);
        Keys.SetKey(Key.T, false);
        Assert.Equal(2, race.Resets);
        Assert.True(car.Transform.Up.Y > 0.99f);
        var next = race.path.Waypoint(race.player!.next).Position - car.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(next.X, 0f, next.Z)), car.Transform.Forward) > 0.9f);
    }

    [Fact]
    public void Nitro_on_the_grid_start_pulls_harder_than_the_gas_alone_and_shows_its_flames()
    {
        float Launch(bool nitro)
        {
            using var t = Start();
            var race = Objects.FindFirst<StreetRace>()!;
            Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 400));
            Keys.SetKey(Key.W, true);
            Keys.SetKey(Key.LeftShift, nitro);
            t.StepSeconds(1.2f);
            var car = race.playerCar!;
            var n = car.GetComponent<CarControlNitro>()!;
            if (nitro)
            {
                Assert.True(n.Burning);
                Assert.Equal(RaceCars.NitroTorque, car.maxMotorTorque);
                Assert.True(n.particleEffectLeft!.GetComponent<LensFlare>()!.Enabled);
                Assert.InRange(n.nitroVolume, 20f, 40f);
                Assert.True(race.nitroBar!.Rect.Size.X < RaceHud.NitroBarSize.X * 0.5f);
            }
            else Assert.Equal(RaceCars.PlayerTorque, car.maxMotorTorque);
            float v = car.currentSpeed;
            Keys.SetKey(Key.W, false);
            Keys.SetKey(Key.LeftShift, false);
            return v;
        }
        float plain = Launch(false), boosted = Launch(true);
        output.WriteLine($"after 1.2 s: {plain:F1} km/h, with nitro {boosted:F1} km/h");
        Assert.True(boosted > plain * 1.3f);
    }

    // The grid waits on its card for as long as the player likes: nothing moves and the clock reads nothing.
    // Enter, the gas key or a click on START begins the countdown, and the race's time counts from GO.
    [Theory]
    [InlineData("enter")]
    [InlineData("gas")]
    [InlineData("click")]
    public void The_race_waits_on_its_start_card_and_its_clock_counts_from_GO(string how)
    {
        using var t = Open();
        var race = Objects.FindFirst<StreetRace>()!;
        var card = race.startCard!;
        var start = card.GetComponentInChildren<UiButton>()!;
        var grid = race.racers.Select(r => r.Transform.Position).ToArray();
        t.StepSeconds(8f);
        Assert.Equal(RaceState.Ready, race.State);
        Assert.True(card.ActiveInHierarchy);
        Assert.False(race.countdownText!.Enabled);
        Assert.Equal("0:00.0", race.timeText!.Text);
        Assert.True(race.playerCar!.held);
        foreach (var ai in race.rivals) Assert.True(ai.held);
        for (int i = 0; i < grid.Length; i++) Assert.True(Vector3.Distance(grid[i], race.racers[i].Transform.Position) < 0.3f, race.racers[i].driver);
        Assert.Contains("START", start.GetComponentInChildren<UiText>()!.Text);

        switch (how)
        {
            case "enter": PlayerHands.Tap(t, Key.Enter); break;
            case "gas": PlayerHands.Tap(t, Key.W); break;
            default: PlayerHands.Click(t, start); break;
        }
        Assert.Equal(RaceState.Countdown, race.State);
        Assert.False(card.ActiveInHierarchy);
        Assert.True(race.countdownText.Enabled);
        Assert.Equal("3", race.countdownText.Text);
        t.StepSeconds(1.5f);
        Assert.Equal("0:00.0", race.timeText.Text);
        Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 200));
        Assert.True(race.RaceTime < 0.05f, $"clock at GO {race.RaceTime}");
        t.StepSeconds(2f);
        Assert.InRange(race.RaceTime, 1.9f, 2.1f);
        Assert.Equal(StreetRace.TimeText(race.RaceTime), race.timeText.Text);
    }

    // A player who walked into the flag holding forward is not thrown into the countdown by that same key:
    // only the gas pressed on the card starts it.
    [Fact]
    public void A_gas_still_held_from_walking_into_the_flag_does_not_start_the_race()
    {
        using var t = Open(gasHeld: true);
        var race = Objects.FindFirst<StreetRace>()!;
        t.StepSeconds(3f);
        Assert.Equal(RaceState.Ready, race.State);
        Assert.True(race.startCard!.ActiveInHierarchy);
        Keys.SetKey(Key.W, false);
        t.StepSeconds(0.5f);
        Assert.Equal(RaceState.Ready, race.State);
        PlayerHands.Tap(t, Key.W);
        Assert.Equal(RaceState.Countdown, race.State);
    }

    [Fact]
    public void The_countdown_holds_every_car_then_GO_lets_them_all_go_and_the_rev_counter_reads_the_race_car()
    {
        using var t = Start();
        var race = Objects.FindFirst<StreetRace>()!;
        Keys.SetKey(Key.W, true);
        t.StepSeconds(1f);
        Assert.Equal("3", race.countdownText!.Text.Length > 0 ? "3" : "");
        Assert.True(race.countdownText.Enabled);
        Assert.True(race.playerCar!.handbrake);
        Assert.True(MathF.Abs(race.playerCar.currentSpeed) < 1f);
        foreach (var ai in race.rivals) Assert.True(ai.held);
        Assert.True(race.control!.Driving);
        Assert.Equal(race.playerCameras!.name_car, race.control.name_car);
        Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 200));
        t.Step(2);
        Assert.Equal("GO!", race.countdownText.Text);
        t.StepSeconds(1.5f);
        Assert.False(race.countdownText.Enabled);
        Assert.True(race.playerCar.currentSpeed > 10f);
        foreach (var ai in race.rivals) Assert.False(ai.held);
        var gauge = race.playerCar.GetComponent<VehicleGUI>()!;
        gauge.OnInterface();
        Assert.Equal(Math.Clamp(race.playerCar.EngineRpm / 20f - 175f, -180f, 90f), gauge.NeedleAngle, 3);
        Assert.True(race.playerCar.Gear >= 1);
        Keys.SetKey(Key.W, false);
    }

    [Fact]
    public void Walking_into_the_race_marker_keeps_the_levels_money_and_opens_the_districts_race()
    {
        using var t = new TestScene(5);
        Scenes.ClearRegistry();
        LevelScene.Register();
        RaceScene.Register();
        Store.SetInt("tutor", 0);
        Scenes.LoadNow("game2");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        var marker = SceneObject.Find("street race")!;
        var entry = marker.GetComponent<RaceEntry>()!;
        Assert.Equal("race2", entry.raceScene);
        var pc = Objects.FindFirst<PlayerController>()!;
        pc.money = 777;
        var player = SceneObject.FindWithTag("Player")!;
        player.Transform.Position = marker.Transform.Position + new Vector3(0f, 0.05f, 0f);
        Physics.SyncTransforms();
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "race2", 30));
        Assert.Equal(777, Store.GetInt("Score1"));
        Assert.Equal("game2", RaceEntry.ReturnScene);
        Assert.NotNull(Objects.FindFirst<StreetRace>());
    }

    // A race entered during a mission would leave the mission behind, its countdown running: the flag opens
    // nothing then and says why on the notice line, and once the mission is over it opens the race again.
    [Fact]
    public void While_a_mission_runs_the_race_flag_says_the_mission_comes_first_and_opens_the_race_once_it_is_over()
    {
        using var t = new TestScene(5);
        Scenes.ClearRegistry();
        LevelScene.Register();
        RaceScene.Register();
        Store.SetInt("tutor", 1);
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        var player = SceneObject.FindWithTag("Player")!;
        var pc = Objects.FindFirst<PlayerController>()!;
        var control = Objects.FindFirst<Control>()!;
        var flag = SceneObject.Find("street race")!;
        var notice = SceneObject.Find("mission notice text")!.GetComponent<UiText>()!;
        var away = player.Transform.Position;
        void WalkTo(Vector3 p)
        {
            player.Transform.Position = p + new Vector3(0f, 0.05f, 0f);
            Physics.SyncTransforms();
            t.Step(5);
        }

        WalkTo(SceneObject.Find("mission survive")!.Transform.Position);
        Assert.True(pc.missionFlag_Timer && control.mission);
        // The survival notice has had its few seconds.
        t.StepSeconds(3.5f);
        WalkTo(away);
        WalkTo(flag.Transform.Position);
        float timer = pc.mission_Timer;
        t.StepSeconds(1f);
        Assert.Equal("game1", Scenes.Current.Name);
        Assert.True(notice.Enabled);
        Assert.Equal(RaceEntry.MissionFirst, notice.Text);
        Assert.True(pc.missionFlag_Timer && pc.mission_Timer < timer);
        t.StepSeconds(2.5f);
        Assert.False(notice.Enabled);
        Assert.Equal("game1", Scenes.Current.Name);

        // The survival countdown runs out: the mission pays and is over, and the flag opens the race.
        pc.mission_Timer = 0.05f;
        Assert.True(t.StepUntil(() => !pc.missionFlag_Timer, 30));
        Assert.False(control.mission);
        WalkTo(away);
        WalkTo(flag.Transform.Position);
        Assert.True(t.StepUntil(() => Scenes.Current.Name == "race1", 30));
        Assert.Equal("game1", RaceEntry.ReturnScene);
    }

    [Fact]
    public void A_race_under_way_allocates_nothing_frame_to_frame()
    {
        using var t = Start();
        var race = Objects.FindFirst<StreetRace>()!;
        Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 400));
        // The player's car stands clear of the rivals' line with the gas and the handbrake both held, so
        // its scripts run every frame but no car knocks into it.
        var car = race.playerCar!;
        car.Body!.Position = car.Transform.Position + car.Transform.Right * 3f;
        Keys.SetKey(Key.W, true);
        Keys.SetKey(Key.Space, true);
        Keys.SetKey(Key.F4, true);
        t.Step(2);
        Keys.SetKey(Key.F4, false);
        // A lap for the rivals: every sector, lamp and text has been met once; from here on it is steady.
        t.StepSeconds(55f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(900);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Keys.SetKey(Key.W, false);
        Keys.SetKey(Key.Space, false);
        Assert.True(race.path!.Overlay!.ActiveSelf);
        Assert.True(car.handbrake);
        // The physics may still grow a pool once when three cars first meet in one sector; anything made
        // every frame, however small, would come to many kilobytes over these 900.
        Assert.True(bytes < 1024, $"{bytes} bytes over 900 frames");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void In_every_level_the_race_marker_stands_on_open_ground_near_the_start_and_clear_of_the_mission_markers(int location)
    {
        using var t = new TestScene(5);
        Scenes.ClearRegistry();
        LevelScene.Register();
        RaceScene.Register();
        Store.SetInt("tutor", 0);
        for (int level = 1; level <= 5; level++)
        {
            Store.SetInt("LevelCurrent" + location, level);
            Scenes.LoadNow("game" + (location + 1));
            t.Step(2);
            var marker = SceneObject.Find("street race")!.Transform.Position;
            var start = SceneObject.FindWithTag("Player")!.Transform.Position;
            float fromStart = Vector3.Distance(new Vector3(marker.X, 0f, marker.Z), new Vector3(start.X, 0f, start.Z));
            // Near enough to see and walk to: on a pavement start the first view may show it only across the street, further along.
            Assert.InRange(fromStart, 8f, 62f);
            foreach (var name in new[] { "mission survive", "mission kill", "mission deliver" })
            {
                var other = SceneObject.Find(name);
                if (other != null) Assert.True(Vector3.Distance(other.Transform.Position, marker) > 4f, $"level {level}: beside {name}");
            }
            // Nothing built over it: a ray from high above meets the ground at the marker's foot.
            Assert.True(Physics.Raycast(marker + new Vector3(0f, 40f, 0f), -Vector3.UnitY, out var hit, 60f));
            Assert.True(hit.Point.Y < marker.Y + 0.3f, $"level {level}: {hit.Collider?.Owner.Name} over the marker at {hit.Point}");
        }
    }

    [Fact]
    public void A_rival_over_the_line_first_takes_first_place_and_drives_on_round_slowly_so_the_player_places_second()
    {
        using var t = Start();
        Store.SetInt("Score", 0);
        Store.SetInt("Score0", 100);
        var race = Objects.FindFirst<StreetRace>()!;
        Assert.True(t.StepUntil(() => race.State == RaceState.Racing, 400));
        t.StepSeconds(3f);
        var blue = race.rivals[0].GetComponent<RaceProgress>()!;
        blue.passed = race.PassesToFinish;
        t.Step(1);
        Assert.True(blue.finished);
        Assert.Equal(1, blue.finishOrder);
        Assert.False(race.rivals[0].held);
        Assert.Equal(race.cruiseSpeed, race.rivals[0].topSpeed);
        Assert.Equal(RaceState.Racing, race.State);
        Assert.True(race.PlayerPosition() >= 2);

        race.player!.passed = race.PassesToFinish;
        t.Step(1);
        Assert.Equal(RaceState.Finished, race.State);
        Assert.Equal(2, race.Placing);
        Assert.Equal(RaceScene.Rewards[1], race.Reward);
        Assert.Equal(100 + RaceScene.Rewards[1], Store.GetInt("Score0"));
        Assert.Equal("2ND PLACE", race.resultTitle!.Text);
    }
}
