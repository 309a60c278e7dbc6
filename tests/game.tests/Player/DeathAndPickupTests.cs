/*
 * Covers what happens when health runs out and when something walks into a pickup. Build makes the
 * player and a GameController holding the coin and health-pack templates, and Bot adds an enemy or
 * a boss. A test steps once so that start-up values settle, records money or sets health, then
 * changes one thing and steps again. Several steps follow most changes, so that a death or payment
 * repeated in a later step would show in the counts. Pickup tests move bodies straight into a
 * trigger rather than walking them there.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using Holder = Blocktown.Game.Player;

namespace Blocktown.Game.Tests.OnFoot;

public class DeathAndPickupTests
{
    sealed class Level
    {
        public PlayerController Pc = null!;
        public Holder Body = null!;
        public GameController Game = null!;
        public Template Coin = null!, Medkit = null!;
    }

    // The player's character with its state, the level controller with coin and health-pack templates.
    static Level Build()
    {
        var l = new Level();
        // Each template is a factory, so no coin or pack is in the scene until one is spawned.
        // That is why the kill test can count the Coin and HealthPack objects directly.
        l.Coin = new Template("coin", () => { var o = new SceneObject("COIN"); o.AddComponent<Coin>(); return o; });
        l.Medkit = new Template("medkit", () => { var o = new SceneObject("medkit"); o.AddComponent<HealthPack>(); return o; });
        Objects.Build(() =>
        {
            var p = new SceneObject("FPSController") { Tag = "Player" };
            p.AddComponent<CharacterMover>();
            l.Body = p.AddComponent<Holder>();
            l.Pc = p.AddComponent<PlayerController>();
            var gc = new SceneObject("GameController");
            l.Game = gc.AddComponent<GameController>();
            l.Game.COIN = l.Coin;
            l.Game._medkit = l.Medkit;
            return p;
        });
        return l;
    }

    static BotController Bot(Vector3 at, bool boss = false) => Objects.Build(() =>
    {
        var o = new SceneObject("bot") { Tag = "bot" };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        var h = o.AddComponent<Holder>();
        // The same Holder component serves the player and bots, and these flags tell them apart.
        // The boss flag is set on both Holder and BotController.
        h.isBot = true;
        h.isBos = boss;
        o.AddComponent<NavAgent>();
        var b = o.AddComponent<BotController>();
        b.isBos = boss;
        return o;
    }).GetComponent<BotController>()!;

    [Fact]
    public void A_bot_killed_by_health_loss_dies_once_with_one_kill_one_coin_and_one_reward()
    {
        // Reward and drops vary with chance, so the seed makes the run repeatable while the
        // assertions accept the whole range.
        using var t = new TestScene(seed: 5);
        var l = Build();
        var bot = Bot(new Vector3(0f, 0f, 30f));
        t.Step();
        Assert.Equal(1, l.Game.botNum);
        int money = l.Pc.money;
        // Fetched before the kill, because the bot is gone by the time its agent is checked.
        var agent = bot.GetComponent<NavAgent>()!;

        // Writing health directly, below zero, shows that death follows from the value found
        // during a step and needs no damage call.
        bot.GetComponent<Holder>()!.health = -5;
        t.Step(3);

        Assert.False(bot.Owner.IsAlive);
        Assert.Equal(1, l.Pc.mission_Kills);
        Assert.Equal(0, l.Game.botNum);
        Assert.InRange(l.Pc.money - money, 10, 49);
        Assert.Single(Objects.FindAll<Coin>());
        Assert.InRange(Objects.FindAll<HealthPack>().Length, 0, 1);
        Assert.Equal(1, t.Logs.Count(x => x.text == "kill bot"));
        Assert.True(agent.IsStopped);
    }

    [Fact]
    public void A_boss_kill_pays_30_to_34_times_the_level()
    {
        using var t = new TestScene(seed: 9);
        // The level is stored before Build so that it is in place when the objects start up.
        Store.SetInt("LevelCurrent0", 2);
        var l = Build();
        var boss = Bot(new Vector3(0f, 0f, 30f), boss: true);
        t.Step();
        // Start-up gives a boss 1200 health, so health is set only after this first step.
        Assert.Equal(1200, boss.GetComponent<Holder>()!.health);
        int money = l.Pc.money;

        boss.GetComponent<Holder>()!.health = 0;
        t.Step();

        Assert.Equal(1f, l.Pc.boss_kill);
        int paid = l.Pc.money - money;
        // At level 2 a base of 30 to 34 doubles to 60 to 68, and the result must be even because
        // the whole base is multiplied.
        Assert.True(paid % 2 == 0 && paid >= 60 && paid <= 68, $"paid {paid}");
    }

    [Fact]
    public void The_player_at_zero_health_dies_once()
    {
        using var t = new TestScene();
        var l = Build();
        t.Step();

        // The value goes below zero to show that it is brought back to 0, as well as that the
        // death is reported once over three steps.
        l.Body.health = -20;
        t.Step(3);

        Assert.Equal(0, l.Body.health);
        Assert.False(l.Pc.isActive);
        Assert.Equal(1, t.Logs.Count(x => x.text == "YOU DIE!"));
    }

    [Fact]
    public void A_coin_pays_the_player_once_and_a_bot_walking_into_it_takes_nothing()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var l = Build();
        var coin = Objects.Build(() =>
        {
            var o = new SceneObject("coin") { Layer = Layers.IgnoreRaycast };
            o.Transform.Position = new Vector3(0f, 0f, 10f);
            var s = o.AddComponent<SphereCollider>();
            s.IsTrigger = true;
            o.AddComponent<Coin>().addMoney = 25;
            return o;
        });
        var bot = Objects.Build(() =>
        {
            var o = new SceneObject("bot") { Tag = "bot" };
            o.Transform.Position = new Vector3(0f, 0f, -10f);
            o.AddComponent<BoxCollider>();
            return o;
        });
        // Money is read after this step so that anything set at start-up is already included in
        // the baseline.
        t.Step();
        int money = l.Pc.money;

        bot.Transform.Position = new Vector3(0f, 0f, 10f);
        t.Step(3);
        Assert.True(coin.IsAlive);
        Assert.Equal(money, l.Pc.money);

        // The bot leaves before the player arrives, so the pickup can be put down to the player
        // alone.
        bot.Transform.Position = new Vector3(0f, 0f, -10f);
        l.Pc.Transform.Position = new Vector3(0f, 0f, 10f);
        t.Step(3);
        Assert.False(coin.IsAlive);
        Assert.Equal(money + 25, l.Pc.money);
    }

    [Fact]
    public void A_health_pack_heals_only_the_player_and_flashes_green()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var l = Build();
        var flash = t.Add<fader>("fader", f => { f.intensity = 1f; f.speed = 0.1f; });
        var pack = Objects.Build(() =>
        {
            var o = new SceneObject("pack") { Layer = Layers.IgnoreRaycast };
            o.Transform.Position = new Vector3(0f, 0f, 10f);
            o.AddComponent<SphereCollider>().IsTrigger = true;
            o.AddComponent<HealthPack>().addH = 500;
            return o;
        });
        var bot = Bot(new Vector3(0f, 0f, -10f));
        t.Step();
        // Both healths are set after start-up. 1000 leaves room for the pack's 500, giving 1500,
        // and the bot's 50 would visibly change if the pack healed it.
        l.Body.health = 1000;
        bot.GetComponent<Holder>()!.health = 50;

        bot.Transform.Position = new Vector3(0f, 0f, 10f);
        t.Step(3);
        Assert.True(pack.IsAlive);
        Assert.Equal(50, bot.GetComponent<Holder>()!.health);

        bot.Transform.Position = new Vector3(0f, 0f, -10f);
        l.Pc.Transform.Position = new Vector3(0f, 0f, 10f);
        t.Step(3);
        Assert.False(pack.IsAlive);
        Assert.Equal(1500, l.Body.health);
        Assert.True(flash.on);
        Assert.Equal(0.85f, flash.coloroffade.G, 3);
    }

    [Fact]
    public void StopController_stops_the_character_controller_for_good()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var body = Objects.Build(() =>
        {
            var o = new SceneObject("FPSController");
            o.Transform.Position = new Vector3(0f, 5f, 0f);
            o.AddComponent<CharacterMover>();
            o.AddComponent<FirstPersonController>();
            return o;
        });
        t.Step(10);
        // Ten steps of 0.02 s give 0.2 s of falling, enough to prove that the controller was
        // running before it is stopped.
        float fallen = body.Transform.Position.Y;
        Assert.True(fallen < 5f, "gravity pulls the character down while the controller is active");

        // The method is called by its name as a string, so renaming StopController would break
        // this without a compile error.
        body.SendMessage("StopController");
        t.Step(10);

        Assert.Equal(fallen, body.Transform.Position.Y, 4);
        Assert.False(body.GetComponent<FirstPersonController>()!.IsActive);
    }
}
