/*
 * Reads single pixels out of the radar's drawn picture to check where blips, the rim arrow, the
 * quay and the water appear. A test places the player and whatever is to be seen, calls Refresh
 * where objects have changed, then Draw, and compares the pixel at a computed spot with the
 * radar's named colours. Picture coordinates grow to the right and downwards, with the player in
 * the middle and the view direction pointing up. The last test measures memory instead of pixels.
 */
using System.Numerics;
using Blocktown.Content.Npc;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class RadarTests
{
    /// <summary>
    /// Hands the scene back along with the radar, and the caller must dispose it; the tests do so
    /// with a separate using, since a deconstructed tuple cannot carry one.
    /// </summary>
    static (TestScene t, Radar radar, Transform player) Start()
    {
        var t = new TestScene(7);
        Store.SetInt("tutor", 0);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        t.Step(3);
        var radar = Objects.FindFirst<Radar>()!;
        return (t, radar, SceneObject.Find("FPSController")!.Transform);
    }

    /// <summary>
    /// Middle of the picture in pixel coordinates. Pixels run from 0 to Size - 1, hence the 1 taken
    /// off before halving.
    /// </summary>
    const float C = (Radar.Size - 1) * 0.5f;

    /// <summary>
    /// Rounds to the nearest pixel, as a bare cast would cut 63.7 down to 63 and could miss a small
    /// blip.
    /// </summary>
    static Color32 PixelAt(Radar r, Vector2 at) => r.Picture.GetPixel((int)MathF.Round(at.X), (int)MathF.Round(at.Y));

    [Theory]
    // Ahead of the player shows above the middle; turned a quarter right, the same bot shows on the left.
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, 1f)]
    public void A_bot_30_m_north_shows_where_the_turning_radar_puts_it(float yaw, float dx, float dy)
    {
        var (t, radar, player) = Start();
        using var scene = t;
        player.Rotation = Quat.Euler(0f, yaw, 0f);
        // The level's own beacon stands straight ahead of the start too; its blip would cover the bot's.
        player.Owner.GetComponent<PlayerController>()!.missionFlag_Distance = false;
        var bot = Objects.Instantiate(EnemyTemplates.Bots[0], player.Position + new Vector3(0f, 0f, 30f), Quaternion.Identity);
        t.Step(2);
        bot.GetComponent<BotController>()!.isActive = false;
        radar.Refresh();
        radar.Draw();
        // Scales metres to pixels: radar.range metres span C pixels, so a bot at half the range
        // would lie half of C from the middle. At yaw 90 the expected pixel is (C - px, C), left
        // of the middle.
        float px = 30f / radar.range * C;
        Assert.Equal(Radar.BotBlip, PixelAt(radar, new Vector2(C + dx * px, C + dy * px)));
        // Outside the disc the picture is clear, so the radar is round.
        Assert.Equal(0, radar.Picture.GetPixel(0, 0).A);
    }

    [Fact]
    public void A_goal_beyond_the_rim_shows_as_an_arrow_on_the_rim_in_its_direction()
    {
        var (t, radar, player) = Start();
        using var scene = t;
        player.Rotation = Quaternion.Identity;
        var goal = new SceneObject("goal beacon");
        goal.AddComponent<RadarGoal>();
        // At 300 m along +X, with the player looking along +Z, the goal lies exactly to the right,
        // so the arrow's row is the middle one.
        goal.Transform.Position = player.Position + new Vector3(300f, 0f, 0f);
        t.Step(1);
        radar.Refresh();
        radar.Draw();
        // To the player's right, just inside the rim.
        Assert.Equal(Radar.GoalBlip, PixelAt(radar, new Vector2(C + C - 7f, C)));
        // ToPicture returns false for a point past the rim, which confirms that the blip found
        // above was the arrow and not an ordinary mark.
        Assert.False(radar.ToPicture(goal.Transform.Position, out _));
    }

    [Fact]
    public void A_destruction_level_shows_its_targets_until_each_is_brought_down()
    {
        using var t = new TestScene(7);
        Store.SetInt("tutor", 0);
        Store.SetInt("LevelCurrent0", 2);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        var radar = Objects.FindFirst<Radar>()!;
        var targets = Objects.FindAll<DestructionTarget>();
        Assert.NotEmpty(targets);
        radar.Refresh();
        radar.Draw();
        foreach (var target in targets)
        {
            // Targets out of range are passed over and the first one in range decides the test. If
            // none is in range the loop falls through to Assert.Fail, so the test cannot pass
            // without having checked a target.
            if (!radar.ToPicture(target.Transform.Position, out var at)) continue;
            Assert.Equal(Radar.GoalBlip, PixelAt(radar, at));
            // Spending the health directly stands in for shooting; the two frames let the game
            // react before the radar gathers its objects again.
            target.Owner.GetComponent<Player>()!.health = 0;
            t.Step(2);
            radar.Refresh();
            radar.Draw();
            Assert.NotEqual(Radar.GoalBlip, PixelAt(radar, at));
            return;
        }
        Assert.Fail("no target within the radar's range of the start");
    }

    [Fact]
    public void The_delivery_s_car_to_steal_shows_green_on_the_radar_or_on_its_rim()
    {
        var (t, radar, player) = Start();
        using var scene = t;
        PlayerHands.IntoPlay(t);
        var deliver = Objects.FindFirst<MissionDeliver>()!;
        var guide = deliver.arrow!.GetComponent<arrow>()!;
        player.Position = deliver.Transform.Position + new Vector3(0f, 0.05f, 0f);
        // The player was moved by hand, so physics must be told before the next step for the
        // mission's spot to notice someone standing on it.
        Physics.SyncTransforms();
        Assert.True(t.StepUntil(() => guide.Enabled, 10));
        radar.Refresh();
        radar.Draw();
        if (radar.ToPicture(guide.target, out var at))
        {
            Assert.Equal(Radar.CarBlip, PixelAt(radar, at));
            return;
        }
        // Even for a point out of range, ToPicture fills in a position whose direction from the
        // middle is right. Only that direction is used, set 7 pixels inside the rim.
        var dir = Vector2.Normalize(at - new Vector2(C, C));
        Assert.Equal(Radar.CarBlip, PixelAt(radar, new Vector2(C, C) + dir * (C - 7f)));
    }

    [Fact]
    public void The_harbour_s_radar_shows_the_quay_and_the_water_past_the_south_edge()
    {
        using var t = new TestScene(7);
        Store.SetInt("tutor", 0);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Scenes.LoadNow("game2");
        t.Step(3);
        var radar = Objects.FindFirst<Radar>()!;
        var player = SceneObject.Find("FPSController")!.Transform;
        // Locations count from 0 and scene names from 1, so location 1 is "game2".
        var edge = City.CityGenerator.ForLocation(1).Bounds;
        player.Position = new Vector3(edge.Center.X, player.Position.Y, edge.MinZ + 4f);
        // Facing south, out over the bay.
        player.Rotation = Quat.Euler(0f, 180f, 0f);
        radar.Draw();
        // Pixels per metre. The player stands 4 m inside the south edge looking out, so 12 m ahead
        // is 8 m past the edge, on the quay, and 50 m ahead is 46 m past it, over water.
        float m = C / radar.range;
        Assert.Equal(Radar.Quay, PixelAt(radar, new Vector2(C, C - 12f * m)));
        Assert.Equal(Radar.Sea, PixelAt(radar, new Vector2(C, C - 50f * m)));
    }

    [Fact]
    public void Drawing_and_refreshing_the_radar_allocate_nothing()
    {
        var (t, radar, player) = Start();
        using var scene = t;
        for (int i = 0; i < 3; i++)
            Objects.Instantiate(EnemyTemplates.Bots[0], player.Position + new Vector3(5f * i, 0f, 20f), Quaternion.Identity);
        t.Step(30);
        // Warm up first, so the runtime's own first-call work is done.
        for (int i = 0; i < 300; i++)
        {
            if (i % 15 == 0) radar.Refresh();
            radar.Draw();
        }
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // figure. The measured loop refreshes 40 times, and a single 24-byte object per refresh
        // would already make 960 bytes, over the limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            if (i % 15 == 0) radar.Refresh();
            radar.Draw();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Anything made per drawing, however small, would come to many kilobytes over these 600.
        Assert.True(bytes < 512, $"{bytes} bytes over 600 drawings");
    }
}
