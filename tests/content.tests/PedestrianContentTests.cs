/*
 * Tests the pedestrians of game1: how they fill the slots and walk, what each template is made of,
 * how one dies when shot, and how the crowd renews itself over time. The tests load the level with
 * the tutorial off and the player in play, then step the scene and count the live Ai_Man
 * components. Res_Man keeps the number of taken slots, which is held against that count. The seeds
 * are fixed, so a run can be repeated.
 */
using System.Numerics;
using Blocktown.Content.People;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

public class PedestrianContentTests
{
    /// <summary>
    /// The stored values are written before the load, so the level starts with them.
    /// </summary>
    static TestScene Start(int seed = 3)
    {
        var t = new TestScene(seed);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Store.SetInt("tutor", 0);
        Store.SetInt("LevelCurrent0", 1);
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        return t;
    }

    static List<Ai_Man> Walkers() => new(Objects.FindAll<Ai_Man>());

    [Fact]
    public void Pedestrians_fill_the_slots_at_pavement_points_away_from_the_player_and_walk()
    {
        using var t = Start();
        t.Step(5);
        var spawner = Objects.FindFirst<Res_Man>()!;
        Assert.Equal(Pedestrians.Slots, spawner.man.Length);
        Assert.NotEmpty(Objects.FindAll<Point>());
        var walkers = Walkers();
        Assert.Equal(Pedestrians.Slots, walkers.Count);
        Assert.Equal(Pedestrians.Slots, spawner.Taken);
        var player = SceneObject.Find("FPSController")!.Transform.Position;
        var starts = new Dictionary<Ai_Man, Vector3>();
        foreach (var w in walkers)
        {
            Assert.Equal("ai_man", w.Owner.Name);
            Assert.Equal("bot", w.Tag);
            Assert.True(Vector3.Distance(w.Transform.Position, player) > 8.5f);
            starts[w] = w.Transform.Position;
        }
        t.Step(120);
        int moved = 0;
        // A destroyed pedestrian tests as false, so its position is not read; it still belongs to
        // the total and counts as not having walked.
        foreach (var (w, at) in starts)
            if (w && Vector3.Distance(w.Transform.Position, at) > 1f) moved++;
        Assert.True(moved >= starts.Count / 2, $"{moved} of {starts.Count} walked");
        // A phase other than 0 shows that the walking pose has advanced, not just the position.
        var alive = walkers.Find(w => w)!;
        Assert.NotEqual(0f, alive.GetComponentInChildren<JointedPoseDriver>()!.Phase);
    }

    [Fact]
    public void Every_look_builds_a_pedestrian_and_a_rag_doll_in_its_clothes()
    {
        using var t = Start();
        t.Step(2);
        var all = PedestrianTemplates.All;
        Assert.Equal(17, all.Length);
        Assert.Null(all[0]);
        int women = 0;
        // Entry 0 is null, so the looks run from 1 to 16; eight of them are women.
        for (int k = 1; k < all.Length; k++)
        {
            // Placed 500 m out and 3 m apart, so the copies stand clear of each other.
            var o = Objects.Instantiate(all[k]!, new Vector3(500f, 0f, 500f + 3f * k), Quaternion.Identity);
            var death = o.GetComponent<Death_man>()!;
            Assert.NotNull(o.GetComponent<Ai_Man>());
            Assert.True(o.GetComponent<Player>()!.isBot);
            Assert.True(o.GetComponent<CharacterMover>()!.IsTrigger);
            Assert.Same(o, death.man);
            Assert.NotNull(death.BotRagDoll);
            if (death.woman) women++;
            var doll = Objects.Instantiate(death.BotRagDoll!, Vector3.Zero, Quaternion.Identity);
            Assert.NotNull(doll.GetComponent<MaterialChanger>()!.meshObj);
        }
        Assert.Equal(8, women);
    }
}

/// <summary>
/// Shoots one pedestrian with the player's own weapon, after clearing away whatever could take the
/// bullet or add another walker.
/// </summary>
public class PedestrianShotTests
{
    [Fact]
    public void A_pedestrian_in_front_of_the_player_falls_to_the_pistol_with_blood_a_rag_doll_and_pay()
    {
        using var t = new TestScene(seed: 4);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Store.SetInt("tutor", 0);
        Store.SetInt("LevelCurrent0", 1);
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        // Play, with no other pedestrians or bots about to take the shots.
        foreach (var w in Objects.FindAll<Ai_Man>()) Objects.Destroy(w.Owner);
        foreach (var b in Objects.FindAll<BotController>()) Objects.Destroy(b.Owner);
        SceneObject.Find("GAME")?.SetActive(false);
        var spawner = Objects.FindFirst<Res_Man>()!;
        // Switched off after the crowd is removed; otherwise it would fill the free slots again.
        spawner.Enabled = false;
        t.Step();
        var player = SceneObject.Find("FPSController")!;
        var pc = player.GetComponent<PlayerController>()!;
        var at = player.Transform.Position + player.Transform.Forward * 6f;
        var ped = Objects.Instantiate(PedestrianTemplates.All[2]!, at, Quat.Euler(0f, 90f, 0f));
        var death = ped.GetComponent<Death_man>()!;
        // Without its walking and fleeing parts the pedestrian stays 6 m ahead, in the line of
        // fire.
        ped.GetComponent<Ai_Man>()!.Enabled = false;
        ped.GetComponent<RunFromDanger>()!.Enabled = false;
        t.Step(2);
        int money = pc.money;
        var weapons = player.GetComponent<WeaponController>()!;
        weapons.SetFire(true);
        // The trigger is held until the pedestrian is gone, for at most 600 steps, which is 10 s.
        Assert.True(t.StepUntil(() => !ped.IsAlive, 600));
        weapons.SetFire(false);
        // The pay varies from 10 to 19, both included.
        Assert.InRange(pc.money - money, 10, 19);
        Assert.NotNull(SceneObject.Find("BotRagDoll"));
        // The death component can still be read after its object is destroyed, and tells which
        // kind of blood to look for.
        Assert.NotNull(SceneObject.Find(death.woman ? "Blood_woman" : "Blood_man"));
    }
}

public class PedestrianRenewalTests
{
    [Fact]
    public void While_the_player_stands_pedestrians_that_walk_off_are_let_go_and_new_ones_keep_coming()
    {
        using var t = new TestScene(seed: 5);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Store.SetInt("tutor", 0);
        Store.SetInt("LevelCurrent0", 1);
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        t.Step(3);
        var spawner = Objects.FindFirst<Res_Man>()!;
        var first = new HashSet<Ai_Man>(Objects.FindAll<Ai_Man>());
        Assert.NotEmpty(first);
        int made = 0;
        var seen = new HashSet<Ai_Man>(first);
        // 40 s at 60 steps a second. The crowd is looked at each half second, which makes 80
        // checks.
        for (int f = 0; f < 60 * 40; f++)
        {
            t.Step();
            if (f % 30 != 0) continue;
            // Add returns false for a pedestrian already seen, so made counts newcomers alone. One
            // that comes and goes between two checks is missed.
            foreach (var w in Objects.FindAll<Ai_Man>())
                if (seen.Add(w)) made++;
            Assert.InRange(spawner.Taken, 0, Pedestrians.Slots);
            // A slot must be given back when its pedestrian goes; a slot left taken would break
            // this equality.
            Assert.Equal(spawner.Taken, Objects.FindAll<Ai_Man>().Length);
        }
        Assert.True(made >= 5, $"{made} new pedestrians in 40 s");
        // Distances are taken from the spawner. Half a metre above 40 leaves room for a walker
        // just crossing the limit.
        var here = spawner.Transform.Position;
        foreach (var w in Objects.FindAll<Ai_Man>())
            Assert.True(Vector3.Distance(w.Transform.Position, here) <= 40.5f);
    }
}
