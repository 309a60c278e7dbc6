/*
 * Tests bots from sighting to death: when they engage, how they draw and fire, when they are
 * removed for distance, and what a kill pays and drops. BotRig builds the level and places bots
 * relative to BotRig.PlayerAt; the tests then step frames and read the bot, the player and the
 * game's counters. Several checks run only on certain frame counts, so the number of steps and the
 * moment a bot is placed are part of those tests. Seeds fix the random draws for weapons, rewards
 * and drops.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Npc;

public class BotControllerTests
{
    [Theory]
    [InlineData(9f, true, true)]     // close: engages without sight
    [InlineData(12f, true, false)]   // out of reach and behind a wall
    [InlineData(30f, false, true)]   // in sight within 40 m
    [InlineData(45f, false, false)]  // in sight but too far
    public void A_bot_engages_on_sight_within_40_metres_or_when_closer_than_10(float distance, bool wall, bool engages)
    {
        using var t = new TestScene();
        BotRig.Level();
        var at = BotRig.PlayerAt - new Vector3(0f, 0f, distance);
        if (wall) BotRig.WallBetween(at, BotRig.PlayerAt);
        var bot = BotRig.Bot(at);
        bool engaged = false;
        // State 1 is the engaged state. The loop stops as soon as it is reached, and a bot that
        // should not engage has to stay out of it for all 25 frames.
        for (int i = 0; i < 25 && !engaged; i++)
        {
            t.Step();
            engaged = bot.state == 1;
        }
        Assert.Equal(engages, engaged);
        // An engaged bot stops its walking agent, while one that has not engaged keeps it running.
        Assert.Equal(engages, bot.GetComponent<NavAgent>()!.IsStopped);
    }

    [Fact]
    public void An_approaching_bot_walks_over_the_area_towards_the_player_with_its_weapon_carried()
    {
        using var t = new TestScene();
        // Nothing to see: the player has no body here, so only coming close engages.
        BotRig.Level(playerSolid: false);
        var start = BotRig.PlayerAt - new Vector3(0f, 0f, 30f);
        var bot = BotRig.Bot(start, speed: 4f);
        t.Step(2);
        Assert.True(bot.weaponsMesh[bot.WeaponIndex].ActiveSelf);
        Assert.Equal(0.6f, bot.animator.GetFloat("Speed_f"));
        Assert.True(bot.animator.IsInState("Walking"));
        // From 30 m at speed 4, about 20 m of walking, or five seconds, lead to the 10 m line
        // where closeness alone engages it.
        Assert.True(t.StepUntil(() => bot.state == 1, 600), "the bot never got close");
        float d = Vector3.Distance(bot.Transform.Position, BotRig.PlayerAt);
        // Stepping ends on the frame the bot engages, so the lower bound shows that it did so soon
        // after crossing 10 m.
        Assert.InRange(d, 8f, 10f);
    }

    /// <summary>
    /// The seeds vary the weapon drawn, so the checks below are written to hold for whichever index
    /// comes up.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_first_hand_over_brings_the_weapon_out_without_firing_and_the_next_fires_it(int seed)
    {
        using var t = new TestScene(seed);
        var f = BotRig.Level();
        var bot = BotRig.Bot(BotRig.PlayerAt - new Vector3(0f, 0f, 6f));
        var set = bot.weapons;
        int a = -1;
        // The index is read again after each frame because the weapon can change until one is
        // handed over. Starting at -1 keeps the array from being read before the first step.
        for (int i = 0; i < 2000 && (a < 0 || !set.weapons[a].isActive); i++)
        {
            t.Step();
            a = bot.WeaponIndex;
        }
        Assert.True(set.weapons[a].isActive, "no shot was ever drawn");
        foreach (var w in set.weapons)
        {
            // A full count of 50 in each weapon, with none shooting or throwing, shows that the
            // first hand-over used no ammunition.
            Assert.Equal(50, w.bulletsInMag);
            Assert.False(w.IsShooting || w.IsThrowing);
        }
        // The first hand-over reads the set's starting index, 0: the pistol's pose.
        Assert.Equal(1, bot.animator.GetInteger("WeaponType_int"));
        Assert.True(bot.animator.IsTriggerSet("shoot"));
        Assert.Equal(1, bot.animatorW.GetInteger("WeaponType_int"));
        Assert.True(bot.animatorW.GetBool("Shoot_b"));

        Assert.True(t.StepUntil(() => set.weapons[a].IsShooting || set.weapons[a].IsThrowing, 2000), "the weapon never fired");
        // By the time of the shot the set's current index has caught up with the bot's own choice,
        // which it had not at the first hand-over.
        Assert.Equal(a, set.currentWeaponId);
        for (int i = 0; i < 4; i++)
            if (i != a) Assert.Equal(50, set.weapons[i].bulletsInMag);
        // Maps the weapon's index to the pose number sent to the animator. Index 2, for example,
        // uses pose 9 and is also the one that sets the grenade trigger.
        int[] types = { 1, 2, 9, 4 };
        Assert.Equal(types[a], bot.animator.GetInteger("WeaponType_int"));
        if (a == 2) Assert.True(bot.animator.IsTriggerSet("grenade"));
        // Weapon 1 sets its firing flags on the bot's own animator, the others on animatorW.
        var flags = a == 1 ? bot.animator : bot.animatorW;
        Assert.True(flags.GetBool("Shoot_b"));
        Assert.Equal(types[a], flags.GetInteger("WeaponType_int"));
        Assert.Equal(1, bot.state);
        // A shot may miss, so the health may be unchanged but must not have risen.
        Assert.True(f.Body.health <= Player.PlayerStartHealth);
    }

    [Fact]
    public void Engaged_bots_decide_only_on_every_third_frame()
    {
        using var t = new TestScene(seed: 2);
        BotRig.Level();
        var bot = BotRig.Bot(BotRig.PlayerAt - new Vector3(0f, 0f, 5f));
        t.Step(2);
        Assert.Equal(1, bot.state);
        // Turn it away: only a decision frame turns it back to the player.
        for (int i = 0; i < 30; i++)
        {
            // The player stands in the +z direction from the bot, so half a turn points it
            // directly away.
            bot.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
            // Read before the step, because stepping moves the count on. The frame that starts on
            // a multiple of 3 is the one that decides.
            int frame = Time.FrameCount;
            t.Step();
            // A bot that has left the engaged state no longer follows the rhythm under test.
            if (bot.state != 1) break;
            bool facing = Vector3.Dot(bot.Transform.Forward, Vector3.UnitZ) > 0.99f;
            Assert.Equal(frame % 3 == 0, facing);
        }
    }

    [Fact]
    public void A_far_bot_is_removed_on_the_next_30th_frame_without_credit_but_a_boss_stays()
    {
        using var t = new TestScene();
        Store.SetInt("LevelCurrent0", 1);
        var f = BotRig.Level();
        var far = BotRig.Bot(BotRig.PlayerAt + new Vector3(75f, 0f, 0f));
        // The same 75 m as the first bot but on the other side, so being a boss is the only reason
        // it stays.
        var boss = BotRig.Bot(BotRig.PlayerAt + new Vector3(-75f, 0f, 0f), boss: true);
        // Placed on the ground at the centre of the rig's block; it is removed as well, without
        // being killed.
        var stuck = BotRig.Bot(BotRig.Block.Center with { Y = 0f });
        t.Step(2);
        Assert.Equal(1, f.Game.botNum);
        Assert.False(far.IsAlive);
        Assert.False(stuck.IsAlive);
        Assert.True(boss.IsAlive);
        t.Step(200);
        Assert.True(boss.IsAlive);
        Assert.Equal(1, f.Game.botNum);
        // Removal lowers the bot count but is no kill, so neither the kill counter nor the kill
        // log may change.
        Assert.Equal(0, f.Pc.mission_Kills);
        Assert.False(t.Logged(LogLevel.Warning, "kill bot"));
    }

    [Fact]
    public void A_near_bot_placed_mid_interval_waits_for_the_30th_frame()
    {
        using var t = new TestScene();
        var f = BotRig.Level();
        // Steps past the first check, so that the bot placed next has to wait for a later one.
        t.Step(31);
        var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(80f, 0f, 0f));
        // Stops with the count at 29 in its cycle. The next step brings it to 30 with the bot
        // still alive, and the step that starts on that multiple of 30 removes it.
        t.StepUntil(() => Time.FrameCount % 30 == 29);
        Assert.True(bot.IsAlive);
        t.Step();
        Assert.True(bot.IsAlive);
        Assert.Equal(1, f.Game.botNum);
        t.Step();
        Assert.False(bot.IsAlive);
        Assert.Equal(0, f.Game.botNum);
    }

    /// <summary>
    /// The body sits on the parent and the two boxes on its children. They meet in the middle and
    /// cover 4 m along x, so one car can report two contacts with the same bot.
    /// </summary>
    static SceneObject StealableCar(Vector3 at, Vector3 velocity) => Objects.Build(() =>
    {
        var c = new SceneObject("Car_player") { Tag = "car" };
        c.Transform.Position = at;
        var body = c.AddComponent<RigidBody>();
        // Without gravity the car keeps its height and its level course towards the bot.
        body.UseGravity = false;
        body.Mass = 1000f;
        body.Velocity = velocity;
        var front = new SceneObject("front", c) { Tag = "car" };
        front.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        front.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 2f);
        var back = new SceneObject("back", c) { Tag = "car" };
        back.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        back.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 2f);
        return c;
    });

    [Theory]
    [InlineData(15f, true)]
    [InlineData(0f, false)]
    public void A_moving_car_with_two_colliders_kills_a_bot_once_and_counts_one_offence_but_a_parked_one_does_not(float speed, bool dies)
    {
        using var t = new TestScene(seed: 4);
        var f = BotRig.Level(playerSolid: false);
        var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(20f, 0f, 0f));
        // Another bot still out there, so the wanted level does not calm down at once.
        BotRig.Bot(BotRig.PlayerAt - new Vector3(20f, 0f, 0f));
        t.Step(3);
        int money = f.Pc.money;
        // The moving car's near face starts 3 m from the bot's centre, which 15 m/s covers in 0.2
        // s. The parked one starts with its face only 0.2 m from the centre, so it is the lack of
        // speed, not distance, that spares the bot.
        var at = bot.Transform.Position + new Vector3(speed > 0f ? 5f : 2.2f, 0f, 0f);
        StealableCar(at, new Vector3(-speed, 0f, 0f));
        t.Step(30);
        Assert.Equal(!dies, bot.IsAlive);
        // One kill and one offence even though two colliders arrive; counting each contact would
        // give 2.
        Assert.Equal(dies ? 1 : 0, f.Pc.mission_Kills);
        Assert.Equal(dies ? 1 : 0, f.Car.aggression);
        Assert.Equal(dies ? 1 : 2, f.Game.botNum);
        if (dies) Assert.InRange(f.Pc.money - money, 10, 49);
    }

    [Fact]
    public void A_bot_whose_health_runs_out_as_a_traffic_car_hits_it_dies_once()
    {
        using var t = new TestScene(seed: 4);
        var f = BotRig.Level();
        var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(20f, 0f, 0f));
        var car = Objects.Build(() =>
        {
            var c = new SceneObject("Car_player1") { Tag = "tagcar" };
            // 20 m beyond the bot, so there is no contact during the first frames.
            c.Transform.Position = BotRig.PlayerAt + new Vector3(40f, 0f, 0f);
            c.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
            return c;
        });
        t.Step(3);
        // The health is emptied and the car moved onto the bot before the same step, so both
        // causes of death meet in one frame and must still count as one kill.
        bot.GetComponent<Player>()!.health = -10;
        car.Transform.Position = bot.Transform.Position;
        t.Step(4);
        Assert.False(bot.IsAlive);
        Assert.Equal(1, f.Pc.mission_Kills);
        // A traffic car's hit is not the player's offence, unlike the stolen car's in the test
        // above.
        Assert.Equal(0, f.Car.aggression);
        Assert.Equal(1, t.Logs.Count(l => l.text == "kill bot"));
    }

    [Fact]
    public void The_money_shown_after_each_of_several_kills_is_the_sum_paid_so_far()
    {
        using var t = new TestScene(seed: 8);
        var f = BotRig.Level();
        t.Step();
        int money = f.Pc.money;
        var shown = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(30f, 0f, 0f));
            t.Step();
            bot.GetComponent<Player>()!.health = 0;
            t.Step();
            Assert.InRange(f.Pc.money - money, 10, 49);
            // Read again after each kill, so the range of 10 to 49 applies to one reward and not
            // to the running sum.
            money = f.Pc.money;
            shown.Add(f.Score.Text);
            Assert.Equal("$ " + money, shown[^1]);
        }
        // Every kill changed what is shown, and a text written over it from elsewhere is followed by the next kill.
        Assert.Equal(shown.Count, shown.Distinct().Count());
        f.Score.Text = "?";
        f.Pc.money += 5;
        f.Pc.UpdateScore();
        Assert.Equal("$ " + f.Pc.money, f.Score.Text);
    }

    [Fact]
    public void Every_death_drops_one_coin_and_about_one_in_ten_a_health_pack()
    {
        using var t = new TestScene(seed: 21);
        var f = BotRig.Level(configure: l =>
        {
            // The templates are set while the level is being built, so they are in place before
            // the first bot dies.
            l.Game.COIN = new Template("coin", () => new SceneObject("coin").AddComponent<Coin>().Owner);
            l.Game._medkit = new Template("medkit", () => new SceneObject("medkit").AddComponent<HealthPack>().Owner);
        });
        const int bots = 300;
        int coins = 0, packs = 0;
        for (int i = 0; i < bots; i++)
        {
            var bot = BotRig.Bot(BotRig.PlayerAt + new Vector3(30f, 0f, 0f));
            t.Step();
            bot.GetComponent<Player>()!.health = 0;
            t.Step();
            coins += Objects.FindAll<Coin>().Length;
            packs += Objects.FindAll<HealthPack>().Length;
            // Clearing the drops in each round, with a step for the removal to take effect, means
            // that the next count finds only new ones.
            foreach (var c in Objects.FindAll<Coin>()) Objects.Destroy(c.Owner);
            foreach (var p in Objects.FindAll<HealthPack>()) Objects.Destroy(p.Owner);
            t.Step();
        }
        Assert.Equal(bots, coins);
        Assert.Equal(bots, f.Pc.mission_Kills);
        Assert.Equal(0, f.Game.botNum);
        // One in ten of 300 would be 30 packs. The wide range leaves room for chance, and the
        // fixed seed makes the result repeatable.
        Assert.InRange(packs, 15, 50);
    }

    [Fact]
    public void Paused_bots_neither_move_nor_turn_nor_fire()
    {
        using var t = new TestScene(seed: 3);
        var f = BotRig.Level(playerSolid: false);
        var near = BotRig.Bot(BotRig.PlayerAt - new Vector3(0f, 0f, 4f), speed: 4f);
        // With no solid player to see, this one keeps walking from 35 m, while the near bot
        // engages because it is within 10 m.
        var walker = BotRig.Bot(BotRig.PlayerAt - new Vector3(35f, 0f, 0f), speed: 4f);
        t.Step(60);
        // The argument is the opposite of what the name suggests: false stops the bots and true
        // lets them go on.
        f.Game.SetPause(false);
        var poses = new[] { (near.Transform.Position, near.Transform.Rotation), (walker.Transform.Position, walker.Transform.Rotation) };
        int health = f.Body.health;
        t.Step(300);
        Assert.False(near.isActive);
        Assert.Equal(poses[0], (near.Transform.Position, near.Transform.Rotation));
        Assert.Equal(poses[1], (walker.Transform.Position, walker.Transform.Rotation));
        Assert.Equal(health, f.Body.health);
        f.Game.SetPause(true);
        t.Step(120);
        // Only the walker is expected to have moved, as the near bot is engaged and stands still.
        Assert.NotEqual(poses[1].Position, walker.Transform.Position);
    }

    [Theory]
    [InlineData(100, 1f)]
    [InlineData(25, 0.25f)]
    [InlineData(0, 0f)]
    public void The_health_bar_shows_the_health_left_in_red_and_the_rest_in_white_facing_the_camera(int health, float red)
    {
        using var t = new TestScene();
        var cam = Objects.Build(() =>
        {
            var c = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            c.Transform.Position = new Vector3(0f, 2f, -10f);
            // A tilted and turned camera, so that a bar left in its default rotation would not
            // pass the facing check.
            c.Transform.EulerAngles = new Vector3(5f, 10f, 0f);
            c.AddComponent<Camera>();
            return c;
        });
        var bar = Objects.Build(() =>
        {
            var o = new SceneObject("bot") { Tag = "bot" };
            // The bar is never given its bot here; it has found this Player by the time the test
            // sets the health.
            o.AddComponent<Player>().isBot = true;
            var b = new SceneObject("bar", o);
            b.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
            var hp = b.AddComponent<BotHPBar>();
            var redBar = new SceneObject("red", b);
            redBar.Transform.LocalScale = new Vector3(1f, 0.1f, 0.02f);
            redBar.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
            hp.redBar = redBar.Transform;
            hp.whiteBar = new SceneObject("white", b).Transform;
            return o;
        }).GetComponentInChildren<BotHPBar>()!;
        t.Step();
        Assert.Equal(100, bar.starthealth);
        // Changed only after the first frame, when the bar has already taken 100 as its full
        // value. 25 left then gives red 0.25 and white 0.75.
        bar.bot.health = health;
        t.Step();
        Assert.Equal(new Vector3(red, 0.1f, 0.02f), bar.redBar.LocalScale);
        // The white bar's own scale is never set here, so its height and depth are those of the
        // red one.
        Assert.Equal(new Vector3(1f - red, 0.1f, 0.02f), bar.whiteBar.LocalScale);
        // A dot product close to 1 between two unit quaternions means nearly the same rotation, so
        // the bar is turned as the camera is.
        Assert.True(Quaternion.Dot(cam.Transform.Rotation, bar.Transform.Rotation) > 0.9999f);
    }
}
