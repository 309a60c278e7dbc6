/*
 * Checks how a WeaponController manages its weapons: reading stored magazines, choosing and hiding
 * weapons, passing on the trigger and turning the arm. Set builds a controller with child weapons,
 * and its isBot flag splits the behaviour, since a player's set reads Store and hands over from a
 * dry gun while a bot's set does neither. Tests that depend on Store write it before calling Set,
 * because the reading happens during the build.
 */
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Weapons;

public class WeaponControllerTests
{
    /// <summary>
    /// Gives each weapon a magazine size of 10 with 3 cartridges loaded, then lets the callback
    /// override that, in index order. The controller gets isBot and weapons after it is added but
    /// still inside Build, which is early enough for its set-up to use them.
    /// </summary>
    static WeaponController Set(int count, bool isBot, Action<Weapon>? each = null)
    {
        WeaponController? set = null;
        Objects.Build(() =>
        {
            var o = new SceneObject("FPSController");
            var weapons = new Weapon[count];
            for (int i = 0; i < count; i++)
            {
                var wo = new SceneObject("w" + (i + 1), o);
                var model = new SceneObject("model", wo);
                var w = wo.AddComponent<Weapon>();
                w.weaponObject = model;
                w.weaponType = 1;
                w.bulletsMagSize = 10;
                w.bulletsInMag = 3;
                each?.Invoke(w);
                weapons[i] = w;
            }
            set = o.AddComponent<WeaponController>();
            set.isBot = isBot;
            set.weapons = weapons;
            return o;
        });
        return set!;
    }

    [Theory]
    // Loads: cartridges loaded / spare magazines per weapon; "g" marks the grenade thrower.
    [InlineData(true, false, "0/0 3/0g 0/0 0/2 3/0", 3)]    // passes over the grenades and a dry gun, takes a spare-only gun
    [InlineData(true, false, "0/0 0/0 0/0 0/0 4/0", 4)]
    [InlineData(true, false, "2/0 0/0 0/0 3/0 3/0", 0)]     // the held gun still has a cartridge
    [InlineData(true, false, "0/0 3/0g 0/0 0/0 0/0", 0)]    // nothing but grenades left: it stays dry
    [InlineData(false, false, "0/0 3/0 3/0 3/0 3/0", 0)]    // the trigger is not held
    [InlineData(true, true, "0/0 3/0 3/0 3/0 3/0", 0)]      // a bot's set never hands over
    public void A_dry_weapon_under_a_held_trigger_hands_over_to_the_next_gun_with_a_cartridge(bool fire, bool isBot, string loads, int held)
    {
        using var t = new TestScene();
        var parts = loads.Split(' ');
        int i = 0;
        var set = Set(parts.Length, isBot, w =>
        {
            // The counter matches table entries to weapons, which relies on Set calling this once
            // per weapon and in order. For example "3/0g" becomes 3 loaded, no spare, type 2.
            var p = parts[i++];
            var n = p.TrimEnd('g').Split('/');
            w.bulletsInMag = int.Parse(n[0]);
            w.bulletsMag = int.Parse(n[1]);
            if (p.EndsWith('g')) w.weaponType = 2;
        });
        // The player's set reads stored magazines when it is made; put the table's back.
        for (int k = 0; k < parts.Length; k++) set.weapons[k].bulletsMag = int.Parse(parts[k].TrimEnd('g').Split('/')[1]);
        set.ChangeWeaponTo(0);
        // Written directly instead of through SetFire, so the only thing under test is what the
        // controller does with a held trigger on its own while stepping.
        set.isFire = fire;

        t.Step(2);

        Assert.Equal(held, set.currentWeaponId);
        Assert.True(set.weapons[held].isActive);
    }

    [Fact]
    public void The_player_set_reads_w1_to_w7_of_location_0_when_none_is_stored()
    {
        using var t = new TestScene();
        // Keys are "w", the weapon number from 1, then the location: "w30" is the third weapon at
        // location 0 and gets 2 spares here. "w11" belongs to location 1 and must not be read.
        for (int i = 1; i <= 7; i++) Store.SetInt("w" + i + "0", i - 1);
        Store.SetInt("w11", 9);

        var set = Set(7, isBot: false);

        Assert.Equal(0, set.weapons[0].bulletsMag);
        // With no spare the weapon keeps its 3 cartridges. The others are filled to 10 without
        // paying a spare for it.
        Assert.Equal(3, set.weapons[0].bulletsInMag);
        for (int i = 1; i < 7; i++)
        {
            Assert.Equal(i, set.weapons[i].bulletsMag);
            Assert.Equal(10, set.weapons[i].bulletsInMag);
        }
    }

    [Fact]
    public void The_player_set_reads_the_stored_location_and_a_bot_set_reads_nothing()
    {
        using var t = new TestScene();
        // Location 3 makes "w13" the key for the first weapon, so the 7 stored for location 0 must
        // be ignored.
        Store.SetInt("Location", 3);
        Store.SetInt("w13", 4);
        Store.SetInt("w10", 7);

        var player = Set(7, isBot: false);
        var bot = Set(4, isBot: true, w => w.bulletsMag = 2);

        Assert.Equal(4, player.weapons[0].bulletsMag);
        Assert.Equal(2, bot.weapons[0].bulletsMag);
        Assert.Equal(3, bot.weapons[0].bulletsInMag);
    }

    [Fact]
    public void Before_the_first_frame_the_player_set_hides_GlobalFire_and_gives_it_to_the_fifth_weapon()
    {
        using var t = new TestScene();
        // Has to exist before the first step, when the set looks for an object of this name.
        var marker = t.Create("GlobalFire");
        var set = Set(7, isBot: false);

        t.Step();

        Assert.Same(marker, set.fireFlare);
        Assert.False(marker.ActiveSelf);
        Assert.True(set.weapons[4].isFlare);
        Assert.Same(set, set.weapons[4].wp);
        Assert.False(set.weapons[3].isFlare);
    }

    [Fact]
    public void ChangeWeaponTo_shows_only_the_chosen_weapon_and_out_of_range_hides_all()
    {
        using var t = new TestScene();
        var set = Set(4, isBot: true);

        set.ChangeWeaponTo(2);
        Assert.Equal(2, set.currentWeaponId);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == 2, set.weapons[i].isActive);
            Assert.Equal(i == 2, set.weapons[i].weaponObject.ActiveSelf);
        }

        set.ChangeWeaponTo(7);
        // An index out of range hides the weapons but leaves currentWeaponId at the last valid
        // choice, so that id alone does not tell whether a weapon is out.
        Assert.Equal(2, set.currentWeaponId);
        Assert.All(set.weapons, w => Assert.False(w.isActive));
        Assert.All(set.weapons, w => Assert.False(w.weaponObject.ActiveSelf));

        set.ChangeWeaponTo(-1);
        Assert.Equal(2, set.currentWeaponId);
    }

    [Fact]
    public void After_ChangeWeaponToZERO_Fire_fires_nothing()
    {
        using var t = new TestScene();
        var set = Set(4, isBot: true);
        set.ChangeWeaponTo(1);
        t.Step();

        set.ChangeWeaponToZERO();
        set.Fire();

        Assert.Equal(1, set.currentWeaponId);
        Assert.False(set.weapons[1].IsShooting);
        // The id was 1 throughout, yet Fire did nothing; choosing the same weapon again is what
        // makes the set fire once more.
        set.ChangeWeaponTo(1);
        set.Fire();
        Assert.True(set.weapons[1].IsShooting);
    }

    [Fact]
    public void Holding_fire_shoots_at_the_rate_of_the_shot_delay()
    {
        using var t = new TestScene(frameTime: 0.05f);
        var set = Set(4, isBot: true, w => { w.shootDelay = 0.5f; w.bulletsInMag = 10; });
        set.ChangeWeaponTo(0);
        t.Step();

        set.SetFire(true);
        // Shots are due at 0, 0.5, 1, 1.5 and 2 s, which makes 5, or 4 if waiting for whole frames
        // of 0.05 s delays the last one. Ten cartridges keep a magazine change out of the count,
        // and the second after release would reveal shots that go on.
        t.StepSeconds(2.01f);
        set.SetFire(false);
        t.StepSeconds(1f);

        int spent = 10 - set.weapons[0].bulletsInMag;
        Assert.InRange(spent, 4, 5);
    }

    [Fact]
    public void ArtTo_points_the_arm_and_removes_its_roll_and_a_bot_keeps_that_direction()
    {
        using var t = new TestScene();
        var set = Set(4, isBot: true);
        var arm = t.Create("arm");
        arm.Transform.EulerAngles = new System.Numerics.Vector3(0f, 0f, 40f);
        set.arm = arm.Transform;
        set.armRotator = t.Create("rotator").Transform;

        set.ArtTo(new System.Numerics.Vector3(10f, 0f, 10f));
        t.Step(3);

        var e = arm.Transform.EulerAngles;
        // Equal parts of X and Z give a yaw of 45 degrees. The roll of 40 set above must be gone,
        // and the steps in between must not turn the arm away.
        Assert.Equal(45f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
    }
}
