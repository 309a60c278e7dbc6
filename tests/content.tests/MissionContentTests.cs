/*
 * Tests the missions of a level: where the markers stand, what starts when the player walks into
 * one, how the tutorial moves the camera, and whether the markers' signs stay readable behind the
 * display. Start loads game1 either ready to play or with the tutorial open, and Button picks a
 * button by its page. Walking in is done by moving the player onto a marker and stepping until
 * Control reports a mission. The view tests project signs to screen pixels and compare them with
 * the rectangles of the display's graphics, through ShownDisplay and SignClear or with their own
 * sums.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class MissionContentTests
{
    /// <summary>
    /// Without the tutorial, "tutor" is stored as 0 before the load so that the level finds it on
    /// starting, and PlayerHands then brings the player into play. With it, the key is left alone
    /// and the tutorial's first page stays open for the test to handle.
    /// </summary>
    static TestScene Start(bool tutorial = false)
    {
        var t = new TestScene(5);
        if (!tutorial) Store.SetInt("tutor", 0);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(3);
        if (!tutorial) PlayerHands.IntoPlay(t);
        return t;
    }

    /// <summary>
    /// Several pages have a button called "next", so the parent's name decides which is meant. A
    /// miss throws with both names in the message instead of returning null.
    /// </summary>
    static UiButton Button(string page, string name)
    {
        foreach (var b in Objects.FindAll<UiButton>())
            if (b.Owner.Name == name && b.Owner.Transform.Parent?.Owner.Name == page) return b;
        throw new InvalidOperationException($"no button {name} in {page}");
    }

    /// <summary>
    /// Distance over the ground: height is left out, so a tall or raised object counts by where it
    /// stands.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void The_level_offers_three_markers_apart_from_each_other_and_the_delivery_s_guidance()
    {
        using var t = Start();
        var list = Objects.FindFirst<missioncontroller>()!;
        // The order matters: the delivery is taken from index 2 further down.
        var markers = new MissionMarker[] { Objects.FindFirst<MissionSurvive>()!, Objects.FindFirst<missiondestroy>()!, Objects.FindFirst<MissionDeliver>()! };
        var start = SceneObject.Find("FPSController")!.Transform.Position;
        foreach (var m in markers)
        {
            Assert.Same(list.Transform, m.Transform.Parent);
            Assert.NotNull(m.miss);
            Assert.NotNull(m.cc);
            Assert.NotNull(m.pc);
            var volume = m.GetComponent<BoxCollider>()!;
            Assert.True(volume.IsTrigger);
            Assert.NotNull(m.Owner.GetComponentInChildren<MeshRenderer>());
            // None stands where the player starts, so no mission begins by itself.
            Assert.True(Vector2.Distance(new(m.Transform.Position.X, m.Transform.Position.Z), new(start.X, start.Z)) > 8f);
            // Each pair is measured from both ends; a marker is not compared with itself.
            foreach (var o in markers)
                if (o != m) Assert.True(Vector3.Distance(o.Transform.Position, m.Transform.Position) >= 19f);
            // Nothing stands in the way in: no target board or barrel on a marker.
            foreach (var target in SceneObject.Find("Targets")!.Transform.Children)
                Assert.True(Flat(target.Position, m.Transform.Position) >= 4f, $"{m.Owner.Name} by a target");
            // Barrels are found by tag across the scene, whereas the target boards are children of
            // "Targets".
            foreach (var barrel in SceneObject.FindAllWithTag("barrel"))
                Assert.True(Flat(barrel.Transform.Position, m.Transform.Position) >= 4f, $"{m.Owner.Name} by a barrel");
        }
        var deliver = (MissionDeliver)markers[2];
        Assert.NotEmpty(deliver.cars);
        var guide = deliver.arrow!.GetComponent<arrow>()!;
        // The guidance exists from the start but is switched off, and its end point is hidden,
        // until the delivery begins.
        Assert.False(guide.Enabled);
        Assert.False(guide.deliverend!.ActiveSelf);
        // The arrow stands at the top of the scene, so it does not hang on the marker's own
        // object.
        Assert.Null(deliver.arrow.Transform.Parent);
        Assert.Equal(5, SceneObject.Find("stars")!.GetComponent<stars>()!.star.Length);
        var districts = SceneObject.Find("FPSController")!.GetComponent<City_district>()!;
        Assert.NotEmpty(districts.district);
        // Districts must be partly on and partly off at the start; all on or all off would fail
        // one of these two lines.
        Assert.Contains(districts.district, d => !d.ActiveSelf);
        Assert.Contains(districts.district, d => d.ActiveSelf);
    }

    [Fact]
    public void Walking_into_the_survival_marker_starts_its_countdown_shows_its_notice_and_the_stars()
    {
        using var t = Start();
        var survive = Objects.FindFirst<MissionSurvive>()!;
        var player = SceneObject.Find("FPSController")!;
        var pc = player.GetComponent<PlayerController>()!;
        var control = Objects.FindFirst<Control>()!;
        // Puts the player 5 cm above the marker's base, inside its trigger. SyncTransforms then
        // passes the new position to physics before the next step.
        player.Transform.Position = survive.Transform.Position + new Vector3(0f, 0.05f, 0f);
        Physics.SyncTransforms();
        Assert.True(t.StepUntil(() => control.mission, 10));

        Assert.True(pc.missionFlag_Timer);
        Assert.StartsWith("Survive in ", survive.miss!.Text);
        Assert.True(survive.miss.Enabled);
        // The destroy marker has been switched off by the mission's start, so the search has to
        // include inactive objects.
        Assert.False(Objects.FindFirst<missiondestroy>(includeInactive: true)!.Owner.ActiveSelf);
        t.Step(40);
        Assert.StartsWith("Time: ", pc.Time2!.Text);
        Assert.True(pc.Time2.Enabled);
        var icons = SceneObject.Find("stars")!.GetComponent<stars>()!.star;
        // A star is lit while its index is below the status: a status of 2 lights stars 0 and 1
        // and leaves the other three dark.
        for (int i = 0; i < icons.Length; i++) Assert.Equal(i < control.status, icons[i].ActiveSelf);
        t.StepSeconds(3.2f);
        // The marker's component is gone after the countdown, but the C# object still holds its
        // reference to the notice, which can be checked for being hidden.
        Assert.False(survive.IsAlive);
        Assert.False(survive.miss.Enabled);
        // Two error messages are let through by their text; any other error in the log fails the
        // test.
        Assert.Empty(t.Logs.FindAll(l => l.level == LogLevel.Error && !l.text.Contains("bulletsInMag") && l.text != "ddddddddiiiiiiiiiiiiiiiieeee"));
    }

    [Fact]
    public void Walking_into_the_delivery_marks_the_car_to_steal_and_driving_off_takes_the_mark_down()
    {
        using var t = Start();
        var deliver = Objects.FindFirst<MissionDeliver>()!;
        var player = SceneObject.Find("FPSController")!;
        var control = Objects.FindFirst<Control>()!;
        player.Transform.Position = deliver.Transform.Position + new Vector3(0f, 0.05f, 0f);
        Physics.SyncTransforms();
        Assert.True(t.StepUntil(() => control.mission, 10));

        Assert.Equal("Find and steal one van ", deliver.miss!.Text);
        var mark = SceneObject.Find("car to steal")!;
        // The mark is a child of the chosen car, so its parent tells which car the mission picked.
        var car = mark.Transform.Parent!;
        Assert.NotNull(car.Owner.GetComponent<Damage_car>());
        // The arrow must point at that same car, not at the place of delivery.
        Assert.Equal(deliver.arrow!.GetComponent<arrow>()!.target, car.Position);
        Assert.True(mark.Transform.Position.Y > car.Position.Y + 2f);
        // Switching this object on takes the place of getting in and driving off; the mark has two
        // steps to disappear.
        control.by_auto_btn!.SetActive(true);
        t.Step(2);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_steps_through_three_pages_and_its_last_one_opens_the_start_card()
    {
        using var t = Start(tutorial: true);
        var gc = Objects.FindFirst<GameController>()!;
        var cam = Objects.FindFirst<Cam>()!;
        // Kept to prove later that the player's own camera target comes back, by reference, once
        // the tutorial ends.
        var normal = cam.target;
        var tutor = gc.tutor!;
        Assert.True(tutor.ActiveSelf);
        Assert.True(tutor.Transform.Find("page 0")!.Owner.ActiveSelf);
        Assert.False(tutor.Transform.Find("page 1")!.Owner.ActiveSelf);

        Player1.Tap(t, Button("page 0", "next"));
        Assert.True(tutor.Transform.Find("page 1")!.Owner.ActiveSelf);
        Assert.NotSame(normal, cam.target);
        // The cars page shows the start car beside the card, not behind it.
        var car = Camera.Main!.WorldToViewportPoint(SceneObject.Find("Parked cars")!.Transform.GetChild(0).Position);
        // View coordinates run from 0 to 1 and Z is the depth before the camera. A negative Z
        // would mean the car is behind it, whatever X and Y say. The bounds on X keep the car to
        // the right of the card.
        Assert.True(car.Z > 0f && car.X > 0.72f && car.X < 0.97f && car.Y > 0.1f && car.Y < 0.8f, $"the start car shows at {car} of the view");
        Player1.Tap(t, Button("page 1", "next"));
        Assert.True(tutor.Transform.Find("page 2")!.Owner.ActiveSelf);
        // The mission page shows a marker whole, beside the page's card, from a few steps back.
        var marker = Objects.FindFirst<MissionSurvive>()!.Transform;
        var view = Camera.Main!;
        // Tests the lowest and the highest part of the marker; with both inside the bounds, what
        // lies between them shows too.
        foreach (var part in new[] { marker.Position + new Vector3(0f, 0.1f, 0f), marker.Find("icon")!.Position })
        {
            var v = view.WorldToViewportPoint(part);
            Assert.True(v.Z > 0f && v.X > 0.76f && v.X < 0.97f && v.Y > 0.1f && v.Y < 0.8f, $"the marker's {part} shows at {v} of the view");
        }
        Assert.True(Vector3.Distance(view.Transform.Position, marker.Position) > 8f, "the camera stands in the marker");
        Player1.Tap(t, Button("page 2", "next"));

        Assert.False(tutor.ActiveSelf);
        Assert.Same(normal, cam.target);
        Assert.True(gc.GAME!.ActiveSelf);
    }

    /// <summary>
    /// Page 1 has moved the camera by the time of the skip, so closing the tutorial must restore
    /// the target just as the last page does.
    /// </summary>
    [Fact]
    public void Skipping_from_a_middle_page_gives_the_camera_back_to_the_player()
    {
        using var t = Start(tutorial: true);
        var gc = Objects.FindFirst<GameController>()!;
        var cam = Objects.FindFirst<Cam>()!;
        var normal = cam.target;
        // Both clicks come without a step between them, so each must take effect at once.
        Button("page 0", "next").Click();
        Button("tutor", "button").Click();
        Assert.False(gc.tutor!.ActiveSelf);
        Assert.Same(normal, cam.target);
        Assert.True(gc.GAME!.ActiveSelf);
    }

    /// <summary>What the display shows over the view: every drawn picture and text short of a full-screen one.</summary>
    internal static List<(string name, Rect rect)> ShownDisplay()
    {
        var shown = new List<(string, Rect)>();
        float screen = Screen.Width * Screen.Height;
        foreach (var g in Objects.FindAll<UiGraphic>())
        {
            // A graphic with less than 5 percent opacity counts as not shown.
            if (!g.Enabled || g.Color.A < 0.05f) continue;
            // A text without letters still has a rectangle but draws nothing in it.
            if (g is UiText text && text.Text.Trim().Length == 0) continue;
            var r = g.Rect.ScreenRect;
            // The limit is 30 percent of the screen's area, not the whole of it. At 1280 by 720
            // that is 276,480 pixels: a panel of 640 by 400 counts, one of 640 by 450 does not.
            // Empty rectangles are dropped as well.
            if (r.Width * r.Height > 0.3f * screen || r.Width <= 0f || r.Height <= 0f) continue;
            shown.Add((g.Owner.Name, r));
        }
        return shown;
    }

    /// <summary>
    /// A marker's sign (the survival marker's floating icon, the race marker's flag) lands on nothing the
    /// display shows, or is out of the view.
    /// </summary>
    internal static bool SignClear(string marker, string part, Vector3 lift, float size, string view, out string why, bool mustShow)
    {
        // Lift is an offset in the world from the part's own position, and size is the sign's
        // extent in metres. On a false result, why names the view and the cause.
        var cam = Camera.Main!;
        var sign = SceneObject.Find(marker)!.Transform.Find(part)!;
        // At depth Z the view is 2 · tan(half the field of view) · Z metres high, which turns
        // metres into pixels. A sign of 1.22 m at 10 m, with a 60° field and 720 pixels of height,
        // has a half size of about 38 pixels. Behind the camera the size is set to 0, since the
        // projection means nothing there.
        var p = cam.WorldToScreenPoint(sign.Position + lift);
        // Half the sign's size on screen.
        float half = p.Z > 0f ? 0.5f * size * cam.PixelRect.Height / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f)) / p.Z : 0f;
        // Half the size is added on each side, so a sign that is partly cut off by the screen's
        // edge still counts as in view.
        bool inView = p.Z > 0f && p.X + half > 0f && p.X - half < cam.PixelRect.Width && p.Y + half > 0f && p.Y - half < cam.PixelRect.Height;
        why = "";
        if (!inView)
        {
            why = $"{view}: the {marker} {part} is out of the view";
            // Out of view is a fault where the sign must show and a pass elsewhere; why is filled
            // in both cases.
            return !mustShow;
        }
        foreach (var (name, r) in ShownDisplay())
        {
            // The sign is treated as a square. A gap on one axis is enough to keep it apart from
            // the rectangle, and touching edges count as overlapping.
            bool apart = p.X + half < r.X || p.X - half > r.XMax || p.Y + half < r.Y || p.Y - half > r.YMax;
            if (apart) continue;
            why = $"{view}: the {marker} {part} at ({p.X:0}, {p.Y:0}) ± {half:0} px lies under \"{name}\" {r}";
            return false;
        }
        return true;
    }

    // The start of each location, in every view on foot and in the start car: the survival marker's
    // floating icon and the race marker's flag are never hidden under the display (the wanted stars, the
    // goal line, the radar, the weapon list); on foot both show in the first view.
    [Theory]
    [InlineData("game1")]
    [InlineData("game2")]
    [InlineData("game3")]
    public void From_the_start_the_survival_icon_and_the_race_flag_lie_clear_of_the_display_in_every_view(string scene)
    {
        using var t = new TestScene(5);
        Store.SetInt("tutor", 0);
        Store.SetInt("FirstCar", 1);
        // A fixed size makes the pixel positions the same on each run.
        Screen.SetHeadlessSize(1280, 720);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow(scene);
        PlayerHands.IntoPlay(t);
        // Steps run at 60 to the second, so this is 1.5 s for the scene and the camera to come to
        // rest.
        t.Step(90);
        var control = Objects.FindFirst<Control>()!;
        var faults = new List<string>();
        // Collects faults instead of asserting at once, so a single run reports all the views that
        // fail.
        void Look(string view, bool mustShow)
        {
            // The icon is a 0.7 m cube seen across its diagonal; the flag a metre of cloth high on its pole.
            if (!SignClear("mission survive", "icon", Vector3.Zero, 1.22f, view, out var why, mustShow)) faults.Add(why);
            // The flag's part is measured half a metre to the side and 3.35 m up from its own
            // position, where the cloth is.
            if (!SignClear("street race", "flag", new Vector3(0.5f, 3.35f, 0f), 1.1f, view, out why, mustShow)) faults.Add(why);
        }
        Look("on foot, the follow view", mustShow: true);
        PlayerHands.Tap(t, Key.C);
        t.Step(60);
        Look("on foot, the shoulder view", mustShow: false);
        PlayerHands.Tap(t, Key.C);
        t.Step(60);

        // Into the start car as a new player gets there: a turn to the right and a few steps.
        var player = SceneObject.FindWithTag("Player")!;
        var car = control.car_transform;
        // The way to the car is timed, half a second of D and then 0.8 s of W, so it depends on
        // the walking speed and on where the player and the car start. The check on Driving below
        // tells a missed car from a hidden sign.
        Input.Simulated.SetKey(Key.D, true);
        t.StepSeconds(0.5f);
        Input.Simulated.SetKey(Key.D, false);
        Input.Simulated.SetKey(Key.W, true);
        t.StepSeconds(0.8f);
        Input.Simulated.SetKey(Key.W, false);
        t.Step(2);
        PlayerHands.Tap(t, Key.E);
        t.Step(60);
        Assert.True(control.Driving, "the start car was not reached");
        // C moves on to the next view, and 60 steps let the camera reach it before the next look.
        for (int i = 0; i < 5; i++)
        {
            Look("in the car, view " + control.cam, mustShow: false);
            PlayerHands.Tap(t, Key.C);
            t.Step(60);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The start view of each location: the markers' floating icons stay clear of the wanted stars.
    [Theory]
    [InlineData("game1")]
    [InlineData("game2")]
    [InlineData("game3")]
    public void From_the_start_no_marker_icon_lands_on_the_wanted_stars(string scene)
    {
        // The player is not brought into play here, so the view tested is the one the level shows
        // after loading.
        using var t = new TestScene(5);
        Store.SetInt("tutor", 0);
        Screen.SetHeadlessSize(1280, 720);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow(scene);
        t.Step(90);
        var cam = Camera.Main!;
        var row = SceneObject.Find("stars")!;
        Rect stars = default;
        // The first star replaces the empty rectangle; joining with it would stretch the area to
        // the screen's corner at 0, 0.
        bool first = true;
        foreach (var r in row.GetComponentsInChildren<UiRect>())
        {
            // The search also returns the row's own rectangle, which is skipped so that the area
            // covers just the stars.
            if (r.Owner == row) continue;
            var sr = r.ScreenRect;
            stars = first ? sr : Rect.MinMax(MathF.Min(stars.X, sr.X), MathF.Min(stars.Y, sr.Y), MathF.Max(stars.XMax, sr.XMax), MathF.Max(stars.YMax, sr.YMax));
            first = false;
        }
        int seen = 0;
        foreach (var look in Objects.FindAll<MeshRenderer>())
        {
            var zone = look.Transform;
            if (zone.Owner.Name != "icon") continue;
            var p = cam.WorldToScreenPoint(zone.Position);
            // A point behind the camera can still project onto the screen, so it must not be
            // compared.
            if (p.Z <= 0f) continue;
            // Counts icons in front of the camera, including those beyond the screen's edges.
            seen++;
            // Half the icon's size on screen, from its 0.7 m cube seen across its diagonal.
            float half = 0.5f * 1.22f * cam.PixelRect.Height / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f)) / p.Z;
            bool apart = p.X + half < stars.X || p.X - half > stars.XMax || p.Y + half < stars.Y || p.Y - half > stars.YMax;
            Assert.True(apart, $"{zone.Parent?.Owner.Name}'s icon at ({p.X:0}, {p.Y:0}) ± {half:0} px lies on the stars {stars}");
        }
        // Without this the test would pass when no icon was compared at all.
        Assert.True(seen > 0, "no marker icon in view");
    }
}
