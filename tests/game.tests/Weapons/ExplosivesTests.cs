/*
 * Checks the blasts of grenades and barrels: what sets them off, whom they hurt and by how much.
 * The Grenade and Barrel helpers build configured objects, and the tests then either call
 * Explossion directly or step the scene until a fuse, a contact or lost health does it. Depth
 * damage is (radius - distance) * energy, cut to a whole number, and who threw the grenade decides
 * which targets it applies to. Health is set after the first steps so that the expected losses
 * start from a known value.
 */
using System.Numerics;
using Blocktown.Game.Tests.Npc;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Weapons;

public class ExplosivesTests
{
    static readonly Template Boom = new("boom", () => new SceneObject("boom effect"));

    /// <summary>
    /// The defaults of radius 10 and energy 20 are what the expected losses in the tests are worked
    /// out from, so changing them shifts those numbers.
    /// </summary>
    static WGranade Grenade(Vector3 at, bool byPlayer, float delay = 1f, float radius = 10f, float energy = 20f, bool bullet = false) =>
        Objects.Build(() =>
        {
            var o = new SceneObject("grenade");
            o.Transform.Position = at;
            var g = o.AddComponent<WGranade>();
            g.delay = delay;
            g.radius = radius;
            g.energy = energy;
            g.byPlayer = byPlayer;
            g.isBullet = bullet;
            g.postEffect = Boom;
            return o;
        }).GetComponent<WGranade>()!;

    /// <summary>
    /// Returns the barrel together with its Player component, because the barrel takes its health
    /// from there: tests damage it by writing to that component. The fire child starts hidden.
    /// </summary>
    static (Wbarrel barrel, Player health) Barrel(Vector3 at, float radius = 6f, float energy = 30f)
    {
        var o = Objects.Build(() =>
        {
            var b = new SceneObject("barrel") { Tag = "barrel" };
            b.Transform.Position = at;
            b.AddComponent<BoxCollider>();
            b.AddComponent<Player>().isBot = true;
            var w = b.AddComponent<Wbarrel>();
            w.radius = radius;
            w.energy = energy;
            w.postEffect = Boom;
            var fire = new SceneObject("fire", b);
            fire.SetActive(false);
            w.fxfire = fire;
            return b;
        });
        return (o.GetComponent<Wbarrel>()!, o.GetComponent<Player>()!);
    }

    /// <summary>
    /// With radius 10 and energy 20, 5 m gives (10 - 5) * 20 = 100 and 2.5 m gives 7.5 * 20 = 150.
    /// At 9.99 m the result is 0.2, which is cut to 0, the same as at the edge.
    /// </summary>
    [Theory]
    [InlineData(5f, 100)]
    [InlineData(2.5f, 150)]
    [InlineData(10f, 0)]
    [InlineData(9.99f, 0)]
    public void A_players_grenade_takes_depth_times_energy_from_a_bot(float distance, int loss)
    {
        using var t = new TestScene();
        BotRig.Level(playerSolid: false);
        var bot = BotRig.Bot(new Vector3(40f, 0f, 40f) + new Vector3(distance, 0f, 0f));
        t.Step(2);
        var holder = bot.GetComponent<Player>()!;
        holder.health = 1000;
        Grenade(new Vector3(40f, 0f, 40f), byPlayer: true).Explossion();
        Assert.Equal(1000 - loss, holder.health);
    }

    [Fact]
    public void The_fuse_runs_its_delay_of_game_time_and_the_grenade_explodes_once()
    {
        using var t = new TestScene();
        var g = Grenade(Vector3.Zero, byPlayer: true, delay: 1f);
        t.StepSeconds(0.9f);
        Assert.True(g.IsAlive);
        // Two seconds pass with game time stopped and must not count towards the fuse. Only 0.9 s
        // and then 0.2 s do, which together pass the delay of 1 s.
        Time.Scale = 0f;
        t.StepSeconds(2f);
        Assert.True(g.IsAlive);
        Time.Scale = 1f;
        t.StepSeconds(0.2f);
        Assert.False(g.IsAlive);
        Assert.NotNull(SceneObject.Find("boom effect"));
    }

    [Fact]
    public void A_launched_projectile_explodes_on_its_first_contact()
    {
        using var t = new TestScene();
        Objects.Build(() =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            return ground;
        });
        var g = Objects.Build(() =>
        {
            var o = new SceneObject("shell");
            o.Transform.Position = new Vector3(0f, 2f, 0f);
            o.AddComponent<RigidBody>().Mass = 1f;
            o.AddComponent<SphereCollider>().Radius = 0.1f;
            var w = o.AddComponent<WGranade>();
            // A long fuse, so that the contact and not the delay ends the shell. It falls 1.9 m,
            // from its lower edge at 1.9 to the top of the ground at 0. postEffect stays unset, so
            // exploding must work without one.
            w.delay = 30f;
            w.isBullet = true;
            return o;
        }).GetComponent<WGranade>()!;
        Assert.True(t.StepUntil(() => !g.IsAlive, 180), "the shell never went off");
    }

    [Fact]
    public void A_bots_grenade_hurts_the_player_a_quarter_on_foot_and_not_at_all_in_a_car()
    {
        using var t = new TestScene();
        var f = BotRig.Level(configure: l => l.Car.by_auto_btn = new SceneObject("by_auto_btn"));
        var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(5f, 0f, 0f));
        t.Step(2);
        f.Body.health = 1000;
        bot.GetComponent<Player>()!.health = 100;
        Grenade(BotRig.PlayerAt + new Vector3(5f, 0f, 0f), byPlayer: false).Explossion();
        // Full depth damage at 5 m would be 100; the player on foot takes a quarter of it, 25. The
        // bot stands at the very centre of the blast and loses nothing, because a bot's grenade
        // spares bots.
        Assert.Equal(975, f.Body.health);
        Assert.Equal(100, bot.GetComponent<Player>()!.health);

        // An active by_auto_btn is what marks the player as sitting in a car. The same blast then
        // leaves the health at 975.
        f.Car.by_auto_btn!.SetActive(true);
        Grenade(BotRig.PlayerAt + new Vector3(5f, 0f, 0f), byPlayer: false).Explossion();
        Assert.Equal(975, f.Body.health);
    }

    [Fact]
    public void A_barrel_burns_below_two_thirds_and_explodes_at_nothing_in_the_next_physics_step()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var (barrel, health) = Barrel(new Vector3(0f, 0f, 50f));
        t.Step(2);
        Assert.Equal(100f, barrel.starthealth);
        // Two thirds of the starting 100 is 66.67, so 67 does not burn yet and 66 does. The
        // starting value is taken from the Player component, and barrel.health follows it.
        health.health = 67;
        t.Step();
        Assert.False(barrel.IsBurning);
        health.health = 66;
        t.Step();
        Assert.True(barrel.IsBurning);
        Assert.Equal(66f, barrel.health);
        health.health = 0;
        t.Step();
        Assert.False(barrel.IsAlive);
    }

    [Fact]
    public void A_barrel_blast_hurts_the_player_in_a_car_and_the_bots_but_not_the_next_barrel()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var f = BotRig.Level(configure: l => l.Car.by_auto_btn = new SceneObject("by_auto_btn"));
        var at = BotRig.PlayerAt + new Vector3(3f, 0f, 0f);
        var (barrel, health) = Barrel(at, radius: 6f, energy: 30f);
        // Only 1 m from the blast: depth damage would be (6 - 1) * 30 = 150, more than its 100
        // health. Its survival shows that barrels do not set each other off.
        var (next, nextHealth) = Barrel(at + new Vector3(1f, 0f, 0f));
        var bot = BotRig.Bot(at + new Vector3(0f, 0f, 2f));
        t.Step(2);
        f.Car.by_auto_btn!.SetActive(true);
        f.Body.health = 1000;
        bot.GetComponent<Player>()!.health = 500;
        health.health = -5;
        t.Step();
        Assert.False(barrel.IsAlive);
        // The player is 3 m away and loses (6 - 3) * 30 = 90, in full and despite the car, unlike
        // with a bot's grenade. The bot at 2 m loses (6 - 2) * 30 = 120.
        Assert.Equal(1000 - 90, f.Body.health);
        Assert.Equal(500 - 120, bot.GetComponent<Player>()!.health);
        t.Step(5);
        Assert.True(next.IsAlive);
        Assert.Equal(100, nextHealth.health);
    }

    [Fact]
    public void A_players_grenade_sets_off_every_barrel_in_reach()
    {
        using var t = new TestScene(frameTime: 0.02f);
        BotRig.Level(playerSolid: false);
        var a = Barrel(new Vector3(40f, 0f, 40f));
        var b = Barrel(new Vector3(42f, 0f, 40f));
        var far = Barrel(new Vector3(60f, 0f, 40f));
        t.Step(2);
        // Midway between the first two barrels, 1 m from each, the blast does (6 - 1) * 30 = 150
        // against 100 health. The third is 19 m away. The barrels go off in a later step, when
        // they read their lowered health.
        Grenade(new Vector3(41f, 0f, 40f), byPlayer: true, radius: 6f, energy: 30f).Explossion();
        t.Step(2);
        Assert.False(a.barrel.IsAlive);
        Assert.False(b.barrel.IsAlive);
        Assert.True(far.barrel.IsAlive);
        Assert.False(far.barrel.IsBurning);
    }

    [Theory]
    [InlineData(true, 5f, 100)]    // the player's grenade: depth damage
    [InlineData(false, 5f, 10)]    // a bot's: exactly 10 whatever the depth
    [InlineData(false, 1f, 10)]
    [InlineData(false, 10f, 0)]    // out of reach
    public void Grenades_hurt_drivable_cars_in_reach(bool byPlayer, float distance, int loss)
    {
        using var t = new TestScene();
        var car = Objects.Build(() =>
        {
            var c = new SceneObject("Car_player") { Tag = "car" };
            c.Transform.Position = new Vector3(distance, 0f, 0f);
            c.AddComponent<Damage_car>();
            return c;
        }).GetComponent<Damage_car>()!;
        t.Step(2);
        // Read after the steps rather than assumed, so the test checks the loss alone and not the
        // car's starting health.
        int before = car.health;
        Grenade(Vector3.Zero, byPlayer).Explossion();
        Assert.Equal(before - loss, car.health);
    }
}
