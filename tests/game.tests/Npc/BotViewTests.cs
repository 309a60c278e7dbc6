using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Npc;

/// <summary>
/// Bots in a yard with the player's camera: 5 m behind the player and 2 m up, looking the way the player
/// faces (+z). A bot fights only where the player sees it, and walks round into the view when it is not.
/// </summary>
public class BotViewTests
{
    static Camera Lens()
    {
        return Objects.Build(() =>
        {
            var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            o.Transform.Position = BotRig.PlayerAt + new Vector3(0f, 2f, -5f);
            o.AddComponent<Camera>();
            return o;
        }).GetComponent<Camera>()!;
    }

    [Theory]
    [InlineData(0f, 20f, false, true)]    // ahead in sight
    [InlineData(0f, 8f, true, false)]     // close ahead, but behind a wall the player cannot shoot through
    [InlineData(0f, -7f, false, false)]   // close behind the camera
    [InlineData(9f, 0f, false, false)]    // close beside the player, past the view's edge
    [InlineData(-6f, 25f, false, true)]   // ahead to the left, inside the view
    public void A_bot_engages_only_where_the_player_sees_it(float x, float z, bool wall, bool engages)
    {
        using var t = new TestScene();
        var f = BotRig.Level();
        Lens();
        var at = BotRig.PlayerAt + new Vector3(x, 0f, z);
        if (wall) BotRig.WallBetween(at, BotRig.PlayerAt + new Vector3(0f, 1f, 0f));
        var bot = BotRig.Bot(at);
        bool engaged = false;
        for (int i = 0; i < 40 && !engaged; i++)
        {
            t.Step();
            engaged = bot.state == 1;
        }
        Assert.Equal(engages, engaged);
        Assert.Equal(engages, PlayerView.Sees(bot.Transform.Position) && !wall);
        Assert.Equal(Player.PlayerStartHealth, f.Body.health);
    }

    [Fact]
    public void A_bot_behind_the_player_holds_its_fire_and_walks_round_into_the_view_before_it_fights()
    {
        using var t = new TestScene(seed: 3);
        var f = BotRig.Level();
        Lens();
        var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(4f, 0f, -14f), speed: 4f);
        int seenAt = -1, engagedAt = -1;
        bool seenWhenEngaging = false;
        for (int i = 0; i < 900 && engagedAt < 0; i++)
        {
            t.Step();
            if (seenAt < 0 && PlayerView.Sees(bot.Transform.Position)) seenAt = i;
            if (bot.state == 1)
            {
                engagedAt = i;
                seenWhenEngaging = PlayerView.Sees(bot.Transform.Position);
            }
            if (seenAt < 0) Assert.Equal(Player.PlayerStartHealth, f.Body.health);
        }
        // Straight at the player it would have stayed out of the view, behind the camera, until it was close.
        Assert.True(engagedAt >= 0, "the bot never came into the view");
        Assert.True(seenAt >= 0 && seenAt <= engagedAt);
        Assert.True(seenWhenEngaging, $"engaged out of the view at {bot.Transform.Position}");
    }

    [Fact]
    public void An_engaged_bot_that_drops_out_of_the_view_stops_shooting_and_walks_on()
    {
        using var t = new TestScene(seed: 4);
        var f = BotRig.Level();
        var lens = Lens();
        var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(0f, 0f, 8f));
        Assert.True(t.StepUntil(() => bot.state == 1, 60));
        // The player turns round: the camera now looks away from the bot.
        lens.Transform.Position = BotRig.PlayerAt + new Vector3(0f, 2f, 5f);
        lens.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        t.Step(4);
        Assert.Equal(0, bot.state);
        Assert.False(bot.GetComponent<NavAgent>()!.IsStopped);
        int health = f.Body.health;
        var set = bot.weapons;
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            if (bot.state == 1) break;
            foreach (var w in set.weapons) Assert.False(w.IsShooting);
        }
        Assert.Equal(health, f.Body.health);
    }

    [Fact]
    public void Without_a_camera_the_rules_stay_as_they_were_a_close_bot_engages_from_behind()
    {
        using var t = new TestScene();
        BotRig.Level();
        var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(0f, 0f, -7f));
        Assert.True(t.StepUntil(() => bot.state == 1, 30));
    }
}
