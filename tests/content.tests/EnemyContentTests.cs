/*
 * Plays the level scene in steps and checks its enemies: how bot templates are built, how bots
 * fight the player, how barrels burn and explode, and how a raised wanted level sends more bots.
 * Each test calls Start for a scene already in play and disposes it when the test ends. It then
 * finds objects by name or type, places bots or changes fields directly, and steps the scene so
 * that the components can react. Outcomes are read as differences from values sampled just before
 * the action, because the running level has bots and events of its own.
 */
using System.Numerics;
using Blocktown.Content.Npc;
using Blocktown.Content.Props;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class EnemyContentTests
{
    /// <summary>
    /// The order counts: the registry is emptied before LevelScene registers, the stored values are
    /// written before LoadNow so the level can read them while loading, and IntoPlay needs the
    /// loaded scene. The caller owns the returned scene and must dispose it.
    /// </summary>
    static TestScene Start(int seed = 3)
    {
        var t = new TestScene(seed);
        Scenes.ClearRegistry();
        LevelScene.Register();
        // Past the tutorial, on level 1: the start card shows and play runs.
        Store.SetInt("tutor", 0);
        Store.SetInt("LevelCurrent0", 1);
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        return t;
    }

    [Fact]
    public void The_level_has_bot_and_boss_templates_spawners_barrels_and_live_grenades()
    {
        using var t = Start();
        t.Step(3);
        var gc = SceneObject.Find("GameController")!.GetComponent<GameController>()!;
        Assert.NotEmpty(gc.bot);
        Assert.NotNull(gc.Boss);
        Assert.NotNull(gc.COIN);
        Assert.NotNull(gc._medkit);
        Assert.NotEmpty(Objects.FindAll<BotAdder>());
        Assert.Single(Objects.FindAll<botIsBosVarnok>());
        Assert.True(Objects.FindAll<Wbarrel>().Length >= 3);
        // Weapon slots are found by index, so reordering the player's weapons breaks this check.
        // Same demands the very instance held in Explosives.PlayerGrenade; an equal copy would
        // fail.
        var grenades = SceneObject.Find("FPSController")!.GetComponent<WeaponController>()!.weapons[5];
        Assert.Same(Explosives.PlayerGrenade, grenades.bulletTemplate);
        // This loop would pass on an empty array; the count of at least three above is what gives
        // it force.
        foreach (var b in Objects.FindAll<Wbarrel>())
        {
            Assert.Equal("barrel", b.Tag);
            Assert.Equal(100f, b.starthealth);
            Assert.False(b.IsBurning);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_bot_template_holds_everything_its_components_look_for(int kind)
    {
        using var t = Start();
        t.Step(2);
        var spawn = SceneObject.Find("FPSController")!.Transform.Position;
        // The offset runs along world Z, whichever way the player faces. The nav area check below
        // therefore also depends on the ground at that spot.
        var o = Objects.Instantiate(EnemyTemplates.Bots[kind], spawn + new Vector3(0f, 0f, 25f), Quaternion.Identity);
        t.Step(2);
        Assert.Equal("bot", o.Tag);
        var bot = o.GetComponent<BotController>()!;
        var h = o.GetComponent<Player>()!;
        Assert.True(h.isBot);
        Assert.Equal(100, h.health);
        Assert.True(o.GetComponent<NavAgent>()!.IsOnNavArea);
        Assert.True(bot.weapons.isBot);
        Assert.Equal(4, bot.weapons.weapons.Length);
        Assert.Equal(4, bot.weaponsMesh.Length);
        Assert.NotNull(bot.weapons.weapons[2].bulletTemplate);
        // The bot drives two separate animators, and the body's one sits on an object other than
        // the bot's root.
        Assert.NotSame(bot.animator, bot.animatorW);
        Assert.NotSame(o, bot.animator.Owner);
        foreach (var joint in new[] { "Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" })
            Assert.NotNull(o.Transform.FindDeep(joint));
        Assert.Contains(bot.meshObj.Material, bot.Shaders);
        Assert.NotNull(bot.BotRagDoll);
        Assert.Equal(100, o.GetComponentInChildren<BotHPBar>()!.starthealth);
    }

    [Fact]
    public void A_bot_near_the_player_walks_up_and_shoots_and_the_players_minigun_kills_it_for_a_coin()
    {
        using var t = Start(seed: 5);
        t.Step(2);
        var player = SceneObject.Find("FPSController")!;
        var pc = player.GetComponent<PlayerController>()!;
        var body = player.GetComponent<Player>()!;
        var gc = SceneObject.Find("GameController")!.GetComponent<GameController>()!;
        // Traffic runs bots over too; this counts only the minigun's kill.
        foreach (var spawner in Objects.FindAll<Res_Car>()) spawner.Owner.SetActive(false);
        // Switching off the spawners stops new cars only; those already on the road have to be
        // removed separately.
        foreach (var car in SceneObject.FindAllWithTag("tagcar")) Objects.Destroy(car);
        var o = Objects.Instantiate(EnemyTemplates.Bots[0], player.Transform.Position + new Vector3(0f, 0f, 22f), Quaternion.Identity);
        var bot = o.GetComponent<BotController>()!;
        // Taken before the bot's first step, so the last assertion can show that it moved.
        var start = o.Transform.Position;
        Assert.True(t.StepUntil(() => bot.state == 1, 900), "the bot never engaged");
        Assert.True(Vector3.Distance(o.Transform.Position, player.Transform.Position) < 40f);
        int before = body.health;
        Assert.True(t.StepUntil(() => body.health < before, 1800), "the bot never hurt the player");

        // Both counts are sampled just before firing and compared as differences: with 2 coins
        // lying about already, exactly 3 must be found after the kill.
        int kills = pc.mission_Kills, coins = Objects.FindAll<Coin>().Length;
        var set = player.GetComponent<WeaponController>()!;
        set.ChangeWeaponTo(4);
        set.weapons[4].bulletsMag = 5;
        set.SetFire(true);
        Assert.True(t.StepUntil(() => !o.IsAlive, 1200), "the bot survived the minigun");
        set.SetFire(false);
        // One further step after the bot is gone lets the kill, coin and ragdoll settle before
        // they are checked.
        t.Step();
        Assert.Equal(kills + 1, pc.mission_Kills);
        Assert.Equal(coins + 1, Objects.FindAll<Coin>().Length);
        Assert.NotNull(SceneObject.Find("BotRagDoll"));
        Assert.NotEqual(start, o.Transform.Position);
    }

    [Fact]
    public void A_shot_barrel_burns_then_explodes_and_hurts_a_bot_beside_it()
    {
        using var t = Start();
        t.Step(2);
        var barrel = Objects.FindFirst<Wbarrel>()!;
        // A barrel keeps its health in a Player component, so writing that field stands in for
        // shooting it. From a start of 100, 60 sets it burning and 0 blows it up.
        var holder = barrel.GetComponent<Player>()!;
        var o = Objects.Instantiate(EnemyTemplates.Bots[0], barrel.Transform.Position + new Vector3(1.5f, 1f, 0f), Quaternion.Identity);
        t.Step(2);
        holder.health = 60;
        t.Step(3);
        Assert.True(barrel.IsBurning);
        var botHealth = o.GetComponent<Player>()!;
        // Sampled once the barrel is already burning, so any harm done earlier does not count
        // towards the explosion.
        int before = botHealth.health;
        holder.health = 0;
        t.Step(3);
        Assert.False(barrel.IsAlive);
        // A bot killed outright passes on the first half; a survivor must have lost health.
        Assert.True(!o.IsAlive || botHealth.health < before);
    }

    [Fact]
    public void A_raised_wanted_level_sends_bots_from_the_level_controller_that_come_for_the_player()
    {
        using var t = Start(seed: 9);
        t.Step(2);
        // Stops further spawns but leaves the bots already made, which the set below needs.
        foreach (var s in Objects.FindAll<BotAdder>()) s.Enabled = false;
        // The spawners' bots stay in the live count but stand aside, so a new bot can only be the
        // controller's. With no bot alive at all, the wanted level would melt away before it sent any.
        var earlier = new HashSet<BotController>(Objects.FindAll<BotController>());
        Assert.NotEmpty(earlier);
        foreach (var b in earlier) b.isActive = false;
        t.Step();
        var player = SceneObject.Find("FPSController")!;
        var control = Objects.FindFirst<Control>()!;
        control.aggression = 20;
        // Searches the scene afresh on each call and gives null until a bot outside the earlier
        // set appears.
        BotController? Sent() => Array.Find(Objects.FindAll<BotController>(), b => !earlier.Contains(b));
        Assert.True(t.StepUntil(() => Sent() != null, 60 * 40), "no bot was sent");
        Assert.True(control.status >= 1);
        var bot = Sent()!;
        float first = Vector3.Distance(bot.Transform.Position, player.Transform.Position);
        int health = player.GetComponent<Player>()!.health;
        Assert.True(t.StepUntil(() => !bot.IsAlive || player.GetComponent<Player>()!.health < health, 60 * 60), "the sent bot never hurt the player");
        // A bot that died on the way passes. A living one may be no farther off than when first
        // seen: from 30 away, ending at 28 passes and 31 fails.
        Assert.True(!bot.IsAlive || Vector3.Distance(bot.Transform.Position, player.Transform.Position) <= first);
    }

    /// <summary>
    /// Changes only this bot's slot 2, giving it weapon type 1 and the energy of slot 0. Call it
    /// before the next step, so the bot cannot throw a grenade first.
    /// </summary>
    static void GunsOnly(BotController bot)
    {
        var grenades = bot.weapons.weapons[2];
        grenades.weaponType = 1;
        grenades.energy = bot.weapons.weapons[0].energy;
    }

    // A level bot with a gun right in front of the player, no mission running: it engages, and its shots
    // land, however close it stands.
    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.1f)]
    [InlineData(4f)]
    public void An_armed_bot_at_arms_length_attacks_the_player(float distance)
    {
        using var t = Start(seed: 4);
        t.Step(2);
        // Clears the bots already in the level, so their shots are not taken for those of the bot
        // under test.
        foreach (var other in Objects.FindAll<BotController>()) Objects.Destroy(other.Owner);
        t.Step();
        var player = SceneObject.Find("FPSController")!;
        var health = player.GetComponent<Game.Player>()!;
        var at = player.Transform.Position + player.Transform.Forward * distance;
        var bot = Objects.Instantiate(EnemyTemplates.Bots[0], at, Quaternion.Identity).GetComponent<BotController>()!;
        // Guns only: a grenade thrown from this close lands past the player, so the grenade slot shoots
        // like the pistol, whichever slot the bot's draw picks.
        GunsOnly(bot);
        int before = health.health;
        // Runs the full ten seconds instead of stopping at the first hit, so the bot must still be
        // engaged at the end as well as have hurt the player.
        t.StepSeconds(10f);
        Assert.Equal(1, bot.state);
        Assert.True(health.health < before, $"the bot {distance} m away fought with weapon {bot.WeaponIndex} and never hurt the player");
    }
}
