/*
 * Tests the three mission markers from entry to payment or failure. Each test builds a level with
 * MissionFixture, calls a marker's trigger handler, and checks the mission state on Control and
 * PlayerController, the notice, and which markers are left. Endings are reached by writing the
 * countdown or the kill count directly and stepping a few frames, so no test waits out a real
 * mission. The banner tests also add a MissionBanner, which the shared level does not have.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Missions;

public class MissionMarkerTests
{
    [Fact]
    public void Walking_into_the_survival_marker_starts_it_once_hides_the_others_and_removes_it_after_3_seconds()
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        var marker = m.Survive.Owner;

        // No frame runs between this call and the checks below, so they show what the entry does
        // by itself.
        m.Enter(m.Survive);

        Assert.True(m.Control.mission);
        Assert.InRange(m.Control.status, 2, 4);
        Assert.True(m.Pc.missionFlag_Timer);
        float timer = m.Pc.mission_Timer;
        Assert.InRange(timer, 40f, 179f);
        // Equal to its own floor, so the countdown starts on a whole number of seconds and the
        // notice can show it without rounding.
        Assert.Equal(MathF.Floor(timer), timer);
        Assert.True(m.Notice.Enabled);
        Assert.Equal("Survive in " + (int)timer, m.Notice.Text);
        Assert.True(m.Level.Time2.Enabled);
        // The entered marker stays active and only its look is hidden, while the other two markers
        // are hidden whole.
        Assert.True(marker.ActiveSelf);
        Assert.False(marker.Transform.GetChild(0).Owner.ActiveSelf);
        Assert.False(m.Kill.Owner.ActiveSelf);
        Assert.False(m.Deliver.Owner.ActiveSelf);

        // Stepping out and back in while the marker lingers starts nothing new.
        int status = m.Control.status;
        t.Step(30);
        // 500 lies above the largest countdown of 179, so a second draw on re-entry could not go
        // unnoticed.
        m.Pc.mission_Timer = 500f;
        m.Enter(m.Survive);
        Assert.Equal(500f, m.Pc.mission_Timer);
        Assert.Equal(status, m.Control.status);

        // With the 30 frames above this ends just short of 3 seconds, and 0.2 s more passes it.
        // Had the re-entry restarted the removal, the marker would still be alive then.
        t.StepSeconds(2.4f);
        Assert.True(marker.IsAlive);
        t.StepSeconds(0.2f);
        Assert.False(marker.IsAlive);
        Assert.False(m.Notice.Enabled);
        // The wanted level stays fixed while the mission runs, with no bots about to calm it.
        Assert.Equal(status, m.Control.status);
    }

    [Fact]
    public void Others_walking_in_start_nothing()
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        // Each marker meets a different stranger. The delivery is offered car0, which is a car but
        // not the one it accepts by name.
        MissionFixture.EnterWith(m.Survive, "bot");
        MissionFixture.EnterWith(m.Kill, "Car_detected");
        MissionFixture.EnterWith(m.Deliver, "car0");
        Assert.False(m.Control.mission);
        Assert.False(m.Pc.missionFlag_Timer);
        Assert.False(m.Pc.missionFlag_Kills);
        Assert.True(m.Survive.Owner.ActiveSelf && m.Kill.Owner.ActiveSelf && m.Deliver.Owner.ActiveSelf);
        Assert.False(m.Notice.Enabled);
    }

    [Fact]
    public void Wanted_levels_and_countdowns_are_drawn_over_their_whole_ranges_both_ends_included()
    {
        var wanted = new HashSet<int>();
        int shortest = int.MaxValue, longest = int.MinValue;
        // Even seeds enter the survival marker and odd ones the delivery, 60 each. Fixed seeds
        // keep the draws the same on each run.
        for (int seed = 1; seed <= 120; seed++)
        {
            using var t = new TestScene(seed);
            var m = MissionFixture.Start(t);
            m.Enter(seed % 2 == 0 ? m.Survive : m.Deliver);
            wanted.Add(m.Control.status);
            int secs = (int)m.Pc.mission_Timer;
            int min = seed % 2 == 0 ? MissionSurvive.MinSeconds : MissionDeliver.MinSeconds;
            Assert.InRange(secs, min, 179);
            // The two missions have different minimums, so the low end is kept as seconds above
            // the mission's own minimum. They share the top of 179, so the high end is kept as it
            // is.
            shortest = Math.Min(shortest, secs - min);
            longest = Math.Max(longest, secs);
        }
        // A hash set promises no order, so the values are sorted before they are compared.
        Assert.Equal(new[] { 2, 3, 4 }, wanted.OrderBy(x => x));
        // All three wanted levels have to turn up, but for the countdowns it is enough to come
        // within ten seconds of each end.
        Assert.True(longest > 170, $"longest countdown {longest}");
        Assert.True(shortest < 10, $"shortest above its minimum by {shortest}");
    }

    [Fact]
    public void A_kill_mission_entered_with_20_kills_pays_at_the_next_goal_test_and_brings_the_markers_back()
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        var bot = new SceneObject("bot") { Tag = "bot" };
        bot.AddComponent<BotController>();
        // More than the 15 kills the mission asks for, so the goal is already met when the marker
        // is entered.
        m.Pc.mission_Kills = 20;
        m.Pc.money = 100;
        while (Time.FrameCount % 5 != 1) t.Step();

        m.Enter(m.Kill);
        Assert.Equal(5, m.Control.status);
        Assert.True(m.Control.mission);
        Assert.True(m.Pc.missionFlag_Kills);
        Assert.Equal(15, m.Pc.missionFlag_KillsNeed);
        Assert.True(m.Level.Kills1.Enabled);
        Assert.Equal("Kill cops around and survive", m.Notice.Text);
        Assert.False(m.Survive.Owner.ActiveSelf);

        // The loop above left the frame count at 1 in a cycle of five and no frame has run since,
        // so these five steps take in one goal test. The 100 held before becomes 1100.
        t.Step(5);
        Assert.Equal(1100, m.Pc.money);
        Assert.False(m.Pc.missionFlag_Kills);
        Assert.False(m.Control.mission);
        Assert.Equal(0, m.Control.status);
        Assert.False(m.Level.Kills1.Enabled);
        Assert.True(m.Survive.Owner.ActiveSelf);
        Assert.False(bot.IsAlive);
        // The marker of the finished mission still goes after its notice.
        t.StepSeconds(3.1f);
        Assert.False(m.Kill.Owner.IsAlive);
    }

    [Fact]
    public void Entering_the_delivery_puts_the_arrow_on_the_player_pointing_at_a_car_and_starts_its_countdown()
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        // Moves the player off the origin, so that the arrow's matching position below shows it
        // was really moved there.
        m.PlacePlayer(new Vector3(-30f, 0f, 30f));

        m.Enter(m.Deliver);

        Assert.Equal("Find and steal one van ", m.Notice.Text);
        Assert.True(m.Notice.Enabled);
        Assert.True(m.Control.mission);
        Assert.InRange(m.Control.status, 2, 4);
        Assert.InRange(m.Pc.mission_Timer, 30f, 179f);
        Assert.True(m.Arrow.Enabled);
        Assert.Same(m.Player.Transform, m.Arrow.Transform.Parent);
        Assert.Equal(m.Player.Transform.Position, m.Arrow.Transform.Position);
        // Either car may be drawn, so both positions are accepted.
        Assert.Contains(m.Arrow.target, new[] { m.Cars[0].Transform.Position, m.Cars[1].Transform.Position });
        // The log text is compared as written, with the player object's name in it, so rewording
        // the message breaks this test.
        Assert.True(t.Logged(LogLevel.Info, "!!!!!!!!!!!!!!!!!!!!other = FPSController  !!!!!!!!!!!!!!!!!!!!!!!!!!"));
        Assert.False(m.Survive.Owner.ActiveSelf);
    }

    [Fact]
    public void The_delivery_countdown_running_out_fails_it_pays_nothing_removes_the_arrow_and_says_so()
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        var banner = Banner();
        m.Enter(m.Deliver);
        m.Pc.money = 0;
        // Leaves less time than the twelve frames below take, so the countdown runs out within
        // them.
        m.Pc.mission_Timer = 0.05f;
        t.Step(12);
        Assert.Equal(0, m.Pc.money);
        Assert.False(m.Pc.missionFlag_Timer);
        Assert.Equal(0, m.Control.status);
        Assert.False(m.Control.mission);
        Assert.False(m.Arrow.Owner.IsAlive);
        Assert.False(m.Destination.ActiveSelf);
        Assert.True(m.Survive.Owner.ActiveSelf);
        Assert.True(m.Kill.Owner.ActiveSelf);
        Assert.True(banner.panel!.ActiveSelf);
        Assert.Equal("mission failed", banner.title!.Text);
        Assert.Contains("$ 0", banner.line!.Text);
        // Nothing more happens later: the failed delivery pays nothing afterwards either.
        t.Step(30);
        Assert.Equal(0, m.Pc.money);
    }

    [Theory]
    [InlineData("survive", "Survived  + $ 1000")]
    [InlineData("kill", "Cops cleared  + $ 1000")]
    [InlineData("deliver", "Delivered  + $ 1000")]
    public void A_finished_mission_shows_a_banner_with_what_it_paid(string which, string line)
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        var banner = Banner();
        m.Pc.money = 0;
        switch (which)
        {
            case "survive":
                m.Enter(m.Survive);
                // The same short countdown that fails a delivery completes this mission, as
                // lasting until zero is its goal.
                m.Pc.mission_Timer = 0.05f;
                break;
            case "kill":
                m.Enter(m.Kill);
                // Meets the need of 15 that entering the marker sets, so the next goal test pays.
                m.Pc.mission_Kills = 15;
                break;
            default:
                m.Enter(m.Deliver);
                t.Step();
                MissionFixture.EnterWith(m.Deliver, MissionDeliver.DeliveryCarName);
                break;
        }
        // Enough frames for the countdown to run out and for a goal test, which comes once in five
        // frames. The delivery was already paid on contact.
        t.Step(12);
        Assert.Equal(1000, m.Pc.money);
        Assert.True(banner.panel!.ActiveSelf);
        Assert.Equal("mission complete", banner.title!.Text);
        Assert.Equal(line, banner.line!.Text);
        // The time comes from the banner itself, so changing its duration does not break the test;
        // 0.1 s is the margin.
        t.StepSeconds(banner.seconds + 0.1f);
        Assert.False(banner.panel.ActiveSelf);
    }

    /// <summary>
    /// The panel is a separate object from the one that carries the component, so hiding it leaves
    /// the banner's own object active. Title and line are children of the panel and disappear with
    /// it.
    /// </summary>
    static MissionBanner Banner()
    {
        var b = new SceneObject("banner").AddComponent<MissionBanner>();
        b.panel = new SceneObject("panel");
        b.title = new SceneObject("title", b.panel).AddComponent<UiText>();
        b.line = new SceneObject("line", b.panel).AddComponent<UiText>();
        b.panel.SetActive(false);
        return b;
    }

    [Fact]
    public void The_named_van_driven_into_the_delivery_marker_pays_once_and_removes_the_marker()
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        m.Enter(m.Deliver);
        // Set above zero, so that the zero checked below is a real reset.
        m.Control.aggression = 4;
        m.Pc.money = 0;
        t.Step();

        MissionFixture.EnterWith(m.Deliver, MissionDeliver.DeliveryCarName);
        // No frame runs between the two entries, so the second has to be refused by the mission's
        // state; paying again would give 2000.
        MissionFixture.EnterWith(m.Deliver, MissionDeliver.DeliveryCarName);

        Assert.Equal(1000, m.Pc.money);
        Assert.Equal(0, m.Control.status);
        Assert.Equal(0, m.Control.aggression);
        Assert.False(m.Control.mission);
        Assert.True(m.Survive.Owner.ActiveSelf);
        Assert.True(t.Logged(LogLevel.Info, "other.name == suv_wh"));
        t.Step();
        Assert.False(m.Deliver.Owner.IsAlive);
    }

    [Fact]
    public void A_marker_breathes_in_for_half_a_second_then_out()
    {
        using var t = new TestScene(frameTime: 0.1f);
        var m = MissionFixture.Start(t);
        var s = m.Kill.Transform;
        float start = s.LocalScale.X;
        // The scale was read after the fixture's first frame. At 0.1 s a frame, four more stay
        // within the growing half second and the next six run through the shrinking one.
        t.Step(4);
        float grown = s.LocalScale.X;
        Assert.True(grown > start);
        t.Step(6);
        Assert.True(s.LocalScale.X < grown);
    }
}
