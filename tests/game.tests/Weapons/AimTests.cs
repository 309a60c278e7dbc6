/*
 * Checks which objects an Aim trigger volume keeps in enemyList as they enter, leave, die and come
 * back from a pool. Volume builds a trigger sphere of radius 10 at the origin, and Enemy puts
 * tagged boxes on the Z axis, so the size of z decides who is inside. The tests step the scene
 * after a change because the list follows trigger contacts, not the move itself.
 */
using System.Numerics;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Game.Tests.Weapons;

public class AimTests
{
    static Aim Volume() => Objects.Build(() =>
    {
        var o = new SceneObject("aim") { Layer = Layers.IgnoreRaycast };
        var s = o.AddComponent<SphereCollider>();
        s.Radius = 10f;
        s.IsTrigger = true;
        o.AddComponent<Aim>();
        return o;
    }).GetComponent<Aim>()!;

    static SceneObject Enemy(string tag, float z, int colliders = 1) => Objects.Build(() =>
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = new Vector3(0f, 0f, z);
        // Stacks the boxes 1 m apart in height, so one object can touch the volume through several
        // colliders at once.
        for (int i = 0; i < colliders; i++) o.AddComponent<BoxCollider>().Center = new Vector3(0f, i, 0f);
        return o;
    });

    [Fact]
    public void Bots_and_traffic_inside_are_listed_once_and_other_tags_never()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var aim = Volume();
        // Both of this bot's colliders enter, yet the count of 2 below is bot plus car: entries go
        // by object, not by collider.
        var bot = Enemy("bot", 5f, colliders: 2);
        var car = Enemy("tagcar", -4f);
        Enemy("Player", 3f);
        Enemy("barrel", 2f);

        t.Step(3);

        Assert.Equal(2, aim.enemyList.Count);
        Assert.Contains(bot, aim.enemyList);
        Assert.Contains(car, aim.enemyList);
    }

    [Fact]
    public void One_of_three_leaving_leaves_the_other_two_and_coming_back_lists_it_once()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var aim = Volume();
        var a = Enemy("bot", 5f);
        var b = Enemy("bot", -5f);
        var c = Enemy("tagcar", 0f);
        t.Step(3);
        Assert.Equal(3, aim.enemyList.Count);

        a.Transform.Position = new Vector3(0f, 0f, 50f);
        t.Step(3);
        // At z = 50 the first bot is outside the radius of 10; the remaining entries keep their
        // relative order.
        Assert.Equal(new[] { b, c }, aim.enemyList);
        Assert.True(t.Logged(LogLevel.Info, "Exit"));

        a.Transform.Position = new Vector3(0f, 0f, 5f);
        t.Step(3);
        Assert.Equal(3, aim.enemyList.Count);
        Assert.Single(aim.enemyList, e => e == a);
    }

    [Fact]
    public void A_pooled_walker_killed_inside_and_handed_out_again_far_away_is_no_target()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var aim = Volume();
        var walker = new Template("walker", () =>
        {
            var o = new SceneObject("ai_man") { Tag = "bot" };
            o.AddComponent<BoxCollider>();
            return o;
        }) { Pooled = true };
        var first = Objects.Instantiate(walker, new Vector3(0f, 0f, 5f), Quaternion.Identity);
        var near = Enemy("bot", -6f);
        t.Step(3);
        Assert.Equal(2, aim.enemyList.Count);
        Objects.Destroy(first);
        t.Step(1);
        var again = Objects.Instantiate(walker, new Vector3(0f, 0f, 60f), Quaternion.Identity);
        // The pool returns the same instance, so the entry from its first life still matches by
        // reference. Being alive is therefore not enough for Prune to keep an entry.
        Assert.Same(first, again);
        t.Step(2);
        Assert.Contains(again, aim.enemyList);
        aim.Prune();
        Assert.Equal(new[] { near }, aim.enemyList);

        // Coming in again in its new life, it is a target once more.
        again.Transform.Position = new Vector3(0f, 0f, 4f);
        t.Step(3);
        aim.Prune();
        Assert.Equal(new[] { near, again }, aim.enemyList);
    }

    [Fact]
    public void A_destroyed_enemy_stays_listed_until_a_player_shot_prunes_it()
    {
        using var t = new TestScene(frameTime: 0.02f);
        var aim = Volume();
        var a = Enemy("bot", 5f);
        t.Step(3);

        Objects.Destroy(a);
        t.Step(3);

        // Nothing here calls Prune, so the dead object keeps its entry; code that reads the list
        // must expect that.
        Assert.Single(aim.enemyList);
    }
}
