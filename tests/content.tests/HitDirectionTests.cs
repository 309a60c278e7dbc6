/*
 * Checks how hits on the player become direction markers on the display. The first test feeds
 * HitDirection's static angle and point functions fixed positions, with no scene. The other two
 * attach the component to the player's object, set its `health` by hand and step the scene after
 * each hit before reading `Shown`; one reports hits through `HitFrom`, the other has a bot's
 * weapon fire.
 */
using System.Numerics;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class HitDirectionTests
{
    [Theory]
    [InlineData(0f, 10f, 0f)]      // ahead: the top of the screen
    [InlineData(10f, 0f, 90f)]     // to the right
    [InlineData(-7f, -7f, 225f)]   // behind to the left
    [InlineData(0f, -10f, 180f)]   // behind: the bottom
    public void A_hit_shows_on_the_side_it_came_from_as_the_view_is_turned(float x, float z, float angle)
    {
        // Angles run clockwise from straight ahead, in 0 to 360: (-7, -7) gives an arctangent of
        // -135, hence 225. The source's height of 3 must not change the result.
        Assert.Equal(angle, HitDirection.ScreenAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 3f, z)), 1);
        // The view turned right by 90 degrees: everything moves a quarter round to the left.
        Assert.Equal((angle + 270f) % 360f, HitDirection.ScreenAngle(Vector3.Zero, Vector3.UnitX, new Vector3(x, 0f, z)), 1);
        // Y counts down from the top here: angle 0 must land at 176 to 200, angle 180 below 520.
        var p = HitDirection.ScreenPoint(angle, 1280f, 720f);
        Assert.InRange(p.X, 0.05f * 1280f, 0.95f * 1280f);
        Assert.InRange(p.Y, 0.1f * 720f, 0.9f * 720f);
        // Under the weapon row and mission lines (down to 175 at this size), clear of the radar (to 215 across).
        if (angle == 0f) Assert.InRange(p.Y, 176f, 200f);
        if (angle == 180f) Assert.True(p.Y > 520f);
        if (angle == 90f) Assert.True(p.X > 1000f);
        if (angle == 225f) Assert.True(p.X > 215f);
    }

    [Fact]
    public void Each_shooter_keeps_one_marker_that_fades_and_no_more_than_four_show()
    {
        using var t = new TestScene();
        var health = t.Add<Player>("FPSController");
        var markers = health.Owner.AddComponent<HitDirection>();
        markers.health = health;
        t.Step();

        health.HitFrom(new Vector3(0f, 1f, -12f));
        t.Step();
        // Half a metre from the last source, so this must refresh the first marker instead of
        // adding one.
        health.HitFrom(new Vector3(0.5f, 1f, -12f));
        t.Step();
        Assert.Equal(1, markers.Shown);

        // Five sources 10 m apart, on top of the earlier one, are more than the limit, so the
        // count must stop at `Most`.
        for (int i = 0; i < 5; i++)
        {
            health.HitFrom(new Vector3(10f * i, 1f, 20f));
            t.Step();
        }
        Assert.Equal(HitDirection.Most, markers.Shown);

        t.StepSeconds(HitDirection.Seconds + 0.1f);
        Assert.Equal(0, markers.Shown);
    }

    [Fact]
    public void A_bots_shot_that_hits_the_player_marks_where_the_shooter_stands()
    {
        using var t = new TestScene(seed: 3);
        Objects.Build(() =>
        {
            var o = new SceneObject("CarControls");
            o.AddComponent<Control>().by_auto_btn = new SceneObject("by_auto_btn");
            return o;
        });
        var player = Objects.Build(() =>
        {
            var o = new SceneObject("FPSController") { Tag = "Player" };
            o.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 1.8f, 0.7f);
            o.AddComponent<Player>();
            return o;
        });
        var health = player.GetComponent<Player>()!;
        var markers = player.AddComponent<HitDirection>();
        markers.health = health;
        var gun = Objects.Build(() =>
        {
            var o = new SceneObject("bot gun");
            o.Transform.Position = new Vector3(-6f, 0f, -6f);
            o.Transform.LookAt(Vector3.Zero);
            var w = o.AddComponent<Weapon>();
            w.isBot = true;
            w.isActive = true;
            w.weaponType = 1;
            w.energy = 10;
            w.bulletsMagSize = w.bulletsInMag = 10;
            return o;
        }).GetComponent<Weapon>()!;
        t.Step(2);

        gun.Fire();
        t.Step();

        // Proves the shot landed, so a missing marker below cannot be blamed on a miss.
        Assert.True(health.health < Player.PlayerStartHealth);
        Assert.Equal(1, markers.Shown);
        Assert.True(markers.Marker(0, out var source));
        // The gun at (-6, -6) lies behind and left of a view along +Z: -135 degrees, hence 225.
        // This checks the source's direction, not its distance.
        Assert.Equal(225f, HitDirection.ScreenAngle(Vector3.Zero, Vector3.UnitZ, source), 1);
    }
}
