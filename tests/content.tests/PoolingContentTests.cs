/*
 * Plays the loaded "game1" level frame by frame and checks that objects drawn from a template's
 * parked stock carry nothing over from an earlier life. Start loads the level and enters play, and
 * Quiet then stops the spawners so that counts move only when a test moves them. The reuse tests
 * follow one pattern: note the parked count and other totals, take an object with
 * Objects.Instantiate, spoil its state, remove it, and take it again. Assert.Same proves that the
 * very same object came back, and the totals are then checked as differences from the noted ones.
 * Other tests check that loading a level parks enough objects to begin with.
 */
using System.Numerics;
using Blocktown.Content.Npc;
using Blocktown.Content.People;
using Blocktown.Content.Props;
using Blocktown.Content.Traffic;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

/// <summary>Walkers, traffic cars, bots, coins and grenades are parked when removed and come back in a later life as fresh ones.</summary>
public class PoolingContentTests
{
    /// <summary>
    /// The order matters: the scene registry is emptied and filled again before LoadNow can find
    /// "game1", and "tutor" is stored before the load so that the level starts with it at 0.
    /// </summary>
    static TestScene Start()
    {
        var t = new TestScene(3);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Store.SetInt("tutor", 0);
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        return t;
    }

    /// <summary>The level with nothing coming or going on its own: no walkers, traffic or bot spawners, no bots out.</summary>
    static TestScene Quiet()
    {
        // Spawners go off before their cars, walkers and bots are destroyed; the other way round,
        // a spawner could refill the street. The two frames at the end let the removals settle
        // before a test takes its first counts.
        var t = Start();
        foreach (var s in Objects.FindAll<Res_Car>()) s.Owner.SetActive(false);
        foreach (var s in Objects.FindAll<Res_Man>()) s.Owner.SetActive(false);
        foreach (var s in Objects.FindAll<BotAdder>()) s.Enabled = false;
        foreach (var car in SceneObject.FindAllWithTag("tagcar")) Objects.Destroy(car);
        foreach (var w in Objects.FindAll<Ai_Man>()) Objects.Destroy(w.Owner);
        foreach (var b in Objects.FindAll<BotController>()) Objects.Destroy(b.Owner);
        t.Step(2);
        return t;
    }

    /// <summary>What a bot is when handed out, before its first frame.</summary>
    static string HandedOut(SceneObject bot)
    {
        // The state is flattened into one text, so a single Assert.Equal compares everything and a
        // failure shows the line that differs. To hold bots to another piece of reset state, add
        // it here: both the fresh build and the reused bot are read through this method.
        var c = bot.GetComponent<BotController>()!;
        var agent = bot.GetComponent<NavAgent>()!;
        var parts = new List<string>
        {
            $"{bot.Name} {bot.Tag} {bot.Layer} parent {bot.Transform.Parent?.Owner.Name ?? "none"} scale {bot.Transform.LocalScale}",
            $"health {bot.GetComponent<Player>()!.health} state {c.state} active {c.isActive} path {agent.HasPath} stopped {agent.IsStopped}",
            $"death {c.animator.GetBool("Death_b")} shoot {c.animatorW.GetBool("Shoot_b")} speed {c.animator.GetFloat("Speed_f")}",
        };
        foreach (var w in c.weapons.weapons)
            parts.Add($"{w.Owner.Name} held {w.isActive} ready {w.canFire} loaded {w.bulletsInMag}/{w.bulletsMag} shooting {w.IsShooting} changing {w.IsChangingMagazine} at {w.Transform.LocalPosition}");
        foreach (var m in c.weaponsMesh) parts.Add($"{m.Name} shown {m.ActiveSelf}");
        var bar = bot.GetComponentInChildren<BotHPBar>()!;
        parts.Add($"bar {bar.redBar.LocalScale} {bar.whiteBar.LocalScale}");
        return string.Join("\n", parts);
    }

    [Fact]
    public void A_bot_killed_in_a_fight_and_handed_out_again_comes_back_as_built_and_fights_and_pays_once_more()
    {
        using var t = Quiet();
        var player = SceneObject.Find("FPSController")!;
        var pc = player.GetComponent<PlayerController>()!;
        var gc = Objects.FindFirst<GameController>()!;
        var aim = Objects.FindFirst<Aim>()!;
        var template = EnemyTemplates.Bots[0];
        // Noted before any bot is taken, so that after the death the same number shows the bot
        // went back to the stock.
        int reserved = template.ParkedCount;
        Assert.True(reserved >= gc.botMax, "the level reserves its cap of bots");
        var at = player.Transform.Position + player.Transform.Forward * 20f;

        // What a new build is, to hold every hand-out to.
        var built = Objects.Build(template.Build);
        // The yardstick comes from template.Build directly, which does not draw on the parked
        // bots. It is destroyed at once, before the engine counts below are read, or it would be
        // included in them.
        string fresh = HandedOut(built);
        Objects.DestroyImmediate(built);

        int bots = gc.botNum, behaviours = Engine.BehaviourCount, objects = Engine.ObjectCount;
        var first = Objects.Instantiate(template, at, Quaternion.Identity);
        Assert.Equal(fresh, HandedOut(first));
        // Listed in the engine once: as many behaviours and objects as the tree has.
        int inTree = first.GetComponentsInChildren<Behaviour>(includeInactive: true).Length, size = TreeSize(first);
        // Only the growth since the counts were noted is compared. A bot listed twice would make
        // the growth larger than its own tree, and a part left unlisted would make it smaller.
        Assert.Equal((inTree, size), (Engine.BehaviourCount - behaviours, Engine.ObjectCount - objects));
        // A life with everything a fresh one must not show: a path walked, a fight with shots and a
        // magazine change, the fighting weapon out, hurt, then killed.
        var bot = first.GetComponent<BotController>()!;
        var health = first.GetComponent<Player>()!;
        // The second argument caps the wait at 900 frames, so a bot that never reaches state 1
        // fails the test instead of hanging it.
        Assert.True(t.StepUntil(() => bot.state == 1, 900), "the bot never engaged");
        Assert.Equal(bots + 1, gc.botNum);
        Assert.Single(aim.enemyList, e => ReferenceEquals(e, first));
        Assert.True(t.StepUntil(() => Array.Exists(bot.weapons.weapons, w => w.IsShooting), 600), "the bot never fired");
        // Hurt but alive: 40 is below the 100 expected of the next life, and the 30 frames let the
        // fight go on with that health.
        health.health = 40;
        t.Step(30);
        // Taken just before the kill, so the differences below belong to this one death.
        int kills = pc.mission_Kills, money = pc.money, coins = Objects.FindAll<Coin>().Length, dolls = Count("BotRagDoll");
        health.health = 0;
        t.Step(2);
        // A removed object reads as false although the variable still holds a reference. That is
        // why the same variable can be compared with the next hand-out further down.
        Assert.False(first);
        Assert.Equal((kills + 1, bots, coins + 1, dolls + 1), (pc.mission_Kills, gc.botNum, Objects.FindAll<Coin>().Length, Count("BotRagDoll")));
        Assert.True(pc.money > money);
        Assert.Equal(reserved, template.ParkedCount);

        // Counted afresh because the first life left a coin and a body in the level, so the
        // earlier baselines no longer fit.
        behaviours = Engine.BehaviourCount;
        objects = Engine.ObjectCount;
        var again = Objects.Instantiate(template, at, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(fresh, HandedOut(again));
        // Listed once again, as a fresh build is: no behaviour or object twice.
        Assert.Equal((inTree, size), (Engine.BehaviourCount - behaviours, Engine.ObjectCount - objects));
        // The components fetched in the first life still serve here, since the object is the same
        // one.
        Assert.True(t.StepUntil(() => bot.state == 1, 900), "the bot handed out again never engaged");
        Assert.Equal(bots + 1, gc.botNum);
        Assert.Equal(100, health.health);
        Assert.Single(aim.enemyList, e => ReferenceEquals(e, again));
        Assert.True(again.GetComponent<NavAgent>()!.IsOnNavArea);
        health.health = 0;
        t.Step(2);
        Assert.False(again);
        // Measured from before the first death: two kills, two coins and two bodies, while the
        // live bot count is back where it began. A death that paid twice or not at all would break
        // the sum.
        Assert.Equal((kills + 2, bots, coins + 2, dolls + 2), (pc.mission_Kills, gc.botNum, Objects.FindAll<Coin>().Length, Count("BotRagDoll")));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(ProgressKeys.SurvivalLevel, true)]
    public void A_level_reserves_the_bots_its_spawns_can_draw_up_to_their_cap(int level, bool survival)
    {
        // Start is not used because the level number has to be stored before the scene loads. Play
        // is not entered either, so the parked counts are read as the load left them.
        using var t = new TestScene(3);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Store.SetInt("tutor", 0);
        Store.SetInt("LevelCurrent0", level);
        Scenes.LoadNow("game1");
        var gc = Objects.FindFirst<GameController>()!;
        var waves = gc.Owner.GetComponent<SurvivalWaves>()!;
        // In survival the bound is the live cap plus a full wave less one. With a live cap of 10
        // and waves of 4 it is 13, the number reached when 4 bots join 9 live ones.
        int cap = survival ? waves.liveCap + gc.waveMAX - 1 : gc.botMax;
        // Strictly more than the cap, so at least one bot is still parked when the cap is reached.
        Assert.True(EnemyTemplates.Bots[0].ParkedCount > cap);
        // A wanted level raised by a drive through the traffic lets out more: the level holds them all.
        if (!survival) Assert.True(EnemyTemplates.Bots[0].ParkedCount > Control.HighestBotCap);
        // Survival's waves send every kind; a level sends the others only at the highest wanted level.
        for (int k = 1; k < EnemyTemplates.Bots.Length; k++)
            Assert.Equal(survival, EnemyTemplates.Bots[k].ParkedCount > cap);
        // Coins and bodies are held to the same bound as the bots, since each bot that dies leaves
        // one of both.
        Assert.True(gc.COIN!.ParkedCount > cap);
        Assert.True(EnemyTemplates.RagDoll(forBoss: false).ParkedCount > cap);
    }

    /// <summary>
    /// Counts the object itself and everything below it: an object with two childless children
    /// gives 3. This is the figure the engine's object count must grow by.
    /// </summary>
    static int TreeSize(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.Transform.ChildCount; i++) n += TreeSize(o.Transform.GetChild(i).Owner);
        return n;
    }

    /// <summary>
    /// The truth test skips an entry that has been removed, so only objects still in the level are
    /// counted under the name.
    /// </summary>
    static int Count(string name)
    {
        int n = 0;
        foreach (var o in Engine.AllObjects)
            if (o && o.Name == name) n++;
        return n;
    }

    [Fact]
    public void A_coin_picked_up_from_the_street_comes_back_as_a_bots_drop_that_spins_and_pays_like_a_fresh_one()
    {
        using var t = Quiet();
        var player = SceneObject.Find("FPSController")!;
        var pc = player.GetComponent<PlayerController>()!;
        var gc = Objects.FindFirst<GameController>()!;
        var template = gc.COIN!;
        var pickups = SceneObject.Find("Pickups")!;
        // Takes whichever child comes first; the name check stops the test early if that is not a
        // coin.
        var street = pickups.Transform.GetChild(0).Owner;
        Assert.Equal("Coin", street.Name);

        // Picked up where it lies, under the level's pickups.
        int money = pc.money, parked = template.ParkedCount, placed = pickups.Transform.ChildCount;
        // The trigger is called by hand, so the pickup does not hang on the player's movement or
        // on the physics finding an overlap.
        street.GetComponent<Coin>()!.OnTriggerEnter(player.GetComponent<CharacterMover>()!);
        t.Step(1);
        Assert.Equal(money + 50, pc.money);
        Assert.False(street);
        // This coin was placed with the level and not drawn from the stock, so parking it raises
        // the count by one above where it started.
        Assert.Equal(parked + 1, template.ParkedCount);
        Assert.Equal(placed - 1, pickups.Transform.ChildCount);

        // Handed out as a drop at the street's root, beside one built fresh once the parked ones are out.
        var aside = player.Transform.Position + new Vector3(30f, 1f, 0f);
        var drop = Objects.Instantiate(template, aside, Quaternion.Identity);
        // With other coins parked as well, this holds only if the one parked last is handed out
        // first.
        Assert.Same(street, drop);
        // Empties the stock so that the next Instantiate has to build a new coin. The drained ones
        // are put 60 units away from the pair being compared.
        var held = new List<SceneObject>();
        while (template.ParkedCount > 0) held.Add(Objects.Instantiate(template, aside + new Vector3(0f, 0f, 60f), Quaternion.Identity));
        var fresh = Objects.Instantiate(template, aside + new Vector3(3f, 0f, 0f), Quaternion.Identity);
        Assert.Null(drop.Transform.Parent);
        for (int i = 0; i < 40; i++)
        {
            t.Step(1);
            // Compared on every frame, so a spin or bob that starts out of phase shows at once.
            // Only the height is compared for position, as the two coins stand 3 units apart.
            Assert.Equal(fresh.Transform.Rotation, drop.Transform.Rotation);
            Assert.Equal(fresh.Transform.Position.Y, drop.Transform.Position.Y, 4);
        }
        money = pc.money;
        var body = player.GetComponent<CharacterMover>()!;
        var coin = drop.GetComponent<Coin>()!;
        // Two touches before the next frame must pay 50 and not 100: the coin has to refuse the
        // second one itself, before its removal.
        coin.OnTriggerEnter(body);
        coin.OnTriggerEnter(body);
        t.Step(1);
        Assert.Equal(money + 50, pc.money);
        Assert.False(drop);
    }

    [Fact]
    public void A_bots_grenade_handed_out_again_waits_its_whole_fuse_and_bursts_once()
    {
        using var t = Quiet();
        var player = SceneObject.Find("FPSController")!;
        var health = player.GetComponent<Game.Player>()!;
        var template = Explosives.BotGrenade;
        var near = player.Transform.Position + new Vector3(2f, 0.3f, 0f);
        int bangs = 0;
        for (int life = 0; life < 2; life++)
        {
            // Read anew for each life, because the first burst has already hurt the player and may
            // have left its explosion in the level.
            int before = health.health, explosions = Count("Explosion");
            var g = Objects.Instantiate(template, near, Quaternion.Identity);
            // Looks 0.3 s before the fuse ends and then 0.3 s after it; a 3 s fuse would be
            // checked at 2.7 s and 3.3 s. Fuse time carried over from the first life would set the
            // second grenade off before the first look.
            t.StepSeconds(Explosives.BotFuse - 0.3f);
            Assert.True(g);
            Assert.Equal(before, health.health);
            t.StepSeconds(0.6f);
            Assert.False(g);
            Assert.True(health.health < before);
            Assert.Equal(explosions + 1, Count("Explosion"));
            bangs++;
        }
        Assert.Equal(2, bangs);
    }

    /// <summary>
    /// Worked out from the player's position at each use, 200 units along Z, which keeps the test
    /// objects well away from the player.
    /// </summary>
    static Vector3 Aside => SceneObject.Find("FPSController")!.Transform.Position + new Vector3(0f, 0f, 200f);

    [Fact]
    public void A_walker_killed_and_handed_out_again_lives_and_dies_as_a_new_one()
    {
        using var t = Quiet();
        var template = PedestrianTemplates.All[3]!;
        // The level reserved some of each walker; the one handed out comes back to them.
        int reserved = template.ParkedCount;
        Assert.True(reserved > 0);
        var first = Objects.Instantiate(template, Aside, Quaternion.Identity);
        t.Step(2);
        var health = first.GetComponent<Player>()!;
        var death = first.GetComponent<Death_man>()!;
        var walker = first.GetComponent<Ai_Man>()!;
        // Read after two frames, as the second life's health is, so both are compared at the same
        // age.
        int freshHealth = health.health;
        // Fleeing and the death pose are set on purpose, to give the next life something it must
        // have shed.
        walker.Flee(first.Transform.Position + Vector3.UnitX);
        first.GetComponent<Animator>()!.SetBool("Death_b", true);
        health.health = 0;
        t.Step(2);
        Assert.False(first);
        Assert.Equal(reserved, template.ParkedCount);
        // Counted after the first death, so the body from that one is already included and the
        // second must add exactly one.
        int dolls = CountDolls();

        var again = Objects.Instantiate(template, Aside, Quaternion.Identity);
        Assert.Same(first, again);
        t.Step(2);
        Assert.True(again);
        Assert.Equal(freshHealth, health.health);
        Assert.False(death.IsDead);
        Assert.False(walker.Fleeing);
        Assert.False(again.GetComponent<Animator>()!.GetBool("Death_b"));
        Assert.Equal(Vector3.One, again.Transform.LocalScale);

        // A second death leaves a second body, as a first one does.
        health.health = 0;
        t.Step(2);
        Assert.False(again);
        Assert.Equal(dolls + 1, CountDolls());
    }

    /// <summary>
    /// Walkers leave a body of the same name as the bots do, so this would count bot bodies too;
    /// Quiet has cleared the bots away.
    /// </summary>
    static int CountDolls()
    {
        int n = 0;
        foreach (var o in Engine.AllObjects)
            if (o && o.Name == "BotRagDoll") n++;
        return n;
    }

    [Fact]
    public void A_wrecked_traffic_car_handed_out_again_drives_from_waypoints_and_wrecks_as_a_new_one()
    {
        using var t = Quiet();
        var template = TrafficCars.Templates[TrafficCars.PoliceEntry];
        int reserved = template.ParkedCount;
        var first = Objects.Instantiate(template, Aside, Quaternion.Identity);
        var ai = first.GetComponent<Ai_Car>()!;
        // Given a target by hand, since the car is put down far from the player and not on a
        // chosen waypoint.
        ai.target = Aside + new Vector3(0f, 0f, 20f);
        t.Step(2);
        var pc = PlayerController.Instance;
        int kills = pc.mission_Kills;
        // Both values are spoilt by hand; the next life must start with tt at 0 and health at
        // StartHealth.
        ai.health = -1;
        ai.tt = 3f;
        t.Step(2);
        Assert.False(first);
        Assert.Equal(kills + 1, pc.mission_Kills);
        Assert.Equal(reserved, template.ParkedCount);

        // Handed out again on a road waypoint: it starts over and takes its next target from the waypoint.
        var point = Objects.FindAll<Point_car>().First(p => p.next.Length > 0);
        var again = Objects.Instantiate(template, point.Transform.Position, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(0f, ai.tt);
        // A false target 50 units off, which the car must replace with the position of one of the
        // waypoint's next points. The waypoint was picked for having at least one, or the check
        // below could never pass.
        ai.target = point.Transform.Position + new Vector3(50f, 0f, 0f);
        t.Step(3);
        Assert.True(again);
        Assert.Equal(Ai_Car.StartHealth, ai.health);
        Assert.False(ai.Counted);
        Assert.Contains(point.next, n => n.Transform.Position == ai.target);

        ai.health = -1;
        t.Step(2);
        Assert.False(again);
        // The second wreck must be counted as well, which is why Counted had to be false again
        // after the hand-out.
        Assert.Equal(kills + 2, pc.mission_Kills);
    }

    [Fact]
    public void Each_car_that_catches_fire_gets_a_reserved_fire_that_burns_on_it_as_a_fresh_one_does()
    {
        using var t = Quiet();
        var cars = Objects.FindAll<Damage_car>();
        Assert.True(cars.Length >= 2);
        var fire = Effects.Fire;
        Assert.True(fire.ParkedCount >= cars.Length, "the level reserves a fire for every car that can burn");
        int parked = fire.ParkedCount;

        // A fire built on its own, for what a burning car's fire is to do.
        var built = Objects.Build(fire.Build);
        built.Transform.Position = new Vector3(0f, -50f, 0f);
        Template.CountingBuilds = true;
        // The result is dropped: this call only clears the tally, so that the later one covers
        // just the two cars catching fire.
        Template.TakeBuildCounts();
        try
        {
            var burning = new List<SceneObject>();
            // The first and last cars are two different ones because at least two were required
            // above.
            foreach (var car in new[] { cars[0], cars[^1] })
            {
                // One point under the threshold, the smallest drop below FireHealth, and a single
                // frame must be enough to light the fire.
                car.health = Damage_car.FireHealth - 1;
                t.Step(1);
                // Single throws when the car has no fire or more than one, so this also checks
                // that exactly one was attached.
                var on = Enumerable.Range(0, car.Transform.ChildCount).Select(i => car.Transform.GetChild(i).Owner).Single(o => o.Name == "fx_fire");
                Assert.True(Vector3.Distance(car.Transform.Position + new Vector3(0f, 0f, 2f), on.Transform.Position) < 0.01f);
                burning.Add(on);
            }
            Assert.Equal(parked - 2, fire.ParkedCount);
            // The parked count alone would not reveal an extra build; this makes sure neither fire
            // was newly made.
            Assert.DoesNotContain(Template.TakeBuildCounts(), kv => kv.Key == "fx_fire");

            // Both burn for as long as their car is there, flames and smoke, as the one built on its own.
            t.StepSeconds(3f);
            var want = Counts(built);
            // Without this, an effect that emits nothing would give a range of 0 to 0, and dead
            // fires would pass.
            Assert.All(want, n => Assert.True(n > 0));
            foreach (var on in burning)
            {
                Assert.True(on.IsAlive);
                var have = Counts(on);
                Assert.Equal(want.Length, have.Length);
                // A loose match, as particle counts need not agree exactly: 40 wanted allows 20 to
                // 80, and 5 allows 2 to 10 because the halving drops the remainder.
                for (int i = 0; i < want.Length; i++) Assert.InRange(have[i], want[i] / 2, want[i] * 2);
            }
        }
        finally
        {
            // The switch is static, so it is turned off even when a check above throws; otherwise
            // later tests would run with counting still on.
            Template.CountingBuilds = false;
        }
    }

    /// <summary>
    /// One count per particle system, in tree order, so the same index means the same system in two
    /// fires built alike.
    /// </summary>
    static int[] Counts(SceneObject effect) => effect.GetComponentsInChildren<ParticleSystem>().Select(p => p.ParticleCount).ToArray();
}
