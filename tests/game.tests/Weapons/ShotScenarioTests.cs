/*
 * Plays one whole fight through the real components: the Aim volume lists a bot, the held trigger
 * makes the chosen weapon shoot at it, and its death pays the player. The level objects, the
 * player with seven weapons and the bot are built first, then a few steps let the volume notice
 * the bot before firing starts. The checks at the end cover the kill count, money, the dropped
 * coin, the cartridges and the level's aggression.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;
using Holder = Blocktown.Game.Player;

namespace Blocktown.Game.Tests.Weapons;

public class ShotScenarioTests
{
    [Fact]
    public void Holding_fire_kills_a_bot_in_the_aim_volume_and_credits_the_player_once()
    {
        using var t = new TestScene(seed: 11, frameTime: 0.02f);
        var coin = new Template("coin", () => { var o = new SceneObject("COIN"); o.AddComponent<Coin>(); return o; });
        WeaponController set = null!;
        PlayerController pc = null!;
        Objects.Build(() =>
        {
            var level = new SceneObject("GameController");
            level.AddComponent<GameController>().COIN = coin;
            new SceneObject("CarControls").AddComponent<Control>().by_auto_btn = new SceneObject("by_auto_btn");
            new SceneObject("GlobalFire");

            var p = new SceneObject("FPSController") { Tag = "Player" };
            p.AddComponent<CharacterMover>();
            p.AddComponent<Holder>();
            var aim = new SceneObject("aim", p) { Layer = Layers.IgnoreRaycast };
            var volume = aim.AddComponent<SphereCollider>();
            // The bot stands about 14.5 m from the player, well within this radius.
            volume.Radius = 30f;
            volume.IsTrigger = true;
            aim.AddComponent<Aim>();
            var weapons = new Weapon[7];
            for (int i = 0; i < 7; i++)
            {
                var wo = new SceneObject("w" + (i + 1), p);
                wo.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0.5f);
                weapons[i] = wo.AddComponent<Weapon>();
                weapons[i].weaponType = 1;
                weapons[i].energy = 20;
                weapons[i].bulletsMagSize = 30;
                weapons[i].bulletsInMag = 30;
                weapons[i].shootDelay = 0.1f;
            }
            set = p.AddComponent<WeaponController>();
            set.weapons = weapons;
            pc = p.AddComponent<PlayerController>();
            return p;
        });
        var bot = Objects.Build(() =>
        {
            var o = new SceneObject("bot") { Tag = "bot" };
            // Off to one side: only the aim volume's choice points the shots at it.
            o.Transform.Position = new Vector3(8f, 1.2f, 12f);
            o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            o.AddComponent<Holder>().isBot = true;
            o.AddComponent<BotController>();
            return o;
        });
        // Must come before the shooting: the list is filled by contacts found while stepping, and
        // with an empty list the shots go straight ahead, past the bot.
        t.Step(3);
        set.ChangeWeaponTo(4);
        // The starting money is kept so that only the reward is measured.
        int money = pc.money;

        set.SetFire(true);
        // At most 300 frames of 0.02 s, which is 6 s of game time.
        Assert.True(t.StepUntil(() => !bot.IsAlive, 300));
        set.SetFire(false);

        Assert.Equal(1, pc.mission_Kills);
        Assert.InRange(pc.money - money, 10, 49);
        Assert.Single(Objects.FindAll<Coin>());
        // Only the chosen weapon may spend cartridges; the first one must still hold its full 30.
        Assert.True(set.weapons[4].bulletsInMag < 30);
        Assert.Equal(30, set.weapons[0].bulletsInMag);
        Assert.True(Objects.FindFirst<Control>()!.aggression >= 5);
    }
}
