/*
 * Checks how a weapon picks its target: first the static choice Weapon.Close_obj makes from a
 * list, then what a player's Fire does with the Aim list. The choice tests place bare objects on
 * the Z axis and seed Rand, since the pick starts from a random entry. The firing tests fill
 * enemyList by hand, so no trigger volume is involved.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Weapons;

public class CloseObjTests
{
    static List<SceneObject> At(params float[] zs)
    {
        var list = new List<SceneObject>();
        foreach (var z in zs)
        {
            var o = new SceneObject("enemy");
            o.Transform.Position = new Vector3(0f, 0f, z);
            list.Add(o);
        }
        return list;
    }

    [Fact]
    public void The_nearest_enemy_within_100_m_is_chosen_and_ties_go_to_the_earlier_entry()
    {
        using var t = new TestScene();
        var me = t.Create("aim");
        var list = At(50f, 20f, -20f, 99f);

        // Twenty seeds vary the random start, including starts on the entry at -20, which is as
        // near as the one at 20. The earlier entry must win whatever the start.
        for (int seed = 0; seed < 20; seed++)
        {
            Rand.Seed(seed);
            Assert.Same(list[1], Weapon.Close_obj(list, me));
        }
    }

    [Fact]
    public void Beyond_100_m_the_random_starting_entry_stays_the_choice()
    {
        using var t = new TestScene();
        var me = t.Create("aim");
        // The first entry sits at exactly 100 m, which already counts as out of range.
        var list = At(100f, 150f, 200f, -300f);

        var chosen = new HashSet<SceneObject>();
        for (int seed = 0; seed < 40; seed++)
        {
            Rand.Seed(seed);
            int expected = Rand.Range(0, list.Count);
            // Seeding again makes Close_obj draw the same index that was just predicted, so its
            // draw must stay the first use of Rand and keep the range 0 to Count.
            Rand.Seed(seed);
            var pick = Weapon.Close_obj(list, me);
            Assert.Same(list[expected], pick);
            chosen.Add(pick!);
        }
        Assert.True(chosen.Count > 1);
    }

    [Fact]
    public void An_empty_list_gives_nothing_and_destroyed_entries_are_skipped()
    {
        using var t = new TestScene();
        var me = t.Create("aim");
        Assert.Null(Weapon.Close_obj(new List<SceneObject>(), me));

        var list = At(5f, 30f);
        Objects.Destroy(list[0]);
        t.Step();
        Rand.Seed(1);
        Assert.Same(list[1], Weapon.Close_obj(list, me));
    }

    [Fact]
    public void A_player_weapon_prunes_destroyed_enemies_and_fires_straight_when_none_are_left()
    {
        using var t = new TestScene();
        WeaponRig.CarControls();
        var aim = t.Add<Aim>("aim");
        var gone = t.Create("gone");
        aim.enemyList.Add(gone);
        var gun = WeaponRig.Gun(w => w.shootDelay = 0f);
        gun.target = gone.Transform;
        Objects.Destroy(gone);
        t.Step();

        gun.Fire();

        // One shot clears both stale references: the list entry and the target set by hand above.
        Assert.Empty(aim.enemyList);
        Assert.Null(gun.target);
    }

    [Fact]
    public void A_player_weapon_aims_at_the_chosen_enemy_off_its_own_line()
    {
        using var t = new TestScene();
        WeaponRig.CarControls();
        var aim = t.Add<Aim>("aim");
        var bot = WeaponRig.Target("bot", 0f);
        bot.Transform.Position = new Vector3(10f, 0f, 10f);
        aim.enemyList.Add(bot);
        var gun = WeaponRig.Gun(w => w.energy = 3);
        t.Step(3);
        WeaponRig.Health(bot, 1000);

        gun.Fire();

        Assert.Same(bot.Transform, gun.target);
        // One hit takes the energy of 3 from 1000. The bot stands 45 degrees to the side, so a
        // shot straight ahead would miss.
        Assert.Equal(997, bot.GetComponent<Player>()!.health);
    }
}
