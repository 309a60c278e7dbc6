/*
 * Follows a weapon's cartridges (bulletsInMag) and spare magazines (bulletsMag) through shots,
 * magazine changes, set-up and WeaponFix. A magazine change runs over game time as part of
 * shooting, so the tests step until IsShooting is false before they read the result. A change,
 * like set-up, spends a spare, while WeaponFix only requires one.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Weapons;

public class WeaponMagazineTests
{
    [Fact]
    public void The_last_cartridge_starts_a_magazine_change_that_loads_a_spare_magazine()
    {
        using var t = new TestScene();
        var gun = WeaponRig.Gun(w => { w.bulletsInMag = 1; w.bulletsMag = 2; w.bulletsMagSize = 8; w.shootDelay = 0.1f; w.rechargeDelay = 1f; });
        // Kept from before the shot, because the change lowers the weapon and must bring it back
        // to exactly this place.
        var rest = gun.Transform.LocalPosition;
        t.Step();

        gun.Fire();
        t.StepSeconds(0.15f);
        Assert.Equal(0, gun.bulletsInMag);
        Assert.True(gun.IsChangingMagazine);
        Assert.False(gun.canFire);

        t.StepSeconds(0.6f);
        Assert.True(gun.recharging);
        Assert.True(gun.Transform.LocalPosition.Y < rest.Y, "the weapon is lowered while the magazine changes");

        Assert.True(t.StepUntil(() => !gun.IsShooting, 200));
        Assert.Equal(8, gun.bulletsInMag);
        Assert.Equal(1, gun.bulletsMag);
        Assert.True(gun.canFire);
        Assert.False(gun.recharging);
        Assert.Equal(rest, gun.Transform.LocalPosition);
    }

    [Fact]
    public void Without_a_spare_magazine_the_weapon_ends_dry_and_fires_no_more()
    {
        using var t = new TestScene();
        var gun = WeaponRig.Gun(w => { w.bulletsInMag = 1; w.bulletsMag = 0; w.bulletsMagSize = 8; w.shootDelay = 0.1f; w.rechargeDelay = 0.4f; });
        t.Step();

        gun.Fire();
        Assert.True(t.StepUntil(() => !gun.IsShooting, 1000));

        Assert.Equal(0, gun.bulletsInMag);
        Assert.False(gun.canFire);
        // With no spare the change never completes: recharging stays true and canFire false, which
        // is why the next Fire is refused.
        Assert.True(gun.recharging);
        Assert.False(gun.IsChangingMagazine);

        gun.Fire();
        Assert.False(gun.IsShooting);

        gun.bulletsMag = 1;
        // Loads at once, without stepping, and clears the block: the one spare becomes 8
        // cartridges.
        gun.WeaponRechargeNow();
        Assert.Equal(8, gun.bulletsInMag);
        Assert.Equal(0, gun.bulletsMag);
        Assert.True(gun.canFire);
    }

    [Fact]
    public void An_empty_weapon_that_may_fire_plays_the_empty_sound_then_changes_magazine()
    {
        using var t = new TestScene();
        var clip = new AudioClip("click", 8000, new float[80]);
        var gun = WeaponRig.Gun(w => { w.bulletsInMag = 0; w.bulletsMag = 0; w.bulletsMagSize = 8; w.rechargeDelay = 0.2f; w.soundRecharge = clip; });
        t.Step();
        // Added only after the first step, since set-up would otherwise have loaded this spare and
        // the weapon would not be empty when fired.
        gun.bulletsMag = 1;

        gun.Fire();
        t.StepSeconds(1.1f);
        Assert.Same(clip, gun.sound.Clip);
        Assert.Equal(0, gun.bulletsInMag);

        Assert.True(t.StepUntil(() => !gun.IsShooting, 1000));
        Assert.Equal(8, gun.bulletsInMag);
        Assert.Equal(0, gun.bulletsMag);
    }

    [Fact]
    public void Set_up_loads_a_spare_magazine_into_an_empty_weapon()
    {
        using var t = new TestScene();
        var gun = WeaponRig.Gun(w => { w.bulletsInMag = 0; w.bulletsMag = 3; w.bulletsMagSize = 12; });
        t.Step();

        // Happens without a shot: one of the 3 spares becomes 12 cartridges.
        Assert.Equal(12, gun.bulletsInMag);
        Assert.Equal(2, gun.bulletsMag);
    }

    /// <summary>
    /// Zero and negative spares both count as none and leave the 5 cartridges alone. No step runs
    /// first, so set-up has not spent a spare in the last case.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(-1, 5, 5)]
    [InlineData(1, 5, 30)]
    [InlineData(4, 0, 30)]
    public void WeaponFix_fills_the_magazine_only_with_a_spare_and_spends_none(int spare, int loaded, int expected)
    {
        using var t = new TestScene();
        var gun = WeaponRig.Gun(w => { w.bulletsMag = spare; w.bulletsInMag = loaded; });

        gun.WeaponFix();

        Assert.Equal(expected, gun.bulletsInMag);
        Assert.Equal(spare, gun.bulletsMag);
        Assert.False(t.Logged(LogLevel.Error, "bulletsInMag"));
    }

    [Fact]
    public void WeaponFix_on_the_object_named_w4_logs_an_error_line()
    {
        using var t = new TestScene();
        // The object's name alone triggers the error line; the theory above checks that it is
        // absent under the rig's default name.
        var gun = WeaponRig.Gun(w => w.bulletsMag = 1, name: "w4");

        gun.WeaponFix();

        Assert.True(t.Logged(LogLevel.Error, "bulletsInMag"));
    }
}
