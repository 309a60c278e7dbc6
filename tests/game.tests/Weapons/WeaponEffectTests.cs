/*
 * Checks what a shot does beyond spending a cartridge: delayed grenade throws, the spin of a
 * multi-barrel gun and the muzzle fire. Each test configures one weapon through WeaponRig.Gun,
 * lets a step pass for its set-up, then fires and compares the state at chosen moments of game
 * time.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Weapons;

public class WeaponEffectTests
{
    static Template GrenadeTemplate() => new("grenade", () =>
    {
        var g = new SceneObject("grenade");
        g.AddComponent<SphereCollider>();
        g.AddComponent<RigidBody>();
        g.AddComponent<WGranade>();
        return g;
    });

    [Fact]
    public void A_grenade_thrower_second_shot_during_a_throw_spends_a_cartridge_and_throws_nothing()
    {
        using var t = new TestScene();
        var gun = WeaponRig.Gun(w =>
        {
            w.weaponType = 2;
            w.bulletsInMag = 5;
            w.shootDelay = 0.2f;
            w.granadWaitForSecond = 1f;
            w.weaponGranade_force = 100f;
            w.bulletTemplate = GrenadeTemplate();
        });
        t.Step();

        gun.Fire();
        t.StepSeconds(0.3f);
        gun.Fire();
        t.StepSeconds(0.3f);
        // The second shot came 0.3 s in, after the shot delay of 0.2 s but before the throw at 1
        // s, so it costs a cartridge: 5 - 2 = 3.
        Assert.Equal(3, gun.bulletsInMag);
        Assert.Empty(Objects.FindAll<WGranade>());

        // Brings the time to 1.6 s. A throw started by the second shot would have been due at 1.3
        // s, so finding one grenade proves there was none.
        t.StepSeconds(1f);
        var thrown = Objects.FindAll<WGranade>();
        Assert.Single(thrown);
        Assert.True(thrown[0].byPlayer);
        Assert.Equal("PlayerBullet", thrown[0].Tag);
        Assert.True(thrown[0].Transform.Position.Z >= 0.99f, "the grenade leaves 1 m ahead and flies on");
        Assert.Equal(1, t.Logs.Count(l => l.text == "granade"));
    }

    [Fact]
    public void A_bot_grenade_leaves_three_metres_ahead_and_is_not_the_players()
    {
        using var t = new TestScene();
        var gun = WeaponRig.Gun(w =>
        {
            w.isBot = true;
            w.weaponType = 2;
            w.granadWaitForSecond = 0.1f;
            w.bulletTemplate = GrenadeTemplate();
        });
        t.Step();

        gun.Fire();
        t.Step();
        t.StepSeconds(0.15f);

        var g = Assert.Single(Objects.FindAll<WGranade>());
        Assert.False(g.byPlayer);
        // A bot's grenade carries the same tag as the player's, so only byPlayer tells them apart.
        Assert.Equal("PlayerBullet", g.Tag);
        Assert.True(g.Transform.Position.Z > 2.5f);
    }

    [Fact]
    public void The_multi_barrel_spin_decays_by_0985_per_frame_and_is_capped_when_applied()
    {
        using var t = new TestScene();
        var barrel = t.Create("barrel");
        var gun = WeaponRig.Gun(w => { w.isMiniGun = true; w.MiniGun_speed = 3f; w.MiniGun_gun = barrel.Transform; w.shootDelay = 0f; });
        t.Step();

        gun.Fire();
        // One shot from rest gives 1.75 at once; the decay starts with the next frame, giving
        // about 1.724.
        Assert.Equal(1.75f, gun.MinigunSpin, 5);
        t.Step();
        float spin = gun.MinigunSpin;
        Assert.Equal(1.75f * 0.985f, spin, 4);
        for (int i = 0; i < 5; i++) t.Step();
        Assert.Equal(spin * MathF.Pow(0.985f, 5), gun.MinigunSpin, 4);

        for (int i = 0; i < 20; i++)
        {
            gun.Fire();
            t.Step();
            Assert.True(gun.MinigunSpin <= 3f + 1e-5f);
        }
        // Decay alone would bring 3 down to 2.955 after the last step. Reading exactly 3 means the
        // shot had raised the spin above the cap and the cap came after the decay.
        Assert.Equal(3f, gun.MinigunSpin, 4);
    }

    [Fact]
    public void The_muzzle_fire_shows_at_a_shot_and_hides_after_a_tenth_of_a_second()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var fire = t.Create("muzzle");
        fire.SetActive(false);
        var gun = WeaponRig.Gun(w => { w.fireBall = true; w.fireP = fire; w.shootDelay = 1f; });
        t.Step();

        gun.Fire();
        Assert.True(fire.ActiveSelf);
        // Four frames make 0.08 s, still short of a tenth; two more make 0.12 s. The shot delay of
        // 1 s keeps another shot from showing the fire again.
        t.Step(4);
        Assert.True(fire.ActiveSelf);
        t.Step(2);
        Assert.False(fire.ActiveSelf);
    }
}
