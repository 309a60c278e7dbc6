/*
 * Pins down what a single Weapon shot does to its target, the magazine, the aggression counter,
 * the screen flash and the hit marker. The tests build a fresh TestScene, let WeaponRig place the
 * shooter and what it aims at, and step once so that start hooks run before health or the driving
 * group is set. Hits are read straight after Fire, because damage lands inside that call. The
 * magazine and canFire change only in later frames, so those tests step time first.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Weapons;

public class WeaponShotTests
{
    /// <summary>
    /// A quarter of an energy of 3 or less is under one whole point, so the random spread adds
    /// nothing and the damage is exact.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void A_player_hit_on_a_bot_with_low_energy_removes_exactly_the_energy(int energy, int removed)
    {
        using var t = new TestScene();
        WeaponRig.CarControls();
        var bot = WeaponRig.Target("bot", 5f);
        var gun = WeaponRig.Gun(w => w.energy = energy);
        t.Step();
        WeaponRig.Health(bot, 1000);

        gun.Fire();

        Assert.Equal(1000 - removed, bot.GetComponent<Player>()!.health);
    }

    [Fact]
    public void A_player_hit_draws_damage_from_energy_up_to_a_quarter_more_exclusive()
    {
        // The fixed seed makes the 300 draws repeatable, so reaching both ends of the range does
        // not depend on luck.
        using var t = new TestScene(seed: 7);
        WeaponRig.CarControls();
        var bot = WeaponRig.Target("bot", 5f);
        // No delay and a huge magazine keep every one of the 300 shots live; an empty magazine
        // would put a 0 into the set.
        var gun = WeaponRig.Gun(w => { w.energy = 40; w.shootDelay = 0f; w.bulletsInMag = 100_000; });
        t.Step();
        WeaponRig.Health(bot, 1_000_000);
        var holder = bot.GetComponent<Player>()!;
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            int before = holder.health;
            gun.Fire();
            // The frames let the weapon become ready again, since Fire clears canFire until the
            // shot is over.
            t.Step(2);
            seen.Add(before - holder.health);
        }
        // With energy 40 the upper bound is 40 + 10 = 50, exclusive. Ten distinct whole numbers
        // between 40 and 49 mean that no value is skipped.
        Assert.Equal(40, seen.Min());
        Assert.Equal(49, seen.Max());
        Assert.Equal(10, seen.Count);
    }

    [Theory]
    [InlineData("bot", 1, true)]
    [InlineData("barrel", 0, true)]
    [InlineData("tagcar", 1, false)]
    [InlineData("Untagged", 0, false)]
    public void A_player_hit_hurts_by_tag_and_raises_aggression_for_bots_and_traffic(string tag, int aggression, bool hurtsHolder)
    {
        using var t = new TestScene();
        var control = WeaponRig.CarControls();
        var target = WeaponRig.Target(tag, 5f);
        // The target carries both a health holder and a car, so the test sees which of the two the
        // tag selects and that the other stays untouched.
        var car = target.AddComponent<Ai_Car>();
        // Energy 2 has no random spread, so the expected losses are exact: 1000 to 998, or 150 to
        // 148.
        var gun = WeaponRig.Gun(w => w.energy = 2);
        t.Step();
        WeaponRig.Health(target, 1000);

        gun.Fire();

        Assert.Equal(aggression, control.aggression);
        Assert.Equal(hurtsHolder ? 998 : 1000, target.GetComponent<Player>()!.health);
        bool car_hit = tag == "tagcar";
        Assert.Equal(car_hit ? 148 : 150, car.health);
        Assert.Equal(car_hit ? 0.3f : 0.2f, car.speedMove, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bot_hit_on_the_player_hurts_only_on_foot_and_flashes_the_screen_either_way(bool driving)
    {
        using var t = new TestScene(seed: 3);
        var control = WeaponRig.CarControls();
        var flash = t.Add<fader>("fader", f => { f.intensity = 1f; f.speed = 1f; });
        var player = WeaponRig.Target("Player", 5f);
        var gun = WeaponRig.Gun(w => { w.isBot = true; w.energy = 10; w.shootDelay = 0f; w.bulletsInMag = 100_000; });
        t.Step();
        WeaponRig.Health(player, 1_000_000);
        // Set after the first step, because the controls hide this group at their start and would
        // undo an earlier value.
        control.by_auto_btn!.SetActive(driving);
        var holder = player.GetComponent<Player>()!;
        int min = int.MaxValue, max = int.MinValue;
        for (int i = 0; i < 200; i++)
        {
            int before = holder.health;
            // Cleared before each shot, so the check below proves that this very Fire raised it,
            // not an earlier one.
            flash.on = false;
            gun.Fire();
            Assert.True(flash.on, "the shot flashes the screen");
            t.Step(2);
            min = Math.Min(min, before - holder.health);
            max = Math.Max(max, before - holder.health);
        }
        // A minimum and maximum of 0 together show that none of the 200 shots hurt the driver.
        if (driving)
        {
            Assert.Equal(0, min);
            Assert.Equal(0, max);
        }
        else
        {
            Assert.Equal(5, min);
            Assert.Equal(21, max);
        }
    }

    [Fact]
    public void A_bot_weapon_harms_no_bot()
    {
        using var t = new TestScene();
        var control = WeaponRig.CarControls();
        var bot = WeaponRig.Target("bot", 5f);
        var gun = WeaponRig.Gun(w => { w.isBot = true; w.energy = 50; });
        t.Step();
        WeaponRig.Health(bot, 1000);

        gun.Fire();

        Assert.Equal(1000, bot.GetComponent<Player>()!.health);
        Assert.Equal(0, control.aggression);
    }

    [Fact]
    public void A_weapon_of_another_type_spends_its_cartridge_but_hits_nothing()
    {
        using var t = new TestScene();
        WeaponRig.CarControls();
        var bot = WeaponRig.Target("bot", 5f);
        var gun = WeaponRig.Gun(w => { w.weaponType = 3; w.energy = 50; w.shootDelay = 0.1f; });
        t.Step();
        WeaponRig.Health(bot, 1000);

        gun.Fire();
        // Goes past the 0.1 s delay, as the cartridge is only taken then.
        t.StepSeconds(0.2f);

        Assert.Equal(1000, bot.GetComponent<Player>()!.health);
        Assert.Equal(29, gun.bulletsInMag);
    }

    [Fact]
    public void The_cartridge_leaves_the_magazine_only_after_the_shot_delay()
    {
        using var t = new TestScene();
        var gun = WeaponRig.Gun(w => w.shootDelay = 0.5f);
        t.Step();

        gun.Fire();
        Assert.False(gun.canFire);
        // Checks both sides of the 0.5 s delay: at 0.4 s the magazine still holds 30, at 0.6 s it
        // holds 29.
        t.StepSeconds(0.4f);
        Assert.Equal(30, gun.bulletsInMag);
        Assert.False(gun.canFire);
        t.StepSeconds(0.2f);
        Assert.Equal(29, gun.bulletsInMag);
        Assert.True(gun.canFire);
        Assert.False(gun.IsShooting);
    }

    [Fact]
    public void The_hit_marker_stays_ten_frames_after_the_last_hit_and_hides_in_the_next()
    {
        using var t = new TestScene();
        WeaponRig.CarControls();
        WeaponRig.Target("Untagged", 5f);
        var marker = t.Create("GlobalFire");
        var set = t.Add<WeaponController>("set", s => s.isBot = true);
        set.fireFlare = marker;
        var gun = WeaponRig.Gun(w => { w.isFlare = true; w.wp = set; w.isActive = false; });
        marker.SetActive(false);
        t.Step();

        gun.isActive = true;
        gun.Fire();
        gun.isActive = false;

        Assert.True(marker.ActiveSelf);
        // The box is 1 m deep and centred at 5 m, so its near face, where the shot lands, is at
        // 4.5 m.
        Assert.Equal(4.5f, marker.Transform.Position.Z, 2);
        for (int i = 0; i < 10; i++)
        {
            t.Step();
            Assert.True(marker.ActiveSelf, $"hidden after {i + 1} frames");
        }
        t.Step();
        Assert.False(marker.ActiveSelf);
    }
}
