using System.Numerics;
using Blocktown.Content.People;
using Blocktown.Content.Traffic;
using Blocktown.Game;
using Blocktown.Platform;
using Blocktown.Tests;

namespace Blocktown.Content.Tests;

/// <summary>Walkers and traffic cars are parked when removed and come back in a later life as fresh ones.</summary>
public class PoolingContentTests
{
    static TestScene Start()
    {
        var t = new TestScene(3);
        Scenes.ClearRegistry();
        LevelScene.Register();
        Store.SetInt("tutor", 0);
        Scenes.LoadNow("game1");
        PlayerHands.IntoPlay(t);
        return t;
    }

    static Vector3 Aside => SceneObject.Find("FPSController")!.Transform.Position + new Vector3(0f, 0f, 200f);

    [Fact]
    public void A_walker_killed_and_handed_out_again_lives_and_dies_as_a_new_one()
    {
        using var t = Start();
        var template = PedestrianTemplates.All[3]!;
        var first = Objects.Instantiate(template, Aside, Quaternion.Identity);
        t.Step(2);
        var health = first.GetComponent<Player>()!;
        var death = first.GetComponent<Death_man>()!;
        var walker = first.GetComponent<Ai_Man>()!;
        int freshHealth = health.health;
        walker.Flee(first.Transform.Position + Vector3.UnitX);
        first.GetComponent<Animator>()!.SetBool("Death_b", true);
        health.health = 0;
        t.Step(2);
        Assert.False(first);
        Assert.Equal(1, template.ParkedCount);
        int dolls = CountDolls();

        var again = Objects.Instantiate(template, Aside, Quaternion.Identity);
        Assert.Same(first, again);
        t.Step(2);
        Assert.True(again);
        Assert.Equal(freshHealth, health.health);
        Assert.False(death.IsDead);
        Assert.False(walker.Fleeing);
        Assert.False(again.GetComponent<Animator>()!.GetBool("Death_b"));
        Assert.Equal(Vector3.One, again.Transform.LocalScale);

        // A second death leaves a second body, as a first one does.
        health.health = 0;
        t.Step(2);
        Assert.False(again);
        Assert.Equal(dolls + 1, CountDolls());
    }

    static int CountDolls()
    {
        int n = 0;
        foreach (var o in Engine.AllObjects)
            if (o && o.Name == "BotRagDoll") n++;
        return n;
    }

    [Fact]
    public void A_wrecked_traffic_car_handed_out_again_drives_from_waypoints_and_wrecks_as_a_new_one()
    {
        using var t = Start();
        var template = TrafficCars.Templates[TrafficCars.PoliceEntry];
        var first = Objects.Instantiate(template, Aside, Quaternion.Identity);
        var ai = first.GetComponent<Ai_Car>()!;
        ai.target = Aside + new Vector3(0f, 0f, 20f);
        t.Step(2);
        var pc = PlayerController.Instance;
        int kills = pc.mission_Kills;
        ai.health = -1;
        ai.tt = 3f;
        t.Step(2);
        Assert.False(first);
        Assert.Equal(kills + 1, pc.mission_Kills);
        Assert.Equal(1, template.ParkedCount);

        // Handed out again on a road waypoint: it starts over and takes its next target from the waypoint.
        var point = Objects.FindAll<Point_car>().First(p => p.next.Length > 0);
        var again = Objects.Instantiate(template, point.Transform.Position, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(0f, ai.tt);
        ai.target = point.Transform.Position + new Vector3(50f, 0f, 0f);
        t.Step(3);
        Assert.True(again);
        Assert.Equal(Ai_Car.StartHealth, ai.health);
        Assert.False(ai.Counted);
        Assert.Contains(point.next, n => n.Transform.Position == ai.target);

        ai.health = -1;
        t.Step(2);
        Assert.False(again);
        Assert.Equal(kills + 2, pc.mission_Kills);
    }
}
