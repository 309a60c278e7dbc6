/*
 * Checks the things that guide the player: the delivery arrow, the wanted-level stars and the city
 * districts shown by distance. The arrow tests take a level from MissionFixture and move the
 * player through a delivery, while the star and district tests build the few objects they need.
 * Each sets positions or fields, steps the scene and reads active flags and mission fields. The
 * star tests also depend on the frame count, because the icons change only once in 30 frames.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Missions;

public class GuidanceTests
{
    [Fact]
    public void The_arrow_leads_to_the_car_then_the_destination_and_pays_only_when_driven_there()
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        // Gives the end of the mission something to clear away; it is checked at the end of the
        // run.
        var bot = new SceneObject("bot") { Tag = "bot" };
        bot.AddComponent<BotController>();
        m.Enter(m.Deliver);
        // Entering picks one of two cars as the target, so the spot is set by hand to make the
        // route known.
        m.Arrow.target = MissionFixture.CarSpot;
        m.Pc.money = 0;
        t.Step();

        // Far from the car's spot: it only turns to face it.
        var toCar = Vector3.Normalize(MissionFixture.CarSpot - m.Arrow.Transform.Position);
        // Both vectors have length one, so a dot product above 0.999 means they are less than
        // about 2.6 degrees apart.
        Assert.True(Vector3.Dot(m.Arrow.Transform.Forward, toCar) > 0.999f);
        Assert.False(m.Destination.ActiveSelf);

        // The car's spot reached on foot: the destination shows and the arrow turns to it.
        m.PlacePlayer(MissionFixture.CarSpot + new Vector3(9.9f, 0f, 0f));
        t.Step();
        Assert.True(m.Destination.ActiveSelf);
        Assert.Equal(MissionFixture.DestinationSpot, m.Arrow.target);

        // The destination reached on foot: nothing.
        m.PlacePlayer(MissionFixture.DestinationSpot + new Vector3(0f, 0f, 3f));
        t.Step(3);
        Assert.Equal(0, m.Pc.money);
        Assert.True(m.Arrow.Owner.IsAlive);

        // Driving in pays once and clears the area.
        m.Driving.SetActive(true);
        t.Step();
        Assert.Equal(1000, m.Pc.money);
        Assert.Equal("$ 1000", m.Level.Score.Text);
        Assert.False(m.Destination.ActiveSelf);
        Assert.False(m.Control.mission);
        Assert.Equal(0, m.Control.status);
        Assert.Equal(0, m.Control.aggression);
        Assert.False(m.Pc.missionFlag_Timer);
        Assert.True(m.Survive.Owner.ActiveSelf);
        Assert.False(bot.IsAlive);
        Assert.False(m.Arrow.Owner.IsAlive);
        // The player still stands at the destination with the driving controls shown, so a
        // repeated payment would make 2000.
        t.Step(10);
        Assert.Equal(1000, m.Pc.money);
    }

    [Fact]
    public void Exactly_10_metres_from_its_target_the_arrow_still_waits()
    {
        using var t = new TestScene();
        var m = MissionFixture.Start(t);
        m.Enter(m.Deliver);
        // Entering puts the arrow at the player's position, so this offset is also its distance
        // from the arrow. The limit is strict: 9.9 m triggers and 10 m does not.
        m.Arrow.target = m.Player.Transform.Position + new Vector3(10f, 0f, 0f);
        t.Step(2);
        Assert.False(m.Destination.ActiveSelf);
    }

    /// <summary>
    /// The caller owns the returned scene and has to dispose it, which both tests do with a using
    /// block.
    /// </summary>
    static (TestScene t, stars s, Control c, SceneObject[] icons) Stars()
    {
        var t = new TestScene();
        Control c = null!;
        stars s = null!;
        var icons = new SceneObject[5];
        Objects.Build(() =>
        {
            var root = new SceneObject("HUD");
            c = new SceneObject("Control", root).AddComponent<Control>();
            s = new SceneObject("stars", root).AddComponent<stars>();
            for (int i = 0; i < 5; i++) icons[i] = new SceneObject("star" + i, s.Owner);
            s.star = icons;
            return root;
        });
        // With a mission running the wanted level is not calmed down, so the status a test sets
        // lasts until the icons refresh.
        c.mission = true;
        t.Step();
        return (t, s, c, icons);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(7, 5)]
    public void Stars_show_one_icon_per_wanted_level(int status, int shown)
    {
        var (t, _, c, icons) = Stars();
        using (t)
        {
            c.status = status;
            // 31 frames include a refresh wherever the count stands in its cycle of 30. A status
            // of 7 still gives five icons, as there are no more to show.
            t.Step(31);
            for (int i = 0; i < icons.Length; i++) Assert.Equal(i < shown, icons[i].ActiveSelf);
        }
    }

    [Fact]
    public void Stars_refresh_only_on_the_frame_after_each_thirtieth()
    {
        var (t, _, c, icons) = Stars();
        using (t)
        {
            while (Time.FrameCount % 30 != 2) t.Step();
            c.status = 2;
            // The count starts at 2 in its cycle, so 29 steps bring it to 1 with nothing changed,
            // and the next step does the refresh.
            t.Step(29);
            Assert.False(icons[0].ActiveSelf);
            t.Step();
            Assert.True(icons[1].ActiveSelf);
            Assert.False(icons[2].ActiveSelf);
        }
    }

    [Theory]
    [InlineData(99.9f, true)]
    [InlineData(100f, false)]
    [InlineData(250f, false)]
    public void A_district_shows_only_below_100_metres(float distance, bool shown)
    {
        using var t = new TestScene();
        var d = new SceneObject("District 0");
        d.Transform.Position = new Vector3(distance, 0f, 0f);
        // Starts opposite to the expected state, so the component has to act in each row.
        d.SetActive(!shown);
        var player = new SceneObject("FPSController");
        player.AddComponent<City_district>().district = new[] { d };
        t.Step();
        Assert.Equal(shown, d.ActiveSelf);
    }

    [Fact]
    public void Districts_come_and_go_as_the_player_walks()
    {
        using var t = new TestScene();
        var near = new SceneObject("District 0");
        var far = new SceneObject("District 1");
        far.Transform.Position = new Vector3(0f, 0f, 180f);
        var player = new SceneObject("FPSController");
        player.AddComponent<City_district>().district = new[] { near, far };
        t.Step();
        Assert.True(near.ActiveSelf);
        Assert.False(far.ActiveSelf);
        // The near district is now 120 m away and the far one 60 m, so both cross the 100 m limit
        // in the same frame.
        player.Transform.Position = new Vector3(0f, 0f, 120f);
        t.Step();
        Assert.False(near.ActiveSelf);
        Assert.True(far.ActiveSelf);
    }
}
