/*
 * Checks which target the assisted aim picks and where a shot then goes. Walker and Wall place
 * targets and obstacles around a shooter at the origin. Most cases ask AimAssist.Choose directly,
 * with a position and a direction; the last one fires a real gun and reads its target and the
 * damage done. The scene is stepped after placing or moving things and before asking, since the
 * choice depends on what a ray through the physics world meets.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Weapons;

/// <summary>The player's assisted aim, from the shooter of <see cref="WeaponRig"/>: at 1.3 m, facing +z.</summary>
public class AimAssistTests
{
    static readonly Vector3 From = new(0f, 1.3f, 0f);

    /// <summary>A bot (an enemy proper) or a passer-by (tagged like a bot, with no bot behaviour) at a bearing and distance, chest high.</summary>
    static SceneObject Walker(string name, float bearing, float distance, bool enemy, Aim? listedIn = null)
    {
        var o = Objects.Build(() =>
        {
            var w = new SceneObject(name) { Tag = "bot" };
            // Bearing 0 is straight ahead along +z and positive bearings turn towards +x: 30
            // degrees at 20 m gives (10, 1, 17.3).
            float r = bearing * MathX.Deg2Rad;
            w.Transform.Position = new Vector3(MathF.Sin(r) * distance, 1f, MathF.Cos(r) * distance);
            var shape = w.AddComponent<CapsuleCollider>();
            shape.IsTrigger = true;
            shape.Radius = 0.4f;
            shape.Height = 1.8f;
            w.AddComponent<Player>().isBot = true;
            if (enemy) w.AddComponent<BotController>();
            return w;
        });
        // Passers-by are put on the aim's list to be found, while the bots in these tests are
        // chosen without being listed.
        listedIn?.enemyList.Add(o);
        return o;
    }

    /// <summary>
    /// A solid box and not a trigger like the walkers' shapes; it is given by its middle, so one
    /// standing on the ground needs half its height as y.
    /// </summary>
    static void Wall(Vector3 centre, Vector3 size)
    {
        Objects.Build(() =>
        {
            var w = new SceneObject("wall");
            w.Transform.Position = centre;
            w.AddComponent<BoxCollider>().Size = size;
            return w;
        });
    }

    /// <summary>
    /// Bearings up to 40 degrees are taken and 70 is not; 25 m is in reach and 60 m is not. A
    /// passer-by is chosen only when there is no bot: even one behind the player, which cannot be
    /// aimed at, rules the passer-by out.
    /// </summary>
    [Theory]
    [InlineData("bot 30 right", "a")]
    [InlineData("bot 70 right", "")]
    [InlineData("bot 120 away", "")]
    [InlineData("bot 60 m ahead", "")]
    [InlineData("passer-by near, bot further", "b")]
    [InlineData("passer-by alone", "a")]
    [InlineData("passer-by ahead, bot behind", "")]
    [InlineData("nearer bot walled off", "b")]
    [InlineData("near bot round to the side", "a")]
    public void The_aim_takes_the_best_enemy_ahead_that_a_shot_can_reach(string setup, string chosen)
    {
        using var t = new TestScene();
        var aim = t.Add<Aim>("aim");
        SceneObject? a = null, b = null;
        switch (setup)
        {
            case "bot 30 right": a = Walker("a", 30f, 20f, true); break;
            case "bot 70 right": a = Walker("a", 70f, 20f, true); break;
            case "bot 120 away": a = Walker("a", 120f, 10f, true); break;
            case "bot 60 m ahead": a = Walker("a", 0f, 60f, true); break;
            case "passer-by near, bot further":
                a = Walker("a", 0f, 8f, false, aim);
                b = Walker("b", -20f, 25f, true);
                break;
            case "passer-by alone": a = Walker("a", 5f, 12f, false, aim); break;
            case "passer-by ahead, bot behind":
                a = Walker("a", 0f, 12f, false, aim);
                b = Walker("b", 180f, 20f, true);
                break;
            case "nearer bot walled off":
                a = Walker("a", 0f, 15f, true);
                // Spans x from -1.5 to 1.5 at z = 8, across the line to a. The line to b at 25
                // degrees passes there at about x = 3.7, clear of the wall.
                Wall(new Vector3(0f, 2f, 8f), new Vector3(3f, 4f, 0.3f));
                b = Walker("b", 25f, 25f, true);
                break;
            case "near bot round to the side":
                // 8 m at 40 degrees counts as 18 m, nearer than 20 m straight ahead.
                a = Walker("a", 40f, 8f, true);
                b = Walker("b", 0f, 20f, true);
                break;
        }
        t.Step(2);

        var got = AimAssist.Choose(aim, From, Vector3.UnitZ);

        var want = chosen == "a" ? a : chosen == "b" ? b : null;
        Assert.True(ReferenceEquals(want, got), $"{setup}: chose {got?.Name ?? "nothing"}");
    }

    [Fact]
    public void A_bot_whose_middle_hides_behind_a_bonnet_is_aimed_at_over_it_by_its_head()
    {
        using var t = new TestScene();
        var bot = Walker("bot", 0f, 12f, true);
        // As high as a car: up to 1.5 m, over the line to the bot's middle but under the line to its head.
        Wall(new Vector3(0f, 0.75f, 9f), new Vector3(2f, 1.5f, 2f));
        t.Step(2);

        // No Aim is passed, so the bot has to be found without a list.
        var got = AimAssist.Choose(null, From, Vector3.UnitZ, out Vector3 point);

        Assert.Same(bot, got);
        Assert.True(point.Y > bot.Transform.Position.Y + 0.5f);
        // The line to the bot's middle is 1.1 m high at the wall's near face, z = 8, and is
        // blocked by the 1.5 m top. To clear it the point must be above about 1.6 m. The ray is
        // long enough to pass the wall, and hitting the bot itself is allowed.
        Assert.False(Physics.Raycast(From + Vector3.UnitZ * 0.5f, Vector3.Normalize(point - From), out RayHit hit, 11f)
            && hit.Collider.Owner.Name == "wall");
    }

    [Fact]
    public void A_shot_goes_to_a_bot_ahead_to_the_side_and_straight_on_past_one_beside_the_player()
    {
        using var t = new TestScene();
        WeaponRig.CarControls();
        t.Add<Aim>("aim");
        var ahead = Walker("ahead", 35f, 12f, true);
        // Each hit takes 3 off the health, so 1000 becomes 997, and with no delay the second shot
        // needs no waiting.
        var gun = WeaponRig.Gun(w => { w.energy = 3; w.shootDelay = 0f; });
        t.Step(3);
        var hp = WeaponRig.Health(ahead, 1000);
        gun.Fire();
        Assert.Same(ahead.Transform, gun.target);
        Assert.Equal(997, hp.health);

        // Now at 90 degrees, outside the aim's cone. The shot must find no target and leave the
        // health at 997, where a second hit would make it 994.
        ahead.Transform.Position = new Vector3(12f, 1f, 0f);
        t.Step(2);
        gun.Fire();
        Assert.Null(gun.target);
        Assert.Equal(997, hp.health);
    }
}
